using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Runtime.Boot;

namespace Fernwork.Content;

/// <summary>What a publish did.</summary>
public sealed record PublishResult(int Resver, int FilesCopied, int FilesListed);

/// <summary>
/// Adds a new content version to an update-server release tree: the built files that are new or
/// changed, "files_{resver}.json", "onlineupdate.txt" and a "version.json" that keeps every key of
/// the previous record (limits, rates, address lists, dialogs, anything unknown) with the new resver.
/// </summary>
public static class ReleasePublisher
{
    /// <summary>
    /// Publishes the release tree of a build (<paramref name="builtServer"/>, the OUT/server folder of
    /// a content build) into <paramref name="releases"/>. The new resver is the previous one plus 1,
    /// or the built version's plus 1 for an empty tree, so a client installed from the build is one
    /// version behind.
    /// </summary>
    public static PublishResult Publish(string builtServer, string releases)
    {
        PublishResult? result = null;
        foreach (var folder in ContentBuilder.ServerFolders)
        {
            var from = Path.Combine(builtServer, folder, Util.PlatformName);
            var to = Path.Combine(releases, folder, Util.PlatformName);
            if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"the build has no release folder {from}");
            result = PublishFolder(from, to);
        }
        return result!;
    }

    private static PublishResult PublishFolder(string from, string to)
    {
        var builtVersionText = File.ReadAllText(Path.Combine(from, "version.json"));
        var built = JsonRecordIO.Parse<JsonVersion>(builtVersionText);
        var builtList = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(Path.Combine(from, $"files_{built.resver}.json")));

        var previousPath = Path.Combine(to, "version.json");
        JsonObject record;
        int resver;
        if (File.Exists(previousPath))
        {
            record = JsonNode.Parse(File.ReadAllText(previousPath)) as JsonObject
                ?? throw new JsonException($"{previousPath} is not a JSON object");
            resver = (record["resver"]?.GetValue<int>() ?? 0) + 1;
        }
        else
        {
            record = JsonNode.Parse(builtVersionText)!.AsObject();
            resver = built.resver + 1;
        }
        record["resver"] = resver;
        if (record["enginever"] is null) record["enginever"] = built.enginever;

        // Files first, lists next, the version record last: a client never sees a version whose files are missing.
        var copied = 0;
        foreach (var entry in builtList.bundleList)
        {
            var source = Path.Combine(from, entry.name);
            var target = Path.Combine(to, entry.name);
            if (File.Exists(target) && SameFile(source, target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
            copied++;
        }
        JsonRecordIO.WriteText(Path.Combine(to, $"files_{resver}.json"), JsonRecordIO.ToJson(builtList));
        var online = Path.Combine(from, "onlineupdate.txt");
        JsonRecordIO.WriteText(Path.Combine(to, "onlineupdate.txt"), File.Exists(online) ? File.ReadAllText(online) : string.Empty);
        JsonRecordIO.WriteText(previousPath, record.ToJsonString());
        return new PublishResult(resver, copied, builtList.bundleList.Count);
    }

    private static bool SameFile(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        return fa.Length == fb.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }
}
