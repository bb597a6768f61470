namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>
/// Some cameras leave stray bytes between the segments before the image data. The decoder only warns about
/// them, but it is stopped at any warning (a cut or corrupt file must fail), so they are taken out first; the
/// image data itself is never touched.
/// </summary>
internal static class JpegStrayBytes
{
    /// <summary>The file without stray bytes between its header segments; null when it has none.</summary>
    public static byte[]? Remove(ReadOnlySpan<byte> jpeg)
    {
        List<(int From, int To)>? stray = null;
        var pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            if (jpeg[pos] != 0xFF)
            {
                var next = jpeg[pos..].IndexOf((byte)0xFF);
                if (next < 0) break;
                (stray ??= []).Add((pos, pos + next));
                pos += next;
                continue;
            }
            var marker = jpeg[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            if (marker is 0xDA or 0xD9) break;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { pos += 2; continue; }
            var length = jpeg[pos + 2] << 8 | jpeg[pos + 3];
            if (length < 2) break;
            pos += 2 + length;
        }
        if (stray is null) return null;
        var clean = new List<byte>(jpeg.Length);
        var at = 0;
        foreach (var (from, to) in stray)
        {
            clean.AddRange(jpeg[at..from]);
            at = to;
        }
        clean.AddRange(jpeg[at..]);
        return [.. clean];
    }
}
