using System.Security.Cryptography;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// At boot, before anything runs from the data folder: every file the committed file list names is
/// checked against its entry (size, then SHA-256 when listed, else MD5), and a bundle file the list
/// does not name is removed. A file that does not match is removed too: the package's copy takes its
/// place when the package carries that very file; otherwise the entry is dropped from the committed
/// list so the update fetches it again. The running content is then exactly the committed version.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>What the check found: files removed, and whether the committed list lost entries that must be fetched again.</summary>
    public readonly record struct Outcome(int Removed, bool Refetch);

    /// <param name="dataPath">the data folder</param>
    /// <param name="committed">the data folder's own file list, or null when it has none (the package's list is then the committed one)</param>
    /// <param name="package">the packaged file list</param>
    public static Outcome Run(string dataPath, JsonFileInfo? committed, JsonFileInfo package)
    {
        var list = committed ?? package;
        var packaged = new Dictionary<string, JsonBundleInfo>(StringComparer.Ordinal);
        foreach (var e in package.bundleList) packaged[e.name] = e;
        var described = new HashSet<string>(StringComparer.Ordinal);
        var removed = 0;
        var dropped = new List<JsonBundleInfo>();
        foreach (var entry in list.bundleList)
        {
            var target = UpdateFileCheck.ResolveTarget(dataPath, entry.name, out _);
            if (target is null) continue;
            described.Add(target);
            var packageHasIt = packaged.TryGetValue(entry.name, out var p) && SameFile(p, entry);
            if (File.Exists(target))
            {
                if (Matches(target, entry, out var why)) continue;
                Log.Error($"{entry.name} in the data folder is not the committed file ({why}): removed");
                File.Delete(target);
                removed++;
            }
            else if (packageHasIt || committed is null)
            {
                continue;
            }
            if (!packageHasIt && committed is not null) dropped.Add(entry);
        }

        // A bundle file nobody listed would be loaded in place of the package's: it goes.
        var bundles = Path.Combine(dataPath, GameConst.AbDirName);
        if (Directory.Exists(bundles) && new DirectoryInfo(bundles).LinkTarget is null)
        {
            foreach (var file in Directory.EnumerateFiles(bundles, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            {
                if (described.Contains(Path.GetFullPath(file))) continue;
                Log.Error($"{Path.GetRelativePath(dataPath, file)} in the data folder is not in the committed file list: removed");
                File.Delete(file);
                removed++;
            }
        }

        if (dropped.Count > 0)
        {
            foreach (var e in dropped) committed!.bundleList.Remove(e);
            JsonRecordIO.WriteText(Path.Combine(dataPath, "files.json"), JsonRecordIO.ToJson(committed!));
            Log.Warning($"{dropped.Count} committed file(s) are missing or damaged and the package has no copy: they are fetched again");
        }
        return new Outcome(removed, dropped.Count > 0);
    }

    /// <summary>Two entries describe the same file: same size and the same hash (SHA-256 when both carry one, else MD5).</summary>
    public static bool SameFile(JsonBundleInfo a, JsonBundleInfo b)
    {
        if (a.size != b.size) return false;
        if (!string.IsNullOrEmpty(a.sha256) && !string.IsNullOrEmpty(b.sha256)) return string.Equals(a.sha256, b.sha256, StringComparison.OrdinalIgnoreCase);
        // Without a hash on either side the file cannot be shown to be the same one.
        if (string.IsNullOrEmpty(a.md5) || string.IsNullOrEmpty(b.md5)) return false;
        return string.Equals(a.md5, b.md5, StringComparison.OrdinalIgnoreCase);
    }

    private static bool Matches(string path, JsonBundleInfo entry, out string why)
    {
        why = string.Empty;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            why = "a symbolic link";
            return false;
        }
        if (info.Length != entry.size)
        {
            why = $"size {info.Length}, listed {entry.size}";
            return false;
        }
        using var stream = File.OpenRead(path);
        if (!string.IsNullOrEmpty(entry.sha256))
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(stream));
            why = $"sha256 {sha}, listed {entry.sha256}";
            return string.Equals(sha, entry.sha256, StringComparison.OrdinalIgnoreCase);
        }
        if (string.IsNullOrEmpty(entry.md5)) return true;
        var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
        why = $"md5 {md5}, listed {entry.md5}";
        return string.Equals(md5, entry.md5, StringComparison.OrdinalIgnoreCase);
    }
}
