namespace Fernwork.Runtime.Boot;

/// <summary>
/// Checks a listed name before anything is fetched for it: it must stay inside the data folder.
/// </summary>
internal static class UpdateFileCheck
{
    /// <summary>The full target path of a listed name, or null with the reason when the name may not be written.</summary>
    public static string? ResolveTarget(string dataPath, string name, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(name)) reason = "empty file name";
        else if (name.Contains('\\')) reason = "file name contains a backslash";
        else if (name.StartsWith('/') || Path.IsPathRooted(name)) reason = "file name is absolute";
        else if (name.Length >= 2 && name[1] == ':') reason = "file name has a drive prefix";
        else if (name.Split('/').Any(static p => p == ".." || p == "." || p.Length == 0)) reason = "file name has an empty, \".\" or \"..\" segment";
        else if (name.Any(char.IsControl)) reason = "file name contains control characters";
        if (reason is not null) return null;

        var root = Path.GetFullPath(dataPath).TrimEnd('/') + "/";
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            reason = "file name resolves outside the data folder";
            return null;
        }
        try
        {
            if (!Platform.RealPath.IsInside(root, full)) reason = "file name leads outside the data folder through a symbolic link";
        }
        catch (IOException e)
        {
            reason = e.Message;
        }
        return reason is null ? full : null;
    }

    /// <summary>The name as a URL path: each segment percent-encoded, so "%2e%2e" cannot become ".." at the server.</summary>
    public static string EscapePath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
}
