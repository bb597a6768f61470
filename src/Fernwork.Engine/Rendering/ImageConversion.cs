using StbImageWriteSharp;

namespace Fernwork.Engine.Rendering;

/// <summary>Textures to image files.</summary>
public static class ImageConversion
{
    /// <summary>JPEG bytes at <paramref name="quality"/> (1..100); JPEG has no alpha.</summary>
    public static byte[] EncodeToJPG(Texture2D tex, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(tex);
        int w = tex.width, h = tex.height;
        if (w == 0 || h == 0) throw new ArgumentException("the texture is empty", nameof(tex));
        var src = tex.RawPixels;
        var rgb = new byte[w * h * 3];
        // Textures keep rows bottom-up; images are written top-down.
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w * 3;
            for (var x = 0; x < w; x++)
            {
                var c = src[y * w + x];
                var i = row + x * 3;
                rgb[i] = c.r;
                rgb[i + 1] = c.g;
                rgb[i + 2] = c.b;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
