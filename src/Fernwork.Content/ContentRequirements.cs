namespace Fernwork.Content;

/// <summary>
/// What every content folder must hold before it can be built into a game that boots. Each missing
/// piece is one line that names the file and says what it is for, so a new folder is fixed in one pass.
/// </summary>
public static class ContentRequirements
{
    public const string EntryScript = "main.lua";

    private static readonly (string Path, string What)[] Files =
    [
        (ContentSettings.FileName, "the build settings: the bundles and the asset folders each includes, for example {\"bundles\":[{\"name\":\"lua\",\"include\":[\"Persist/Lua\"],\"permanent\":true,\"preload\":true}]}"),
        ("version.json", "the packaged version record, for example {\"enginever\":1,\"resver\":1}"),
        ("config.json", "the packaged configuration the scripts read, a JSON object such as {}"),
        (ContentBuilder.LuaFolder + "/" + EntryScript, "the entry script the runtime runs first; it defines the globals Init, Main and Update"),
    ];

    /// <summary>One line per required file the folder lacks ("…/config.json: missing: …"); empty when all are there.</summary>
    public static List<string> Missing(string source)
    {
        var lines = new List<string>();
        foreach (var (path, what) in Files)
        {
            var full = Path.Combine(source, path);
            if (!File.Exists(full)) lines.Add($"{full}: missing: {what}");
        }
        return lines;
    }

    /// <summary>
    /// The scripts are read at start from preloaded bundles only: one line when no bundle includes them,
    /// or when the bundle that does is not preloaded.
    /// </summary>
    internal static void CheckScriptBundles(List<ContentAsset> assets, ContentSettings settings, string settingsFile, ContentBuildResult result)
    {
        var scripts = assets.Where(a => a.AssetPath.StartsWith(ContentBuilder.LuaAssetFolder, StringComparison.Ordinal)).ToList();
        if (scripts.Count == 0) return;
        if (scripts.Any(s => s.Bundle.Length == 0))
        {
            result.Errors.Add($"{settingsFile}: no bundle includes the scripts (Persist/Lua): add {{\"name\":\"lua\",\"include\":[\"Persist/Lua\"],\"permanent\":true,\"preload\":true}} to \"bundles\"");
            return;
        }
        foreach (var bundle in scripts.Select(s => s.Bundle).Distinct(StringComparer.Ordinal))
        {
            if (settings.Bundles.FirstOrDefault(b => b.Name.Equals(bundle, StringComparison.OrdinalIgnoreCase)) is { Preload: false })
                result.Errors.Add($"{settingsFile}: the bundle \"{bundle}\" holds scripts but is not preloaded: give it \"preload\": true (scripts are read from preloaded bundles only)");
        }
    }
}
