using System.Text.Json;
using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Localization;

/// <summary>
/// A game's language tables in its content: one JSON object of key → text per language, as the text assets
/// "Update/Locale/{language}.json" of the bundle "update" (the update screen's bundle, open before any
/// script runs, so the update screen already speaks the game's words).
/// </summary>
public static class LocaleTables
{
    public const string Folder = "Update/Locale/";
    public const string UpdateBundle = "update";

    private static readonly string s_EntryPrefix = AssetBundle.EntryName(Folder);

    /// <summary>
    /// Reads the game's tables again from its newest "update" bundle (the data folder's, else the packaged
    /// one), replacing those read before. No such bundle: the built-in texts only. Never throws.
    /// </summary>
    public static void ReadGameTables()
    {
        Locale.ClearGameTexts();
        var open = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == UpdateBundle);
        if (open is not null)
        {
            ReadFrom(open);
            return;
        }
        var path = Util.PathCombine(GameConst.DataPath, GameConst.AbDirName, UpdateBundle);
        if (!File.Exists(path)) path = Util.PathCombine(GameConst.ResPath, GameConst.AbDirName, UpdateBundle);
        if (!File.Exists(path)) return;
        var bundle = AssetBundle.LoadFromFile(path, out var error);
        if (bundle is null)
        {
            Log.Error($"LOCALE: the bundle {path} cannot be opened ({error}); the game's texts are not used");
            return;
        }
        try
        {
            ReadFrom(bundle);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Reads every table of an open bundle into <see cref="Locale"/>; a broken table is logged and skipped. Returns how many were read.</summary>
    public static int ReadFrom(AssetBundle bundle)
    {
        var read = 0;
        foreach (var entry in bundle.GetAllAssetNames())
        {
            if (!entry.StartsWith(s_EntryPrefix, StringComparison.Ordinal) || !entry.EndsWith(".json", StringComparison.Ordinal)) continue;
            var language = entry[s_EntryPrefix.Length..^".json".Length];
            if (language.Contains('/')) continue;
            var asset = bundle.LoadAsset<TextAsset>(entry);
            if (asset is null)
            {
                Log.Error($"LOCALE: {entry} is not a text asset; its texts are not used");
                continue;
            }
            if (Add(language, asset.text, entry)) read++;
        }
        return read;
    }

    /// <summary>Whether a content asset path is one language's table ("Update/Locale/en.json").</summary>
    public static bool IsTable(string assetPath) =>
        assetPath.StartsWith(Folder, StringComparison.OrdinalIgnoreCase) && assetPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
        && assetPath.IndexOf('/', Folder.Length) < 0;

    /// <summary>Adds one table given as JSON text; false (with one error line) when it is not an object of strings.</summary>
    public static bool Add(string language, string json, string source)
    {
        try
        {
            Locale.AddTexts(language, Parse(json, source), source);
            return true;
        }
        catch (JsonException e)
        {
            // Lines and columns from 1, as an editor counts them.
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd(' ', '|', '.');
            var place = e.LineNumber is { } line ? $":{line + 1}:{(e.BytePositionInLine ?? 0) + 1}" : "";
            Log.Error($"LOCALE: {source}{place}: {message}; its texts are not used");
            return false;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Log.Error($"LOCALE: {e.Message}; its texts are not used");
            return false;
        }
    }

    /// <summary>The key → text pairs of a table; anything but an object of strings is a <see cref="FormatException"/> naming the place.</summary>
    public static Dictionary<string, string> Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a language table must be a JSON object of key → text");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{source}: the value of \"{p.Name}\" must be a text, not {p.Value.ValueKind.ToString().ToLowerInvariant()}");
            if (!texts.TryAdd(p.Name, p.Value.GetString()!)) throw new FormatException($"{source}: the key \"{p.Name}\" is given twice");
            if (texts.Count > Locale.MaxEntries) throw new FormatException($"{source}: more than {Locale.MaxEntries} texts");
        }
        return texts;
    }
}
