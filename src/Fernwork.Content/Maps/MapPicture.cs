using Fernwork.Engine;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Pictures;
using StbImageWriteSharp;

namespace Fernwork.Content.Maps;

/// <summary>Picture files of a map source: read (rows bottom-up, as textures keep them), cut and written as PNG.</summary>
internal static class MapPicture
{
    public static Texture2D Read(string folder, string file, string element)
    {
        if (string.IsNullOrWhiteSpace(file)) throw new MapSourceException($"{element}: no picture given");
        var path = MapPaths.Inside(folder, file, element);
        if (!File.Exists(path)) throw new MapSourceException($"{element}: the picture \"{file}\" does not exist");
        // A map's own art is cut into blocks here, so the clients' picture limit does not apply to the whole picture.
        var decoded = PictureDecoder.Decode(File.ReadAllBytes(path), out var error, maxPixels: Array.MaxLength)
            ?? throw new MapSourceException($"{element}: \"{file}\" {error}");
        return Texture2D.FromDecoded(decoded, file);
    }

    /// <summary>The w × h pixels at (x, y) from the bottom-left; outside the picture is transparent.</summary>
    public static Color32[] Cut(Texture2D picture, int x, int y, int w, int h)
    {
        var cut = new Color32[w * h];
        for (var row = 0; row < h; row++)
        {
            var sy = y + row;
            if (sy >= picture.height) break;
            for (var col = 0; col < w; col++)
            {
                var sx = x + col;
                if (sx >= picture.width) break;
                cut[row * w + col] = picture.RawPixels[sy * picture.width + sx];
            }
        }
        return cut;
    }

    /// <summary>PNG bytes of bottom-up pixels.</summary>
    public static byte[] Png(Color32[] pixels, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            var src = (h - 1 - row) * w;
            for (var col = 0; col < w; col++)
            {
                var c = pixels[src + col];
                var i = (row * w + col) * 4;
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = c.a;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
