using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Debugging;

/// <summary>
/// Maps a chunk's name to the file an editor opens: an entry script's full path, a module found in the
/// script folders ("ui/login" → "{folder}/ui/login.lua"), or a bundled module through the source map
/// the content build wrote. Chunks with no file (strings run by the host) have none.
/// </summary>
public static class SourcePaths
{
    /// <summary>The source map's name in an installed client's data folder (Fernwork_Data).</summary>
    public const string MapFileName = "lua-sources.json";

    /// <summary>Module name → source file, read from a built game's source map.</summary>
    public static Dictionary<string, string> Map { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the source map of the client folder's data folder, when the build left one; a bad one is logged and ignored.</summary>
    public static void Load(string dataFolder)
    {
        Map.Clear();
        var file = Path.Combine(dataFolder, MapFileName);
        if (!File.Exists(file)) return;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?["modules"] is not System.Text.Json.Nodes.JsonObject modules) return;
            foreach (var (module, path) in modules)
                if (path is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var p) && Path.IsPathRooted(p)) Map[module] = Path.GetFullPath(p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Warning($"DEBUGGER: cannot read the source map {file}: {e.Message}");
        }
    }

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
