namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>The picture formats told apart by their first bytes; only PNG, JPEG and WebP are decoded.</summary>
public enum PictureFormat
{
    Unknown,
    Png,
    Jpeg,
    WebP,
    Gif,
    Bmp,
}

public static class PictureFormats
{
    public static PictureFormat Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return PictureFormat.Png;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return PictureFormat.Jpeg;
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return PictureFormat.WebP;
        if (bytes.StartsWith("GIF8"u8)) return PictureFormat.Gif;
        if (bytes.StartsWith("BM"u8)) return PictureFormat.Bmp;
        return PictureFormat.Unknown;
    }

    /// <summary>Whether pictures of this format are decoded here (the others are refused everywhere).</summary>
    public static bool IsDecoded(PictureFormat format) => format is PictureFormat.Png or PictureFormat.Jpeg or PictureFormat.WebP;

    public static string Name(PictureFormat format) => format switch
    {
        PictureFormat.Png => "PNG",
        PictureFormat.Jpeg => "JPEG",
        PictureFormat.WebP => "WebP",
        PictureFormat.Gif => "GIF",
        PictureFormat.Bmp => "BMP",
        _ => "unknown",
    };
}
