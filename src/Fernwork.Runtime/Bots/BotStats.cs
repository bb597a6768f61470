namespace Fernwork.Runtime.Bots;

/// <summary>
/// What the scripts measure: round trips and their own counters. Bots run on several threads, so every
/// member takes the one lock (each bot reports a few times a second, never per frame).
/// </summary>
public sealed class BotStats
{
    private readonly Lock m_Lock = new();
    private readonly List<double> m_RttSecond = [];
    private readonly List<double> m_RttAll = [];

    /// <summary>The scripts' own counters (<c>Bot.Count</c>), by name.</summary>
    public SortedDictionary<string, long> Counters { get; } = new(StringComparer.Ordinal);

    public void AddRtt(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) return;
        lock (m_Lock)
        {
            m_RttSecond.Add(ms);
            m_RttAll.Add(ms);
        }
    }

    public void Count(string name, long n)
    {
        lock (m_Lock)
        {
            Counters.TryGetValue(name, out var v);
            Counters[name] = v + n;
        }
    }

    /// <summary>Percentiles of the round trips since the last call, then starts a new second.</summary>
    public Percentiles TakeSecond()
    {
        lock (m_Lock)
        {
            var p = Percentiles.Of(m_RttSecond);
            m_RttSecond.Clear();
            return p;
        }
    }

    public Percentiles All()
    {
        lock (m_Lock) return Percentiles.Of(m_RttAll);
    }

    /// <summary>The counters now, by name.</summary>
    public KeyValuePair<string, long>[] CountersNow()
    {
        lock (m_Lock) return [.. Counters];
    }
}

/// <summary>How a bot's connection ended.</summary>
public enum ConnectionEnd
{
    /// <summary>It never connected (refused, unreachable, no such host).</summary>
    Unreachable,

    /// <summary>The server let it connect but ended the connection before it logged in.</summary>
    Refused,

    /// <summary>The connection ended after it logged in.</summary>
    Closed,
}

/// <summary>Round-trip percentiles in milliseconds; <see cref="Count"/> 0 when nothing was measured.</summary>
public readonly record struct Percentiles(int Count, double P50, double P90, double P99, double Max)
{
    public static Percentiles Of(List<double> samples)
    {
        if (samples.Count == 0) return default;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Percentiles(sorted.Length, At(sorted, 0.50), At(sorted, 0.90), At(sorted, 0.99), sorted[^1]);
    }

    // Nearest rank: the smallest sample with at least p of the samples at or below it.
    private static double At(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
