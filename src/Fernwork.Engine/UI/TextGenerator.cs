using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// Lays a string out into glyph quads (four vertices each: top-left, top-right, bottom-right,
/// bottom-left) in generator pixels relative to the rect's pivot. Every character produces exactly
/// one quad except line breaks, rich-text tags and white space other than the plain and the
/// ideographic space, which produce none; a character outside the 16-bit range produces two (the
/// second invisible), so quad indices follow the text's 16-bit units; a quad tag produces one.
/// The last layout is cached: populating again with the same string and settings is free, as long
/// as the glyph atlas has not grown or been wiped since (that moves every glyph's UVs).
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicShear = 0.2f;
    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _characters = new();
    private readonly List<Item> _items = new();
    private readonly List<(int Start, int End)> _ranges = new();
    private readonly List<TextTag> _tags = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasGeneration;
    private bool _valid;

    public IList<UIVertex> verts => _verts;

    public int vertexCount => _verts.Count;

    public IList<UILineInfo> lines => _lines;

    public int lineCount => _lines.Count;

    /// <summary>
    /// The pen position of each laid-out character in source order (one per UTF-16 unit while rich text is
    /// off; rich-text tags have none); characters of lines cut off by vertical truncation are missing.
    /// </summary>
    public IList<UICharInfo> characters => _characters;

    /// <summary>Quads produced by the last layout.</summary>
    public int characterCountVisible => _verts.Count / 4;

    /// <summary>Width and height of the laid-out block, in generator pixels.</summary>
    public Vector2 extents { get; private set; }

    /// <summary>The height every line needs, in generator pixels; more than <see cref="extents"/> when lines were cut off by the box.</summary>
    public float neededHeight { get; private set; }

    /// <summary>Whether the last layout cut lines off because the box is too low for them.</summary>
    public bool truncated { get; private set; }

    public void Invalidate() => _valid = false;

    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        if (_valid && settings == _lastSettings && _lastAtlasGeneration == GlyphAtlas.Generation &&
            string.Equals(str, _lastText, StringComparison.Ordinal))
            return true;
        _lastText = str;
        _lastSettings = settings;
        _valid = true;
        _verts.Clear();
        _lines.Clear();
        _characters.Clear();
        extents = Vector2.Zero;
        neededHeight = 0f;
        truncated = false;
        var primary = settings.font?.Face;
        _lastAtlasGeneration = GlyphAtlas.Generation;
        if (primary is null || str.Length == 0) return primary is not null;
        // Placing this text's own glyphs may grow or wipe the atlas; a wipe moves the glyphs placed
        // before it, so collect them again (then they are cached and nothing changes). A text too
        // big for the largest atlas would wipe it every time: a few tries, then draw what we have.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var before = GlyphAtlas.Generation;
            BuildItems(str, settings, primary);
            if (GlyphAtlas.Generation == before) break;
        }
        BreakLines(settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.generationExtents.X : 0f);
        Emit(settings, emitQuads: true);
        // Emit reads the atlas size as it is now, so this layout belongs to the current generation.
        _lastAtlasGeneration = GlyphAtlas.Generation;
        return true;
    }

    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.generationExtents = Vector2.Zero;
        Populate(str, settings);
        return extents.X;
    }

    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.generationExtents = settings.generationExtents with { Y = 0f };
        Populate(str, settings);
        return extents.Y;
    }

    private enum ItemKind : byte
    {
        Glyph,
        Invisible,
        Quad,
        Newline,
        Blank,
    }

    private struct Item
    {
        public ItemKind Kind;
        public bool Breakable;
        public bool Cjk;
        public bool NoBreakBefore;
        public bool NoBreakAfter;
        public bool Italic;
        public AtlasGlyph Glyph;
        public Color32 Color;
        public float Advance;
        public float Ascent;
        public float Descent;
        public float Gap;
        public float QuadHeight;
    }

    private void BuildItems(string s, in TextGenerationSettings st, FontFace primary)
    {
        _items.Clear();
        _tags.Clear();
        if (st.richText && s.Contains('<')) RichText.Parse(s, _tags);
        _colorStack.Clear();
        _sizeStack.Clear();
        var scale = st.scaleFactor > 0f ? st.scaleFactor : 1f;
        var baseSize = Math.Max(1, st.fontSize) * scale;
        Color32 color = st.color;
        var size = baseSize;
        var bold = st.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italic = st.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        var tagIndex = 0;
        var font = st.font!;
        for (var i = 0; i < s.Length; i++)
        {
            if (tagIndex < _tags.Count && _tags[tagIndex].Start == i)
            {
                var t = _tags[tagIndex++];
                i += t.Length - 1;
                switch (t.Kind)
                {
                    case TagKind.Color when t.Closing:
                        if (_colorStack.Count > 0)
                        {
                            color = _colorStack[^1];
                            _colorStack.RemoveAt(_colorStack.Count - 1);
                        }
                        break;
                    case TagKind.Color:
                        _colorStack.Add(color);
                        color = t.Color;
                        break;
                    case TagKind.Size when t.Closing:
                        if (_sizeStack.Count > 0)
                        {
                            size = _sizeStack[^1];
                            _sizeStack.RemoveAt(_sizeStack.Count - 1);
                        }
                        break;
                    case TagKind.Size:
                        _sizeStack.Add(size);
                        size = t.Size * scale;
                        break;
                    case TagKind.Bold:
                        bold += t.Closing ? -1 : 1;
                        break;
                    case TagKind.Italic:
                        italic += t.Closing ? -1 : 1;
                        break;
                    case TagKind.Quad:
                        var h = t.Size * scale;
                        _items.Add(new Item
                        {
                            Kind = ItemKind.Quad, Breakable = true, Cjk = true, Color = color, Advance = h * t.QuadWidth, QuadHeight = h,
                            Ascent = primary.Ascent(size), Descent = primary.Descent(size), Gap = primary.LineGap(size),
                        });
                        break;
                }
                continue;
            }
            var c = s[i];
            var pixelSize = Math.Max(1, (int)MathF.Round(size));
            var item = new Item
            {
                Color = color, Italic = italic > 0,
                Ascent = primary.Ascent(pixelSize), Descent = primary.Descent(pixelSize), Gap = primary.LineGap(pixelSize),
            };
            if (c == '\n')
            {
                item.Kind = ItemKind.Newline;
                _items.Add(item);
                continue;
            }
            if (TextQuads.IsBlank(c))
            {
                // Tabs and other spacing move the pen but leave no quad.
                item.Kind = ItemKind.Blank;
                item.Breakable = true;
                item.Advance = c == '\t' ? 4f * SpaceAdvance(font, pixelSize) : c is '\r' or '\v' or '\f' ? 0f : SpaceAdvance(font, pixelSize);
                _items.Add(item);
                continue;
            }
            var codepoint = (int)c;
            var pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair) codepoint = char.ConvertToUtf32(c, s[i + 1]);
            var (face, glyph) = FontChain.Resolve(font, codepoint);
            face ??= primary;
            item.Kind = ItemKind.Glyph;
            item.Glyph = GlyphAtlas.Get(face, glyph, pixelSize, bold > 0);
            item.Advance = item.Glyph.Advance;
            item.Breakable = c is ' ' or '\u3000';
            item.Cjk = codepoint >= 0x2E80;
            item.NoBreakBefore = LineBreakRules.MayNotStartLine(c);
            item.NoBreakAfter = LineBreakRules.MayNotEndLine(c);
            _items.Add(item);
            if (pair)
            {
                i++;
                _items.Add(item with { Kind = ItemKind.Invisible, Advance = 0f });
            }
        }
    }

    private static float SpaceAdvance(Font font, int pixelSize)
    {
        var (face, glyph) = FontChain.Resolve(font, ' ');
        return face?.Advance(glyph, pixelSize) ?? pixelSize * 0.25f;
    }

    /// <summary>How far above the baseline the middle of the surrounding text is.</summary>
    private static float QuadMiddle(in Item it) => (it.Ascent - it.Descent) / 2f;

    private void BreakLines(float maxWidth)
    {
        _ranges.Clear();
        var wrap = maxWidth > 0f;
        var lineStart = 0;
        var x = 0f;
        for (var k = 0; k < _items.Count; k++)
        {
            var it = _items[k];
            if (it.Kind == ItemKind.Newline)
            {
                _ranges.Add((lineStart, k + 1));
                lineStart = k + 1;
                x = 0f;
                continue;
            }
            if (wrap && !it.Breakable && k > lineStart && x + it.Advance > maxWidth + 0.01f)
            {
                // The last place on this line where it may end; with none, the line is cut before this item.
                var cut = k;
                for (var m = k - 1; m >= lineStart; m--)
                    if (MayBreakAfter(m))
                    {
                        cut = m + 1;
                        break;
                    }
                _ranges.Add((lineStart, cut));
                lineStart = cut;
                x = 0f;
                for (var m = cut; m < k; m++) x += _items[m].Advance;
            }
            x += it.Advance;
        }
        if (lineStart < _items.Count || _ranges.Count == 0) _ranges.Add((lineStart, _items.Count));
    }

    /// <summary>
    /// A line may end after item <paramref name="m"/>: after a space or a CJK character, or before a CJK
    /// character, except where the usual CJK rules forbid it (no line starts with closing punctuation such
    /// as ！，。 and none ends with opening punctuation such as （「).
    /// </summary>
    private bool MayBreakAfter(int m)
    {
        var a = _items[m];
        if (m + 1 >= _items.Count) return a.Breakable || a.Cjk;
        var b = _items[m + 1];
        if (!(a.Breakable || a.Cjk || b.Cjk)) return false;
        // A surrogate pair is two items; never split it.
        if (b.Kind == ItemKind.Invisible) return false;
        return !a.NoBreakAfter && !b.NoBreakBefore;
    }

    private void Emit(in TextGenerationSettings st, bool emitQuads)
    {
        var spacing = st.lineSpacing;
        var truncate = st.verticalOverflow == VerticalWrapMode.Truncate && st.generationExtents.Y > 0f;
        Span<float> heights = _ranges.Count <= 512 ? stackalloc float[_ranges.Count] : new float[_ranges.Count];
        Span<float> ascents = _ranges.Count <= 512 ? stackalloc float[_ranges.Count] : new float[_ranges.Count];
        Span<float> widths = _ranges.Count <= 512 ? stackalloc float[_ranges.Count] : new float[_ranges.Count];
        var total = 0f;
        var maxWidth = 0f;
        var shown = 0;
        var baseAscent = 0f;
        var baseDescent = 0f;
        var baseGap = 0f;
        var needed = 0f;
        for (var l = 0; l < _ranges.Count; l++)
        {
            var (start, end) = _ranges[l];
            float asc = 0f, desc = 0f, gap = 0f, width = 0f, trailing = 0f;
            for (var k = start; k < end; k++)
            {
                var it = _items[k];
                if (it.Kind == ItemKind.Quad)
                {
                    // A picture sits centred on the text's middle, growing the line as much down as up, so the
                    // text of a line with an emoji keeps the baseline of a plain line.
                    var mid = QuadMiddle(it);
                    asc = MathF.Max(asc, MathF.Max(it.Ascent, mid + it.QuadHeight / 2f));
                    desc = MathF.Max(desc, MathF.Max(it.Descent, it.QuadHeight / 2f - mid));
                }
                else
                {
                    asc = MathF.Max(asc, it.Ascent);
                    desc = MathF.Max(desc, it.Descent);
                }
                gap = MathF.Max(gap, it.Gap);
                width += it.Advance;
                trailing = it.Breakable && it.Kind != ItemKind.Quad ? trailing + it.Advance : 0f;
            }
            if (asc == 0f && desc == 0f)
            {
                // An empty line keeps the height of the line before it (or the text's size).
                asc = baseAscent > 0f ? baseAscent : _items.Count > 0 ? _items[Math.Min(start, _items.Count - 1)].Ascent : 0f;
                desc = baseDescent > 0f ? baseDescent : _items.Count > 0 ? _items[Math.Min(start, _items.Count - 1)].Descent : 0f;
                gap = baseGap;
            }
            baseAscent = asc;
            baseDescent = desc;
            baseGap = gap;
            var h = (asc + desc + gap) * spacing;
            // Lines past the box are not laid out, but their height is counted, so a developer can be told what the text needs.
            if (truncated || (truncate && total + h > st.generationExtents.Y + 0.5f))
            {
                truncated = true;
                needed += h;
                continue;
            }
            needed += h;
            heights[l] = h;
            ascents[l] = asc;
            widths[l] = width - trailing;
            total += h;
            maxWidth = MathF.Max(maxWidth, widths[l]);
            shown++;
        }
        extents = new Vector2(maxWidth, total);
        neededHeight = needed;
        if (!emitQuads) return;

        var w = st.generationExtents.X;
        var hgt = st.generationExtents.Y;
        var left = -st.pivot.X * w;
        var bottom = -st.pivot.Y * hgt;
        var anchor = (int)st.textAnchor;
        var column = anchor % 3;
        var row = anchor / 3;
        var top = row switch
        {
            0 => bottom + hgt,
            1 => bottom + hgt / 2f + total / 2f,
            _ => bottom + total,
        };
        var atlas = GlyphAtlas.Texture;
        var invW = 1f / atlas.width;
        var invH = 1f / atlas.height;
        var lineTop = top;
        for (var l = 0; l < shown; l++)
        {
            var (start, end) = _ranges[l];
            var baseline = lineTop - ascents[l] - (heights[l] - heights[l] / MathF.Max(spacing, 0.01f)) / 2f;
            var x = column switch
            {
                0 => left,
                1 => left + (w - widths[l]) / 2f,
                _ => left + w - widths[l],
            };
            _lines.Add(new UILineInfo(start, lineTop, heights[l]));
            for (var k = start; k < end; k++)
            {
                var it = _items[k];
                _characters.Add(new UICharInfo(new Vector2(x, lineTop), it.Advance));
                switch (it.Kind)
                {
                    case ItemKind.Glyph when !it.Glyph.IsEmpty:
                    {
                        var g = it.Glyph;
                        var x0 = x + g.X0;
                        var y1 = baseline + g.Top;
                        var y0 = y1 - g.Height;
                        AddQuad(x0, y0, x0 + g.Width, y1, it.Color, new Vector2(g.AtlasX * invW, g.AtlasY * invH),
                            new Vector2((g.AtlasX + g.Width) * invW, (g.AtlasY + g.Height) * invH), it.Italic ? baseline : float.NaN);
                        break;
                    }
                    case ItemKind.Glyph:
                    case ItemKind.Invisible:
                        // Spaces and second halves still count: an invisible quad over the advance.
                        AddQuad(x, baseline - it.Descent, x + MathF.Max(it.Advance, 1f), baseline + it.Ascent, it.Color, Vector2.Zero, Vector2.Zero, float.NaN);
                        break;
                    case ItemKind.Quad:
                    {
                        var y0 = baseline + QuadMiddle(it) - it.QuadHeight / 2f;
                        AddQuad(x, y0, x + it.Advance, y0 + it.QuadHeight, it.Color, Vector2.Zero, Vector2.Zero, float.NaN);
                        break;
                    }
                }
                x += it.Advance;
            }
            lineTop -= heights[l];
        }
    }

    private void AddQuad(float x0, float y0, float x1, float y1, Color32 c, Vector2 uvMin, Vector2 uvMax, float shearBaseline)
    {
        var topShift = float.IsNaN(shearBaseline) ? 0f : (y1 - shearBaseline) * ItalicShear;
        var bottomShift = float.IsNaN(shearBaseline) ? 0f : (y0 - shearBaseline) * ItalicShear;
        _verts.Add(new UIVertex(new Vector3(x0 + topShift, y1, 0f), c, new Vector2(uvMin.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3(x1 + topShift, y1, 0f), c, new Vector2(uvMax.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3(x1 + bottomShift, y0, 0f), c, new Vector2(uvMax.X, uvMin.Y)));
        _verts.Add(new UIVertex(new Vector3(x0 + bottomShift, y0, 0f), c, new Vector2(uvMin.X, uvMin.Y)));
    }
}
