using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// Keeps script-given file paths inside the client's own folders. A relative path may not be rooted, carry a
/// drive prefix or step out with "..". A full path must lie inside the persistent, user, device or data folder.
/// </summary>
internal static class DataPaths
{
    public static string? Relative(string baseFolder, string relative, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(relative))
        {
            error = "empty path";
            return null;
        }
        var p = relative.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':') || p.Contains('\0') || p.Split('/').Any(s => s == ".."))
        {
            error = $"the path \"{relative}\" leaves its folder";
            return null;
        }
        return Util.PathCombine(baseFolder, p);
    }

    public static string? Full(string fullpath, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(fullpath) || fullpath.Contains('\0'))
        {
            error = "empty or invalid path";
            return null;
        }
        if (fullpath.Replace('\\', '/').Split('/').Any(s => s == ".."))
        {
            error = $"the path \"{fullpath}\" steps out with \"..\"";
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(fullpath).Replace('\\', '/');
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = e.Message;
            return null;
        }
        foreach (var root in Roots())
        {
            var r = root.TrimEnd('/') + "/";
            if (full.StartsWith(r, StringComparison.Ordinal) || full == root.TrimEnd('/')) return full;
        }
        error = $"the path \"{fullpath}\" is outside the client's data folders";
        return null;
    }

    private static IEnumerable<string> Roots()
    {
        foreach (var root in new[] { Application.persistentDataPath, GameConst.UserPath, GameConst.DevicePath, GameConst.DataPath })
        {
            string full;
            try
            {
                full = Path.GetFullPath(root).Replace('\\', '/');
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                continue;
            }
            yield return full;
        }
    }
}
