using Fernwork.Engine;
using Fernwork.Engine.Rendering;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>
/// A picture in Tiled's orientation (rows top-down) that tiles and images are drawn onto the way Tiled draws
/// them: flips, nearest-neighbour scaling, layer opacity and tint, straight-alpha "over" blending.
/// </summary>
public sealed class TiledCanvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = new Color32[checked(width * height)];

    /// <summary>
    /// Draws the (sx, sy, sw, sh) part of <paramref name="src"/> (rows top-down in that rectangle) into the
    /// (dx, dy, dw, dh) rectangle; the diagonal flip swaps axes first, then the horizontal and vertical flips apply.
    /// </summary>
    public void Draw(Texture2D src, int sx, int sy, int sw, int sh, float dx, float dy, int dw, int dh,
        bool flipH, bool flipV, bool flipD, (float R, float G, float B, float A) tint)
    {
        if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0 || tint.A <= 0f) return;
        var x0 = (int)MathF.Round(dx);
        var y0 = (int)MathF.Round(dy);
        var raw = src.RawPixels;
        for (var j = Math.Max(0, -y0); j < dh && y0 + j < Height; j++)
        {
            for (var i = Math.Max(0, -x0); i < dw && x0 + i < Width; i++)
            {
                var fx = (i + 0.5f) / dw;
                var fy = (j + 0.5f) / dh;
                if (flipH) fx = 1f - fx;
                if (flipV) fy = 1f - fy;
                if (flipD) (fx, fy) = (fy, fx);
                var px = sx + Math.Min(sw - 1, (int)(fx * sw));
                var py = sy + Math.Min(sh - 1, (int)(fy * sh));
                if (px < 0 || py < 0 || px >= src.width || py >= src.height) continue;
                Blend(ref Pixels[(y0 + j) * Width + x0 + i], raw[(src.height - 1 - py) * src.width + px], tint);
            }
        }
    }

    private static void Blend(ref Color32 dst, Color32 s, (float R, float G, float B, float A) tint)
    {
        var sa = s.a / 255f * tint.A;
        if (sa <= 0f) return;
        var da = dst.a / 255f;
        var oa = sa + da * (1f - sa);
        float Mix(byte sc, float t, byte dc) => (sc / 255f * t * sa + dc / 255f * da * (1f - sa)) / oa;
        dst = new Color32(
            (byte)MathF.Round(Math.Clamp(Mix(s.r, tint.R, dst.r), 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(Mix(s.g, tint.G, dst.g), 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(Mix(s.b, tint.B, dst.b), 0f, 1f) * 255f),
            (byte)MathF.Round(oa * 255f));
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent; none when empty.</summary>
    public (int X, int Y, int W, int H)? OpaqueBounds()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (Pixels[y * Width + x].a == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>A texture of the (x, y, w, h) part, rows bottom-up as textures keep them.</summary>
    public Texture2D ToTexture(int x, int y, int w, int h, string name)
    {
        var pixels = new Color32[w * h];
        for (var row = 0; row < h; row++)
            Array.Copy(Pixels, (y + h - 1 - row) * Width + x, pixels, row * w, w);
        var t = new Texture2D(w, h, name);
        t.SetPixels32(pixels);
        return t;
    }
}
