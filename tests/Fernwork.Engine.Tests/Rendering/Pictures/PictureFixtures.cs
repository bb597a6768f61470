using System.Runtime.InteropServices;
using StbImageWriteSharp;

namespace Fernwork.Engine.Tests.Rendering.Pictures;

/// <summary>Small pictures made on the spot: PNG and JPEG by the image writer, WebP by libwebp's encoder.</summary>
internal static unsafe partial class PictureFixtures
{
    /// <summary>RGBA rows top-down: the left half <paramref name="left"/>, the right half <paramref name="right"/>.</summary>
    public static byte[] Halves(int w, int h, Color32 left, Color32 right)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = x < w / 2 ? left : right;
            var i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, c.a);
        }
        return rgba;
    }

    public static byte[] Encode(string format, int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "png":
                writer.WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
                return ms.ToArray();
            case "jpeg":
                writer.WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, 95);
                return ms.ToArray();
            case "webp":
                byte* output;
                nuint size;
                fixed (byte* p = rgba) size = WebPEncodeRGBA(p, w, h, w * 4, 95, &output);
                try
                {
                    return new ReadOnlySpan<byte>(output, (int)size).ToArray();
                }
                finally
                {
                    WebPFree(output);
                }
            default:
                throw new ArgumentException(format, nameof(format));
        }
    }

    public static byte[] Solid(string format, int w, int h, Color32 c) => Encode(format, w, h, Halves(w, h, c, c));

    /// <summary>The JPEG with an EXIF block (one IFD0 entry: Orientation) right after its start marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        byte[] tiff =
        [
            (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, // little-endian TIFF header, IFD0 at 8
            1, 0, // one entry
            0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, // Orientation, SHORT, 1 value
            0, 0, 0, 0, // no next IFD
        ];
        var length = 2 + 6 + tiff.Length;
        var segment = new List<byte> { 0xFF, 0xE1, (byte)(length >> 8), (byte)length };
        segment.AddRange("Exif\0\0"u8.ToArray());
        segment.AddRange(tiff);
        return [.. jpeg.AsSpan(0, 2), .. segment, .. jpeg.AsSpan(2)];
    }

    /// <summary>A valid PNG header (signature and IHDR with a right CRC) claiming <paramref name="w"/> x <paramref name="h"/>, then a little data.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var real = Solid("png", 4, 4, new Color32(1, 2, 3));
        var bytes = (byte[])real.Clone();
        // IHDR's body starts at 16: width, height big-endian; its CRC covers type and body.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(12, 17)));
        return bytes;
    }

    [LibraryImport("libwebp.so.7")]
    private static partial nuint WebPEncodeRGBA(byte* rgba, int width, int height, int stride, float quality, byte** output);

    [LibraryImport("libwebp.so.7")]
    private static partial void WebPFree(void* ptr);
}
