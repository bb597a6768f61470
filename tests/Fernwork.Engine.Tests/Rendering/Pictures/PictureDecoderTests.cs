using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Pictures;

namespace Fernwork.Engine.Tests.Rendering.Pictures;

public sealed class PictureDecoderTests
{
    private static readonly Color32 Magenta = new(255, 0, 255);
    private static readonly Color32 Red = new(230, 20, 20);
    private static readonly Color32 Blue = new(20, 20, 230);

    public static TheoryData<string> Formats => ["png", "jpeg", "webp"];

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_decodes_bottom_up_with_its_size(string format)
    {
        var bytes = PictureFixtures.Encode(format, 32, 16, PictureFixtures.Halves(32, 16, Red, Blue));
        var tex = Texture2D.TryDecode(bytes, out var error);
        Assert.True(tex is not null, error);
        Assert.Equal((32, 16), (tex.width, tex.height));
        Near(Red, tex.GetPixel(4, 8));
        Near(Blue, tex.GetPixel(28, 8));
        if (format == "jpeg") Assert.Equal(TextureFormat.RGB24, tex.format);
    }

    // Cut anywhere, emptied or scrambled: an error, never a picture, never the last picture's pixels.
    public static TheoryData<string, string> Damages()
    {
        var data = new TheoryData<string, string>();
        foreach (var format in new[] { "png", "jpeg", "webp" })
        foreach (var damage in new[] { "empty", "signature", "header", "half", "all but 20", "zeroed tail", "garbage tail" })
            data.Add(format, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_picture_that_does_not_decode_completely_is_an_error_and_keeps_the_texture(string format, string damage)
    {
        var whole = PictureFixtures.Encode(format, 64, 64, PictureFixtures.Halves(64, 64, Red, Blue));
        var bytes = damage switch
        {
            "empty" => [],
            "signature" => whole[..4],
            "header" => whole[..40],
            "half" => whole[..(whole.Length / 2)],
            "all but 20" => whole[..^20],
            "zeroed tail" => [.. whole[..(whole.Length / 2)], .. new byte[whole.Length - whole.Length / 2]],
            _ => [.. whole[..(whole.Length / 2)], .. Enumerable.Range(0, whole.Length / 2).Select(i => (byte)(i * 7919 >> 3))],
        };
        var tex = PictureFixtures.Solid("png", 8, 8, Magenta) is var m && Texture2D.TryDecode(m, out _) is { } t ? t : throw new InvalidOperationException();
        Assert.False(tex.LoadImage(bytes, out var error), $"{format} {damage} decoded");
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal((8, 8), (tex.width, tex.height));
        Assert.Null(Texture2D.TryDecode(bytes, out _));
    }

    // Some cameras leave stray bytes between segments (the decoder warns "extraneous bytes before marker"): every
    // row is still decoded, so the picture is whole.
    [Fact]
    public void Stray_bytes_between_segments_leave_a_whole_jpeg()
    {
        var jpeg = PictureFixtures.Encode("jpeg", 32, 16, PictureFixtures.Halves(32, 16, Red, Blue));
        var sos = jpeg.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xDA]);
        byte[] stray = [.. jpeg[..sos], 0x00, 0x00, 0x00, .. jpeg[sos..]];
        var tex = Texture2D.TryDecode(stray, out var error);
        Assert.True(tex is not null, error);
        Near(Red, tex.GetPixel(4, 8));
        Near(Blue, tex.GetPixel(28, 8));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00 })] // a JFIF header cut short
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0x03 })] // a frame header claiming 65535 x 65535
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'E', (byte)'B', (byte)'P' })]
    public void Cut_headers_fail_at_once_in_the_probe_and_the_decode(byte[] bytes)
    {
        Assert.Null(PictureDecoder.Probe(bytes, out var probeError));
        Assert.NotNull(probeError);
        Assert.Null(PictureDecoder.Decode(bytes, out var error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData("GIF89a\x01\0\x01\0", "GIF pictures are not supported")]
    [InlineData("BM\0\0\0\0", "BMP pictures are not supported")]
    [InlineData("hello", "not a PNG, JPEG or WebP picture")]
    public void Other_formats_are_refused_by_name(string text, string expected)
    {
        Assert.Null(PictureDecoder.Decode(text.Select(c => (byte)c).ToArray(), out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void The_pixel_limit_is_checked_from_the_header_before_any_pixel_memory()
    {
        var claim = PictureFixtures.PngClaiming(12000, 12000);
        Assert.Equal((12000, 12000), PictureDecoder.Probe(claim, out _) is { } h ? (h.Width, h.Height) : default);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PictureDecoder.Decode(claim, out var error, maxPixels: 4096L * 4096));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "pixel memory was taken before the size was checked");
        Assert.Equal($"picture too large: 12000x12000 pixels, at most {4096L * 4096}", error);

        var saved = PictureDecoder.MaxPixels;
        try
        {
            PictureDecoder.MaxPixels = 100;
            var tex = new Texture2D(0, 0);
            Assert.False(tex.LoadImage(PictureFixtures.Solid("jpeg", 16, 16, Red), out error));
            Assert.StartsWith("picture too large: 16x16", error);
        }
        finally
        {
            PictureDecoder.MaxPixels = saved;
        }
    }

    // Phones store a portrait photo as a landscape one with an orientation tag: shown upright.
    [Theory]
    [InlineData(1, 32, 16, "left red")]
    [InlineData(2, 32, 16, "left blue")]
    [InlineData(3, 32, 16, "left blue")]
    [InlineData(6, 16, 32, "top red")]
    [InlineData(8, 16, 32, "top blue")]
    [InlineData(5, 16, 32, "top red")]
    [InlineData(7, 16, 32, "top blue")]
    [InlineData(9, 32, 16, "left red")] // not an orientation: as stored
    public void Exif_orientation_turns_the_picture_upright(int orientation, int w, int h, string expected)
    {
        var jpeg = PictureFixtures.WithOrientation(PictureFixtures.Encode("jpeg", 32, 16, PictureFixtures.Halves(32, 16, Red, Blue)), orientation);
        var tex = Texture2D.TryDecode(jpeg, out var error);
        Assert.True(tex is not null, error);
        Assert.Equal((w, h), (tex.width, tex.height));
        // Rows are kept bottom-up: the top row is height - 1.
        var (first, second) = expected.EndsWith("red") ? (Red, Blue) : (Blue, Red);
        if (expected.StartsWith("left"))
        {
            Near(first, tex.GetPixel(3, h / 2));
            Near(second, tex.GetPixel(w - 4, h / 2));
        }
        else
        {
            Near(first, tex.GetPixel(w / 2, h - 4));
            Near(second, tex.GetPixel(w / 2, 3));
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_longest_side_keeps_only_the_pixels_shown(string format)
    {
        var bytes = PictureFixtures.Encode(format, 400, 200, PictureFixtures.Halves(400, 200, Red, Blue));
        var picture = PictureDecoder.Decode(bytes, out var error, maxSide: 120);
        Assert.True(picture is not null, error);
        Assert.Equal((120, 60), (picture.Width, picture.Height));
        Assert.Equal(120 * 60, picture.Pixels.Length);
    }

    [Fact]
    public void A_destroyed_picture_gives_its_pixels_back_even_while_still_referenced()
    {
        var tex = Texture2D.TryDecode(PictureFixtures.Solid("png", 64, 64, Red), out _)!;
        Assert.Equal(64 * 64, tex.RawPixels.Length);
        Fernwork.Engine.Core.EngineObject.DestroyImmediate(tex);
        Assert.Empty(tex.RawPixels);
        Assert.Equal((0, 0), (tex.width, tex.height));
    }

    private static void Near(Color32 expected, Color32 actual)
    {
        const int Tolerance = 24;
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"expected about {expected.r},{expected.g},{expected.b}, got {actual.r},{actual.g},{actual.b}");
    }
}
