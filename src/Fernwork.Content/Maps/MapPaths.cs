namespace Fernwork.Content.Maps;

/// <summary>Files a map source names must lie inside its folder.</summary>
internal static class MapPaths
{
    public static string Inside(string folder, string file, string element)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(folder, file));
        var real = File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !Path.GetFullPath(real).StartsWith(root, StringComparison.Ordinal))
            throw new MapSourceException($"{element}: \"{file}\" is not inside the map folder");
        return full;
    }
}
