using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// One parsed face of a font file, ready to measure and rasterise glyphs. The file bytes stay
/// pinned (or mapped) while the face lives, because the parser keeps pointers into them.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private static int s_NextId;
    private readonly stbtt_fontinfo _info = new();
    private GCHandle _pin;
    private MappedFontFile? _mapped;
    private int _ascent;
    private int _descent;
    private int _lineGap;
    private float _emScale;

    private FontFace(byte[] data, int faceIndex)
    {
        _pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        var ptr = (byte*)_pin.AddrOfPinnedObject();
        if (!Init(ptr, faceIndex))
        {
            _pin.Free();
            throw new InvalidDataException($"not a TrueType/OpenType font (face {faceIndex})");
        }
        Id = Interlocked.Increment(ref s_NextId);
    }

    private FontFace(MappedFontFile mapped, int faceIndex)
    {
        if (!Init(mapped.Pointer, faceIndex)) throw new InvalidDataException($"not a TrueType/OpenType font (face {faceIndex})");
        _mapped = mapped;
        Id = Interlocked.Increment(ref s_NextId);
    }

    private bool Init(byte* ptr, int faceIndex)
    {
        var offset = stbtt_GetFontOffsetForIndex(ptr, faceIndex);
        if (offset < 0 || stbtt_InitFont(_info, ptr, offset) == 0) return false;
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a;
        _descent = d;
        _lineGap = g;
        _emScale = stbtt_ScaleForMappingEmToPixels(_info, 1f);
        return true;
    }

    /// <summary>A face read straight from a mapped file (the face owns the mapping from then on), or null with the reason.</summary>
    public static FontFace? TryLoad(MappedFontFile mapped, int faceIndex, out string? error)
    {
        error = null;
        if (mapped.Length < 12)
        {
            error = "empty font data";
            return null;
        }
        try
        {
            return new FontFace(mapped, faceIndex);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    public int Id { get; }

    /// <summary>A face from font bytes, or null with the reason when they are not a usable font.</summary>
    public static FontFace? TryLoad(byte[] data, int faceIndex, out string? error)
    {
        error = null;
        if (data is null || data.Length < 12)
        {
            error = "empty font data";
            return null;
        }
        try
        {
            return new FontFace(data, faceIndex);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixelSize"/>.</summary>
    public float Scale(float pixelSize) => _emScale * pixelSize;

    public float Ascent(float pixelSize) => _ascent * Scale(pixelSize);

    /// <summary>Positive distance below the baseline.</summary>
    public float Descent(float pixelSize) => -_descent * Scale(pixelSize);

    public float LineGap(float pixelSize) => _lineGap * Scale(pixelSize);

    /// <summary>The glyph for a code point, 0 when the face has none.</summary>
    public int FindGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint);

    public float Advance(int glyph, float pixelSize)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv * Scale(pixelSize);
    }

    /// <summary>The glyph's coverage bitmap (rows top-down) and its box relative to the pen on the baseline (y down).</summary>
    public byte[] Rasterise(int glyph, float pixelSize, out int x0, out int y0, out int w, out int h)
    {
        var scale = Scale(pixelSize);
        int ix0, iy0, ix1, iy1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        x0 = ix0;
        y0 = iy0;
        w = Math.Max(0, ix1 - ix0);
        h = Math.Max(0, iy1 - iy0);
        if (w == 0 || h == 0) return Array.Empty<byte>();
        var bitmap = new byte[w * h];
        fixed (byte* p = bitmap) stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        return bitmap;
    }

    public void Dispose()
    {
        if (_pin.IsAllocated) _pin.Free();
        _mapped?.Dispose();
        _mapped = null;
    }
}
