using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Debugging;

/// <summary>
/// Maps a chunk's name to the file an editor opens: an entry script's full path, a module found in the
/// script folders ("ui/login" → "{folder}/ui/login.lua"), or a bundled module through the source map
/// the content build wrote. Chunks with no file (strings run by the host) have none.
/// </summary>
public static class SourcePaths
{
    /// <summary>Module name → source file, read from a built game's source map.</summary>
    public static Dictionary<string, string> Map { get; } = new(StringComparer.Ordinal);

    public static string Normalize(string path) => Path.GetFullPath(path);

    public static string? FileOf(string source)
    {
        var name = source.StartsWith('@') ? source[1..] : source;
        if (name.Length == 0 || name.Contains('\0')) return null;
        if (Map.TryGetValue(name, out var mapped)) return mapped;
        try
        {
            if (Path.IsPathRooted(name)) return File.Exists(name) ? Path.GetFullPath(name) : null;
            foreach (var folder in LuaLoader.SearchFolders)
            {
                var file = Path.Combine(folder, name + ".lua");
                if (File.Exists(file)) return Path.GetFullPath(file);
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }
}
