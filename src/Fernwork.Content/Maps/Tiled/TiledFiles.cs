using System.Globalization;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>
/// Files a Tiled map names (tilesets, pictures) are relative to the file naming them and must lie inside the
/// maps folder, so maps may share tilesets but never reach out of the content source.
/// </summary>
public sealed class TiledFiles(string root)
{
    /// <summary>A Tiled file larger than this is refused before it is read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public string Root { get; } = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    public string Resolve(string namingFile, string relative, string what, string where)
    {
        if (string.IsNullOrWhiteSpace(relative)) throw new TiledFormatException($"{where}: no {what} file given");
        var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(namingFile) ?? ".", relative));
        var real = File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
        if (!full.StartsWith(Root, StringComparison.Ordinal) || !Path.GetFullPath(real).StartsWith(Root, StringComparison.Ordinal))
            throw new TiledFormatException($"{where}: the {what} \"{relative}\" is not inside the maps folder");
        if (!File.Exists(full)) throw new TiledFormatException($"{where}: the {what} \"{relative}\" does not exist");
        if (new FileInfo(full).Length > MaxFileBytes) throw new TiledFormatException($"{where}: the {what} \"{relative}\" is larger than {MaxFileBytes / (1024 * 1024)} MiB");
        return full;
    }

    /// <summary>"#AARRGGBB", "#RRGGBB" or the same without '#'; as straight RGBA 0..1.</summary>
    public static (float R, float G, float B, float A) Color(string? text, string where)
    {
        if (string.IsNullOrEmpty(text)) return (1f, 1f, 1f, 1f);
        var v = Argb(text, where);
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, (v >> 24) / 255f);
    }

    public static uint Argb(string text, string where)
    {
        var hex = text.TrimStart('#');
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new TiledFormatException($"{where}: \"{text}\" is not a colour");
        return hex.Length == 6 ? 0xFF000000u | v : v;
    }
}
