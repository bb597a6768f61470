using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// Keeps script-given file paths inside the client's own folders. Containment is decided on the normalised
/// path ("." and ".." resolved, symbolic links followed): a relative path must stay inside its base folder,
/// a full path inside the persistent, user, device or data folder, or, for reading only, the packaged folder.
/// A link on the way that leads out of the folder is refused like a ".." that does.
/// </summary>
internal static class DataPaths
{
    public static string? Relative(string baseFolder, string relative, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0'))
        {
            error = "empty or invalid path";
            return null;
        }
        var p = relative.Replace('\\', '/');
        // A rooted part would replace the base folder in the join.
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':'))
        {
            error = $"the path \"{relative}\" is not relative to its folder";
            return null;
        }
        var full = Normalise(Util.PathCombine(baseFolder, p), out error);
        if (full is null) return null;
        if (Inside(full, Normalise(baseFolder, out _))) return full;
        error = $"the path \"{relative}\" leaves its folder";
        return null;
    }

    public static string? Full(string fullpath, bool readOnly, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(fullpath) || fullpath.Contains('\0'))
        {
            error = "empty or invalid path";
            return null;
        }
        var full = Normalise(fullpath, out error);
        if (full is null) return null;
        if (Roots(readOnly).Any(root => Inside(full, root))) return full;
        error = !readOnly && Inside(full, Normalise(GameConst.ResPath, out _))
            ? $"the path \"{fullpath}\" is in the read-only package folder"
            : readOnly
            ? $"the path \"{fullpath}\" is outside the client's data and package folders"
            : $"the path \"{fullpath}\" is outside the client's data folders";
        return null;
    }

    private static IEnumerable<string?> Roots(bool readOnly)
    {
        yield return Normalise(Application.persistentDataPath, out _);
        yield return Normalise(GameConst.UserPath, out _);
        yield return Normalise(GameConst.DevicePath, out _);
        yield return Normalise(GameConst.DataPath, out _);
        if (readOnly) yield return Normalise(GameConst.ResPath, out _);
    }

    // Lexically inside (or equal to) the root, and still inside once every link on the way is followed.
    private static bool Inside(string full, string? root)
    {
        if (root is null || !Under(full, root)) return false;
        var real = RealPath(full);
        var realRoot = RealPath(root);
        return real is not null && realRoot is not null && Under(real, realRoot);
    }

    private static bool Under(string path, string root)
    {
        var r = root.TrimEnd('/');
        return path == r || path.StartsWith(r + "/", StringComparison.Ordinal) || r.Length == 0;
    }

    private static string? Normalise(string path, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path).Replace('\\', '/');
            return full.Length > 1 ? full.TrimEnd('/') : full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The path with every existing link on the way replaced by where it finally leads; the part that does
    /// not exist yet is kept as written. Null when a link cannot be resolved (a loop, a dangling chain).
    /// </summary>
    private static string? RealPath(string full, int depth = 0)
    {
        if (depth > 40) return null;
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = full.StartsWith('/') ? "/" : string.Empty;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = current.Length == 0 ? parts[i] : current.TrimEnd('/') + "/" + parts[i];
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null) return null;
                    // The target may itself sit under links of its own: resolve it again from the top.
                    var rest = string.Join('/', parts.Skip(i + 1));
                    var resolved = Path.GetFullPath(target.FullName).Replace('\\', '/');
                    var joined = rest.Length == 0 ? resolved : resolved.TrimEnd('/') + "/" + rest;
                    return RealPath(Path.GetFullPath(joined).Replace('\\', '/'), depth + 1);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
            current = next;
        }
        return full;
    }
}
