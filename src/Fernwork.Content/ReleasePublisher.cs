using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Runtime.Boot;
using NSec.Cryptography;

namespace Fernwork.Content;

/// <summary>What a publish did.</summary>
/// <summary>What a publish did; <see cref="NothingChanged"/> when the tree already held this build and nothing was written.</summary>
public sealed record PublishResult(int Resver, int FilesCopied, int FilesListed, bool NothingChanged = false);

/// <summary>
/// Adds a new content version to an update-server release tree: the built files that are new or
/// changed, "files_{resver}.json", "onlineupdate.txt" and a "version.json" that keeps every key of
/// the previous record (limits, rates, address lists, dialogs, anything unknown) with the new resver.
/// File-list entries carry "sha256" beside "md5", and the version record pins the SHA-256 of the
/// list and of the script. With a signing key each of the three records gets its ".sig" beside it,
/// over the exact bytes written.
/// </summary>
public static class ReleasePublisher
{
    /// <summary>
    /// Publishes the release tree of a build (<paramref name="builtServer"/>, the OUT/server folder of
    /// a content build) into <paramref name="releases"/>. The new resver is the previous one plus 1,
    /// or the built version's plus 1 for an empty tree, so a client installed from the build is one
    /// version behind.
    /// </summary>
    public static PublishResult Publish(string builtServer, string releases, Key? signKey = null)
    {
        PublishResult? result = null;
        var unchanged = true;
        foreach (var folder in ContentBuilder.ServerFolders)
        {
            var from = Path.Combine(builtServer, folder, Util.PlatformName);
            if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"the build has no release folder {from}");
            var same = Published(from, Path.Combine(releases, folder, Util.PlatformName), signKey);
            unchanged &= same is not null;
            result ??= same;
        }
        // A build the tree already holds would only add a version every client downloads for nothing.
        if (unchanged) return result!;
        foreach (var folder in ContentBuilder.ServerFolders)
            result = PublishFolder(Path.Combine(builtServer, folder, Util.PlatformName), Path.Combine(releases, folder, Util.PlatformName), signKey);
        return result!;
    }

    /// <summary>
    /// The tree's current version when it already holds exactly this build (the same files, list and
    /// update script, signed alike), else null. Reads only.
    /// </summary>
    private static PublishResult? Published(string from, string to, Key? signKey)
    {
        var previousPath = Path.Combine(to, "version.json");
        if (!File.Exists(previousPath) || (signKey is not null) != File.Exists(previousPath + ReleaseSignature.Extension)) return null;
        var (record, next) = ReadPrevious(previousPath);
        var built = JsonRecordIO.Parse<JsonVersion>(File.ReadAllText(Path.Combine(from, "version.json")));
        var builtList = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(Path.Combine(from, $"files_{built.resver}.json")));
        foreach (var entry in builtList.bundleList)
        {
            var source = Path.Combine(from, entry.name);
            var target = Path.Combine(to, entry.name);
            if (!File.Exists(target) || !SameFile(source, target)) return null;
            entry.sha256 = ReleaseSignature.Sha256Hex(File.ReadAllBytes(source));
        }
        var listBytes = Utf8(JsonRecordIO.ToJson(builtList));
        var previousList = Path.Combine(to, $"files_{next - 1}.json");
        if (!File.Exists(previousList) || !File.ReadAllBytes(previousList).AsSpan().SequenceEqual(listBytes)) return null;
        var online = Path.Combine(from, "onlineupdate.txt");
        var onlineBytes = Utf8(File.Exists(online) ? File.ReadAllText(online) : string.Empty);
        var previousOnline = Path.Combine(to, "onlineupdate.txt");
        if (!File.Exists(previousOnline) || !File.ReadAllBytes(previousOnline).AsSpan().SequenceEqual(onlineBytes)) return null;
        if (record[ReleaseSignature.FilesPinKey]?.GetValue<string>() != ReleaseSignature.Sha256Hex(listBytes)) return null;
        // Signed with another key (one since replaced): publishing again signs the tree with this one.
        if (signKey is not null && !ReleaseSignature.Verify(signKey.PublicKey, File.ReadAllBytes(previousPath), File.ReadAllBytes(previousPath + ReleaseSignature.Extension))) return null;
        return new PublishResult(next - 1, 0, builtList.bundleList.Count, NothingChanged: true);
    }

    private static PublishResult PublishFolder(string from, string to, Key? signKey)
    {
        var builtVersionText = File.ReadAllText(Path.Combine(from, "version.json"));
        var built = JsonRecordIO.Parse<JsonVersion>(builtVersionText);
        var builtList = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(Path.Combine(from, $"files_{built.resver}.json")));

        var previousPath = Path.Combine(to, "version.json");
        JsonObject record;
        int resver;
        // Clients of a signed tree refuse unsigned records: publishing one by mistake would stop them all.
        if (signKey is null && File.Exists(previousPath + ReleaseSignature.Extension))
            throw new InvalidOperationException($"{to} is a signed release tree; publish into it with a signing key");
        if (File.Exists(previousPath))
        {
            (record, resver) = ReadPrevious(previousPath);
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
            entry.sha256 = Sha256Hex(source);
            if (File.Exists(target) && SameFile(source, target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
            copied++;
        }
        var listBytes = Utf8(JsonRecordIO.ToJson(builtList));
        WriteRecord(Path.Combine(to, $"files_{resver}.json"), listBytes, signKey);
        var online = Path.Combine(from, "onlineupdate.txt");
        var onlineBytes = Utf8(File.Exists(online) ? File.ReadAllText(online) : string.Empty);
        WriteRecord(Path.Combine(to, "onlineupdate.txt"), onlineBytes, signKey);
        record[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(listBytes);
        record[ReleaseSignature.OnlineUpdatePinKey] = ReleaseSignature.Sha256Hex(onlineBytes);
        WriteRecord(previousPath, Utf8(record.ToJsonString()), signKey);
        return new PublishResult(resver, copied, builtList.bundleList.Count);
    }

    /// <summary>
    /// Signs the records of a built release folder in place, as a signing publish would: the version
    /// record pins the file list and the online update script, and each of the three gets its ".sig".
    /// </summary>
    internal static void SignRecords(string platform, int resver, Key signKey)
    {
        var listPath = Path.Combine(platform, $"files_{resver}.json");
        var onlinePath = Path.Combine(platform, "onlineupdate.txt");
        var versionPath = Path.Combine(platform, "version.json");
        var listBytes = File.ReadAllBytes(listPath);
        var onlineBytes = File.ReadAllBytes(onlinePath);
        var record = JsonNode.Parse(File.ReadAllText(versionPath))!.AsObject();
        record[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(listBytes);
        record[ReleaseSignature.OnlineUpdatePinKey] = ReleaseSignature.Sha256Hex(onlineBytes);
        WriteRecord(listPath, listBytes, signKey);
        WriteRecord(onlinePath, onlineBytes, signKey);
        WriteRecord(versionPath, Utf8(record.ToJsonString()), signKey);
    }

    /// <summary>The tree's current version record and the next content version; a record that cannot be read is named, and nothing is written.</summary>
    private static (JsonObject Record, int Next) ReadPrevious(string path)
    {
        try
        {
            var record = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("it is not a JSON object");
            var resver = record["resver"]?.GetValue<int>() ?? 0;
            if (resver < 0 || resver == int.MaxValue) throw new JsonException($"its resver {resver} cannot be followed");
            return (record, resver + 1);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"the release tree's version record {path} cannot be read: {e.Message}");
        }
    }

    private static byte[] Utf8(string text) => new System.Text.UTF8Encoding(false).GetBytes(text);

    /// <summary>Writes a record, and with a key its signature first, so a fetched record never has an older signature than itself for longer than a rename.</summary>
    private static void WriteRecord(string path, byte[] bytes, Key? signKey)
    {
        if (signKey is not null) JsonRecordIO.WriteBytes(path + ReleaseSignature.Extension, ReleaseSignature.Sign(signKey, bytes));
        JsonRecordIO.WriteBytes(path, bytes);
    }

    // Files are hashed and compared as streams, so publishing keeps the same memory whatever the bundles weigh.
    private const int ChunkBytes = 64 * 1024;

    private static string Sha256Hex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
    }

    private static bool SameFile(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length) return false;
        using var sa = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var sb = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var ba = new byte[ChunkBytes];
        var bb = new byte[ChunkBytes];
        while (true)
        {
            var n = sa.ReadAtLeast(ba, ChunkBytes, throwOnEndOfStream: false);
            if (n == 0) return true;
            sb.ReadExactly(bb, 0, n);
            if (!ba.AsSpan(0, n).SequenceEqual(bb.AsSpan(0, n))) return false;
        }
    }
}
