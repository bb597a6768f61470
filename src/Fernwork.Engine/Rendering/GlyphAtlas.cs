namespace Fernwork.Engine.Rendering;

/// <summary>A glyph placed in the atlas: its box relative to the pen (y up from the baseline) and its pixel region.</summary>
internal readonly record struct AtlasGlyph(float Advance, int X0, int Top, int Width, int Height, int AtlasX, int AtlasY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// One texture holding every rasterised glyph, packed in shelves. It starts small and doubles in
/// height when full (glyph regions keep their pixel places, so only V coordinates change); past the
/// largest size it is wiped and refilled. Either way <see cref="Changed"/> tells texts to rebuild.
/// Pixel (0, 0) and its neighbours stay transparent and the texture clamps, so UV (0, 0) (the
/// invisible quads of spaces) shows nothing. Glyphs keep <see cref="Pad"/> clear pixels around
/// them so filtering never reaches a neighbour, and clear pixels are white with zero alpha so
/// filtered glyph edges do not darken. A small opaque white block below the first shelf, at the right
/// edge, lets untextured panels draw from the atlas in the same batch as the text around them.
/// </summary>
internal static class GlyphAtlas
{
    private const int Width = 1024;
    private const int StartHeight = 256;
    private const int MaxHeight = 4096;
    private const int Pad = 2;
    private static readonly Color32 s_Clear = new(255, 255, 255, 0);
    private static readonly Dictionary<GlyphKey, AtlasGlyph> s_Glyphs = new();
    private static Texture2D? s_Texture;
    private static int s_ShelfX = 4;
    private static int s_ShelfY = 4;
    private static int s_ShelfHeight;

    /// <summary>Raised after the atlas grew or was wiped: laid-out texts must build their meshes again.</summary>
    public static event Action? Changed;

    /// <summary>
    /// Bumped whenever glyph UVs laid out earlier stop being valid (the atlas grew, was wiped or
    /// replaced). A cached layout made under another generation must be laid out again.
    /// </summary>
    public static int Generation { get; private set; }

    public static Texture2D Texture
    {
        get
        {
            if (s_Texture is null || !s_Texture.IsAlive)
            {
                var replaced = s_Texture is not null;
                s_Texture = new Texture2D(Width, StartHeight, "Glyph atlas") { wrapMode = TextureWrapMode.Clamp, WhiteTexel = (WhiteX + 1, 0) };
                Array.Fill(s_Texture.RawPixels, s_Clear);
                PaintWhite();
                s_Glyphs.Clear();
                s_ShelfX = s_ShelfY = 4;
                s_ShelfHeight = 0;
                // Texts laid out on a destroyed atlas point at glyphs that are gone.
                Generation++;
                if (replaced) Changed?.Invoke();
            }
            return s_Texture;
        }
    }

    public static int GlyphCount => s_Glyphs.Count;

    public static AtlasGlyph Get(FontFace face, int glyph, int pixelSize, bool bold)
    {
        var key = new GlyphKey(face.Id, glyph, pixelSize, bold);
        _ = Texture;
        if (s_Glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(face, glyph, pixelSize, bold);
        s_Glyphs[key] = g;
        return g;
    }

    private static AtlasGlyph Rasterise(FontFace face, int glyph, int pixelSize, bool bold)
    {
        var advance = face.Advance(glyph, pixelSize);
        var bitmap = face.Rasterise(glyph, pixelSize, out var x0, out var y0, out var w, out var h);
        if (w == 0 || h == 0) return new AtlasGlyph(advance, 0, 0, 0, 0, 0, 0);
        if (bold)
        {
            // Synthetic bold: widen every stroke by one pixel.
            var wide = new byte[(w + 1) * h];
            for (var y = 0; y < h; y++)
            for (var x = 0; x <= w; x++)
            {
                var a = x < w ? bitmap[y * w + x] : (byte)0;
                var b = x > 0 ? bitmap[y * w + x - 1] : (byte)0;
                wide[y * (w + 1) + x] = Math.Max(a, b);
            }
            bitmap = wide;
            w++;
            advance += 1f;
        }
        if (!Reserve(w, h, out var ax, out var ay)) return new AtlasGlyph(advance, 0, 0, 0, 0, 0, 0);
        var tex = s_Texture!;
        var pixels = tex.RawPixels;
        var tw = tex.width;
        for (var row = 0; row < h; row++)
        {
            // Bitmap rows run top-down; the texture's run bottom-up.
            var dst = (ay + h - 1 - row) * tw + ax;
            var src = row * w;
            for (var x = 0; x < w; x++) pixels[dst + x] = new Color32(255, 255, 255, bitmap[src + x]);
        }
        tex.Apply();
        return new AtlasGlyph(advance, x0, -y0, w, h, ax, ay);
    }

    private static bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Pad > Width - 8 || h + 2 * Pad > MaxHeight - 8) return false;
        if (s_ShelfX + w + Pad > Width)
        {
            s_ShelfY += s_ShelfHeight + Pad;
            s_ShelfX = 4;
            s_ShelfHeight = 0;
        }
        while (s_ShelfY + h + Pad > s_Texture!.height)
        {
            if (s_Texture.height >= MaxHeight)
            {
                Wipe();
                break;
            }
            Grow();
        }
        x = s_ShelfX;
        y = s_ShelfY;
        s_ShelfX += w + Pad;
        s_ShelfHeight = Math.Max(s_ShelfHeight, h);
        return true;
    }

    private static void Grow()
    {
        var tex = s_Texture!;
        var old = tex.RawPixels;
        var oldHeight = tex.height;
        tex.Resize(Width, oldHeight * 2);
        Array.Fill(tex.RawPixels, s_Clear);
        Array.Copy(old, tex.RawPixels, old.Length);
        tex.Apply();
        Generation++;
        Changed?.Invoke();
    }

    // Rows 0 and 1, clear of the first shelf (row 4) and its padding; growing keeps them, as it keeps every
    // row. The white pixel is on row 0, so a coordinate taken before the atlas doubled still lands on white.
    private const int WhiteX = Width - 8;

    private static void PaintWhite()
    {
        var pixels = s_Texture!.RawPixels;
        for (var y = 0; y < 2; y++)
            for (var x = WhiteX; x < WhiteX + 3; x++) pixels[y * Width + x] = new Color32(255, 255, 255, 255);
    }

    private static void Wipe()
    {
        Array.Fill(s_Texture!.RawPixels, s_Clear);
        PaintWhite();
        s_Glyphs.Clear();
        s_ShelfX = s_ShelfY = 4;
        s_ShelfHeight = 0;
        s_Texture.Apply();
        Generation++;
        Changed?.Invoke();
    }

    private readonly record struct GlyphKey(int Face, int Glyph, int Size, bool Bold);
}
