namespace Fernwork.Runtime.Boot;

/// <summary>
/// The folder beside the data folder where update files wait until the commit moves them into
/// place ("data.partial"). Nothing here ever follows a symbolic link: a link standing where the
/// folder should be is replaced by a real folder, and clearing it removes links themselves, never
/// what they point at.
/// </summary>
internal static class StagingFolder
{
    /// <summary>The staging folder of <paramref name="dataPath"/>: a sibling, never inside it.</summary>
    public static string Of(string dataPath) => dataPath.TrimEnd('/') + ".partial";

    /// <summary>A link or a file at this path (not a real folder).</summary>
    private static bool IsLinkOrFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null) return false;
        return info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint) || !info.Attributes.HasFlag(FileAttributes.Directory);
    }

    /// <summary>Makes sure the staging folder is a real folder (a link there is removed, not followed) and returns it.</summary>
    public static string Prepare(string dataPath)
    {
        var path = Of(dataPath);
        if (Exists(path) && IsLinkOrFile(path))
        {
            Log.Warning($"{path} was a symbolic link or a file, not a folder: it was removed (its target is left alone) and a real folder made");
            File.Delete(path);
        }
        Directory.CreateDirectory(path);
        return path;
    }

    // Exists also for a dangling link, which File.Exists and Directory.Exists both deny.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Removes everything in the staging folder (and a link standing in its place) without following any link.
    /// Resumable partial downloads stay unless <paramref name="keepResumable"/> is false: the next update
    /// continues them (and prunes the ones its list no longer names).
    /// </summary>
    public static void Clear(string dataPath, bool keepResumable = true)
    {
        var path = Of(dataPath);
        if (!Exists(path)) return;
        if (IsLinkOrFile(path))
        {
            Log.Warning($"{path} was a symbolic link or a file, not a folder: the link was removed, its target left alone");
            File.Delete(path);
            return;
        }
        DeleteContents(path, keepResumable ? ResumablePartial.FolderName : null);
    }

    /// <summary>Deletes what <paramref name="folder"/> holds: links are unlinked, real folders emptied then removed.</summary>
    public static void DeleteContents(string folder, string? spare = null)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            // Only a real folder is spared: a link planted under that name goes like any other.
            if (spare is not null && entry.Name == spare && entry.LinkTarget is null && entry is DirectoryInfo) continue;
            try
            {
                if (entry.LinkTarget is not null || entry is FileInfo) File.Delete(entry.FullName);
                else
                {
                    DeleteContents(entry.FullName);
                    Directory.Delete(entry.FullName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot remove the leftover {entry.FullName}: {e.Message}");
            }
        }
    }
}
