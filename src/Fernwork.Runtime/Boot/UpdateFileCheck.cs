using System.Security.Cryptography;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Checks on what the update server hands out: a listed name must stay inside the data folder,
/// and a downloaded body must match its listed size and MD5 before anything is written.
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
        return full;
    }

    /// <summary>Null when the body is the listed file; otherwise which check failed.</summary>
    public static string? Verify(byte[] body, JsonBundleInfo entry)
    {
        if (body.LongLength != entry.size) return $"size check failed: listed {entry.size} bytes, received {body.LongLength}";
        var md5 = Convert.ToHexStringLower(MD5.HashData(body));
        if (!string.Equals(md5, entry.md5, StringComparison.OrdinalIgnoreCase)) return $"md5 check failed: listed {entry.md5}, received {md5}";
        return null;
    }
}
