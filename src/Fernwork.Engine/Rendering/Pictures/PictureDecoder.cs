using System.Runtime.InteropServices;
using Fernwork.Engine.Rendering.Pictures.Native;

namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>
/// PNG, JPEG and WebP pictures through libpng, libjpeg-turbo and libwebp: decoders fuzzed by their
/// projects that stop at the end of the data, so a cut or corrupt file fails instead of looping or
/// leaving stale rows. The size is read from the header and checked before any pixel memory is taken;
/// a picture that does not decode completely is an error. Safe to call from any thread.
/// </summary>
public static unsafe class PictureDecoder
{
    /// <summary>Most pixels a picture may have on any path (a setting); checked from the header.</summary>
    public static long MaxPixels { get; set; } = 4096L * 4096;

    /// <summary>The header only: format, size, alpha. Reads a bounded prefix and never loops.</summary>
    public static PictureHeader? Probe(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.IsEmpty)
        {
            error = "empty picture data";
            return null;
        }
        var format = PictureFormats.Sniff(data);
        if (format == PictureFormat.Jpeg && JpegStrayBytes.Remove(data) is { } clean) data = clean;
        fixed (byte* p = data)
        {
            switch (format)
            {
                case PictureFormat.Jpeg:
                    return ProbeJpeg(p, data.Length, out error);
                case PictureFormat.Png:
                    return ProbePng(p, data.Length, out error);
                case PictureFormat.WebP:
                    return ProbeWebp(p, data.Length, out error);
                default:
                    error = format == PictureFormat.Unknown ? "not a PNG, JPEG or WebP picture" : $"{PictureFormats.Name(format)} pictures are not supported (PNG, JPEG or WebP)";
                    return null;
            }
        }
    }

    /// <summary>
    /// The whole picture, turned upright by its EXIF orientation, at most <paramref name="maxPixels"/> pixels
    /// (from the header, before decoding) and, when <paramref name="maxSide"/> is above 0, scaled down so
    /// its longer side fits it; null with the reason otherwise.
    /// </summary>
    public static DecodedPicture? Decode(ReadOnlySpan<byte> data, out string? error, long maxPixels = -1, int maxSide = 0)
    {
        if (maxPixels < 0) maxPixels = MaxPixels;
        if (PictureFormats.Sniff(data) == PictureFormat.Jpeg && JpegStrayBytes.Remove(data) is { } clean) data = clean;
        if (Probe(data, out error) is not { } header) return null;
        if (header.Width <= 0 || header.Height <= 0)
        {
            error = $"{PictureFormats.Name(header.Format)} picture of {header.Width}x{header.Height} pixels";
            return null;
        }
        if (header.Pixels > maxPixels)
        {
            error = $"picture too large: {header.Width}x{header.Height} pixels, at most {maxPixels}";
            return null;
        }
        DecodedPicture? picture;
        try
        {
            fixed (byte* p = data)
            {
                picture = header.Format switch
                {
                    PictureFormat.Jpeg => DecodeJpeg(p, data.Length, header, maxSide, out error),
                    PictureFormat.Png => DecodePng(p, data.Length, header, out error),
                    _ => DecodeWebp(p, data.Length, header, out error),
                };
            }
        }
        catch (OutOfMemoryException)
        {
            error = $"no memory for a picture of {header.Width}x{header.Height} pixels";
            return null;
        }
        if (picture is null) return null;
        picture = PictureOrientation.Apply(picture, PictureOrientation.Read(data, header.Format));
        if (maxSide > 0) picture = PictureScaling.Fit(picture, maxSide);
        return picture;
    }

    private static PictureHeader? ProbeJpeg(byte* p, int length, out string? error)
    {
        error = null;
        var handle = TurboJpeg.tjInitDecompress();
        if (handle == IntPtr.Zero)
        {
            error = "the JPEG decoder cannot start";
            return null;
        }
        try
        {
            if (TurboJpeg.tjDecompressHeader3(handle, p, (nuint)length, out var w, out var h, out _, out var colorspace) != 0)
            {
                error = "damaged JPEG picture (" + Message(handle) + ")";
                return null;
            }
            // A file cut before its frame header reads as tables only, with no size.
            if (w <= 0 || h <= 0)
            {
                error = "damaged JPEG picture (no frame header)";
                return null;
            }
            if (colorspace is TurboJpeg.TJCS_CMYK or TurboJpeg.TJCS_YCCK)
            {
                error = "CMYK JPEG pictures are not supported";
                return null;
            }
            return new PictureHeader(PictureFormat.Jpeg, w, h, false);
        }
        finally
        {
            TurboJpeg.tjDestroy(handle);
        }
    }

    private static DecodedPicture? DecodeJpeg(byte* p, int length, PictureHeader header, int maxSide, out string? error)
    {
        error = null;
        var (w, h) = JpegScale(header.Width, header.Height, maxSide);
        var pixels = new Color32[(long)w * h];
        var handle = TurboJpeg.tjInitDecompress();
        if (handle == IntPtr.Zero)
        {
            error = "the JPEG decoder cannot start";
            return null;
        }
        try
        {
            fixed (Color32* dst = pixels)
            {
                const int Flags = TurboJpeg.TJFLAG_BOTTOMUP | TurboJpeg.TJFLAG_STOPONWARNING | TurboJpeg.TJFLAG_LIMITSCANS;
                if (TurboJpeg.tjDecompress2(handle, p, (nuint)length, (byte*)dst, w, w * 4, h, TurboJpeg.TJPF_RGBA, Flags) != 0)
                {
                    error = "damaged or incomplete JPEG picture (" + Message(handle) + ")";
                    return null;
                }
            }
            return new DecodedPicture(w, h, pixels, false, PictureFormat.Jpeg);
        }
        finally
        {
            TurboJpeg.tjDestroy(handle);
        }
    }

    // The decoder scales by eighths for free while it decodes: the smallest size still covering maxSide.
    private static (int W, int H) JpegScale(int w, int h, int maxSide)
    {
        if (maxSide <= 0 || System.Math.Max(w, h) <= maxSide) return (w, h);
        var factors = TurboJpeg.tjGetScalingFactors(out var count);
        var best = (W: w, H: h);
        for (var i = 0; i < count; i++)
        {
            var f = factors[i];
            if (f.num >= f.denom) continue;
            int sw = (int)(((long)w * f.num + f.denom - 1) / f.denom), sh = (int)(((long)h * f.num + f.denom - 1) / f.denom);
            if (System.Math.Max(sw, sh) >= maxSide && (long)sw * sh < (long)best.W * best.H) best = (sw, sh);
        }
        return best;
    }

    private static string Message(IntPtr handle) => Marshal.PtrToStringUTF8(TurboJpeg.tjGetErrorStr2(handle)) ?? "unknown error";

    private static PictureHeader? ProbePng(byte* p, int length, out string? error)
    {
        error = null;
        var image = new LibPng.png_image { version = LibPng.PNG_IMAGE_VERSION };
        try
        {
            if (LibPng.png_image_begin_read_from_memory(&image, p, (nuint)length) == 0)
            {
                error = "damaged PNG picture (" + PngMessage(&image) + ")";
                return null;
            }
            return new PictureHeader(PictureFormat.Png, (int)System.Math.Min(image.width, int.MaxValue), (int)System.Math.Min(image.height, int.MaxValue),
                (image.format & LibPng.PNG_FORMAT_FLAG_ALPHA) != 0);
        }
        finally
        {
            LibPng.png_image_free(&image);
        }
    }

    private static DecodedPicture? DecodePng(byte* p, int length, PictureHeader header, out string? error)
    {
        error = null;
        var image = new LibPng.png_image { version = LibPng.PNG_IMAGE_VERSION };
        try
        {
            if (LibPng.png_image_begin_read_from_memory(&image, p, (nuint)length) == 0)
            {
                error = "damaged PNG picture (" + PngMessage(&image) + ")";
                return null;
            }
            int w = (int)image.width, h = (int)image.height;
            image.format = LibPng.PNG_FORMAT_RGBA;
            var pixels = new Color32[(long)w * h];
            fixed (Color32* dst = pixels)
            {
                if (LibPng.png_image_finish_read(&image, IntPtr.Zero, (byte*)dst, -w * 4, IntPtr.Zero) == 0)
                {
                    error = "damaged or incomplete PNG picture (" + PngMessage(&image) + ")";
                    return null;
                }
            }
            // libpng only warns when the compressed rows end early; the missing rows are not the picture.
            if ((image.warning_or_error & LibPng.PNG_IMAGE_WARNING) != 0 && PngMessage(&image).Contains("not enough image data", StringComparison.OrdinalIgnoreCase))
            {
                error = "incomplete PNG picture (" + PngMessage(&image) + ")";
                return null;
            }
            return new DecodedPicture(w, h, pixels, header.HasAlpha, PictureFormat.Png);
        }
        finally
        {
            LibPng.png_image_free(&image);
        }
    }

    private static string PngMessage(LibPng.png_image* image)
    {
        var text = new ReadOnlySpan<byte>(image->message, 64);
        var end = text.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? text : text[..end]);
    }

    private static PictureHeader? ProbeWebp(byte* p, int length, out string? error)
    {
        error = null;
        LibWebp.WebPBitstreamFeatures features;
        var status = LibWebp.WebPGetFeaturesInternal(p, (nuint)length, &features, LibWebp.WEBP_DECODER_ABI_VERSION);
        if (status != LibWebp.VP8_STATUS_OK)
        {
            error = $"damaged WebP picture (status {status})";
            return null;
        }
        if (features.has_animation != 0)
        {
            error = "animated WebP pictures are not supported";
            return null;
        }
        return new PictureHeader(PictureFormat.WebP, features.width, features.height, features.has_alpha != 0);
    }

    private static DecodedPicture? DecodeWebp(byte* p, int length, PictureHeader header, out string? error)
    {
        error = null;
        int w = header.Width, h = header.Height;
        var topDown = new Color32[(long)w * h];
        fixed (Color32* dst = topDown)
        {
            if (LibWebp.WebPDecodeRGBAInto(p, (nuint)length, (byte*)dst, (nuint)((long)w * h * 4), w * 4) == null)
            {
                error = "damaged or incomplete WebP picture";
                return null;
            }
        }
        var pixels = new Color32[topDown.Length];
        for (var y = 0; y < h; y++) topDown.AsSpan(y * w, w).CopyTo(pixels.AsSpan((h - 1 - y) * w, w));
        return new DecodedPicture(w, h, pixels, header.HasAlpha, PictureFormat.WebP);
    }
}
