namespace Fernwork.Servers.Hosting;

/// <summary>
/// Maps a request path onto a file inside one root folder. Anything that could leave the root
/// (dot segments, backslashes, drive letters, encoded separators, links pointing outside) is refused.
/// </summary>
internal sealed class SafeFileResolver
{
    private readonly string m_Root;
    private readonly string m_RootWithSeparator;

    public SafeFileResolver(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        m_Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        m_RootWithSeparator = m_Root + Path.DirectorySeparatorChar;
    }

    public string Root => m_Root;

    /// <summary>Outcome of <see cref="Resolve"/>.</summary>
    public enum Result
    {
        Found,
        NotFound,
        Refused,
    }

    public Result Resolve(string? requestPath, out FileInfo? file)
    {
        file = null;
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/')
        {
            return Result.Refused;
        }

        // Folders are never listed: "/" and "/dir/" simply name no file.
        if (requestPath.Length == 1 || requestPath[^1] == '/')
        {
            return requestPath.Contains("//", StringComparison.Ordinal) ? Result.Refused : Result.NotFound;
        }

        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (!IsSafeSegment(segment))
            {
                return Result.Refused;
            }
        }

        var candidate = Path.GetFullPath(Path.Combine(m_Root, Path.Combine(segments)));
        if (!IsInsideRoot(candidate))
        {
            return Result.Refused;
        }

        var info = new FileInfo(candidate);
        if (!info.Exists)
        {
            return Result.NotFound;
        }

        if (!AllLinksStayInside(candidate))
        {
            return Result.Refused;
        }

        file = info;
        return Result.Found;
    }

    private static bool IsSafeSegment(string segment)
    {
        if (segment.Length == 0 || segment == "." || segment == "..")
        {
            return false;
        }

        // Hidden files (".git", ".env") are never part of a published tree.
        if (segment[0] == '.')
        {
            return false;
        }

        foreach (var c in segment)
        {
            if (c == '\\' || c == ':' || c == '%' || char.IsControl(c))
            {
                return false;
            }
        }

        return segment.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private bool IsInsideRoot(string fullPath) =>
        fullPath.StartsWith(m_RootWithSeparator, StringComparison.Ordinal);

    // A symbolic link anywhere below the root could point outside it; follow each one and check.
    private bool AllLinksStayInside(string fullPath)
    {
        var current = fullPath;
        while (current.Length > m_Root.Length)
        {
            FileSystemInfo entry = File.Exists(current) ? new FileInfo(current) : new DirectoryInfo(current);
            if (entry.LinkTarget is not null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsInsideRoot(Path.GetFullPath(target.FullName)))
                {
                    return false;
                }
            }

            var parent = Path.GetDirectoryName(current);
            if (parent is null)
            {
                break;
            }

            current = parent;
        }

        return true;
    }
}
