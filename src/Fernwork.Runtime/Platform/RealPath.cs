
namespace Fernwork.Runtime.Platform;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed. Folder containment is
/// decided on these paths: a link planted inside a client folder must not carry reads, writes or
/// deletes outside it.
/// </summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>The absolute path with every existing link followed; parts that do not exist yet are kept as given.</summary>
    public static string Resolve(string path)
    {
        var links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    private static string Resolve(string full, ref int links)
    {
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = "/";
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"too many symbolic links in {full}");
            current = Resolve(Path.GetFullPath(target, current), ref links);
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/> really lies inside (or is) <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        var realRoot = Resolve(root).TrimEnd('/');
        var real = Resolve(path);
        return real == realRoot || real.StartsWith(realRoot + "/", StringComparison.Ordinal);
    }
}
