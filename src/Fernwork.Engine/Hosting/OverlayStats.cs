using System.Text;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// Figures the F1 overlay shows over the log: the engine's own (frame time, draw calls) and those the
/// layers above register here (script memory, bundles, socket traffic), since the engine knows nothing
/// of them. The overlay asks every provider a few times a second, on the main thread.
/// </summary>
public static class OverlayStats
{
    private static readonly List<(string Key, Action<StringBuilder> Append)> s_Providers = [];

    /// <summary>
    /// Adds a provider that appends its figures (say "Lua 812 KB") to the overlay's line, or replaces
    /// the one registered under the same <paramref name="key"/>.
    /// </summary>
    public static void Register(string key, Action<StringBuilder> append)
    {
        ArgumentNullException.ThrowIfNull(append);
        lock (s_Providers)
        {
            var i = s_Providers.FindIndex(p => p.Key == key);
            if (i >= 0) s_Providers[i] = (key, append);
            else s_Providers.Add((key, append));
        }
    }

    public static void Unregister(string key)
    {
        lock (s_Providers) s_Providers.RemoveAll(p => p.Key == key);
    }

    /// <summary>Every provider's figures, separated by two spaces; a provider that throws shows its key and "?".</summary>
    public static void AppendAll(StringBuilder line)
    {
        lock (s_Providers)
        {
            foreach (var (key, append) in s_Providers)
            {
                if (line.Length > 0) line.Append("  ");
                var mark = line.Length;
                try
                {
                    append(line);
                }
                catch (Exception)
                {
                    // One broken figure must not take the overlay down with it.
                    line.Length = mark;
                    line.Append(key).Append(" ?");
                }
                if (line.Length == mark && mark >= 2) line.Length = mark - 2;
            }
        }
    }
}
