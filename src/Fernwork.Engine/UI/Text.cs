using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// A UI text: laid out by a <see cref="TextGenerator"/> at the canvas's pixel size (so glyphs stay
/// sharp), then scaled back by <see cref="pixelsPerUnit"/>. With rich text on it understands
/// color, size, b, i and quad tags. Without any font it draws nothing (one error is logged).
/// </summary>
public class Text : Graphic
{
    private static readonly List<Text> s_Live = new();
    private Font? _font;
    private string _text = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;

    static Text() => GlyphAtlas.Changed += static () =>
    {
        foreach (var t in s_Live.ToArray())
        {
            t._generator?.Invalidate();
            t.SetVerticesDirty();
        }
    };

    /// <summary>The font, or the default one when none was set.</summary>
    public Font? font
    {
        get => _font is { IsAlive: true } ? _font : DefaultFonts.Default;
        set => Set(ref _font, value);
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>Generator pixels per UI unit: the canvas scale factor.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c is null || c.scaleFactor <= 0f ? 1f : c.scaleFactor;
        }
    }

    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for size queries, so measuring does not throw away the drawn layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override Texture mainTexture => GlyphAtlas.Texture;

    public virtual float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0f))) / pixelsPerUnit;

    /// <summary>Replaces the string without marking anything dirty; the caller decides what to rebuild.</summary>
    protected void StoreText(string value) => _text = value ?? string.Empty;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }

    protected override void OnEnable()
    {
        s_Live.Add(this);
        base.OnEnable();
    }

    protected override void OnDisable() => s_Live.Remove(this);

    /// <summary>Settings for laying out in a rect of <paramref name="extents"/> UI units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var ppu = pixelsPerUnit;
        return new TextGenerationSettings
        {
            font = font,
            color = color,
            fontSize = _fontSize,
            lineSpacing = _lineSpacing,
            richText = _supportRichText,
            scaleFactor = ppu,
            fontStyle = _fontStyle,
            textAnchor = _alignment,
            horizontalOverflow = _horizontalOverflow,
            verticalOverflow = _verticalOverflow,
            generationExtents = extents * ppu,
            pivot = transform is RectTransform rt ? rt.pivot : new Vector2(0.5f, 0.5f),
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font is null) return;
        var settings = GetGenerationSettings(GetPixelAdjustedRect().size);
        var gen = cachedTextGenerator;
        gen.Populate(text, settings);
        ReportCutLines(gen, text);
        AppendQuads(vh, gen.verts, 1f / pixelsPerUnit);
    }

    private bool _reportedCut;

    /// <summary>
    /// In developer runs, says once per text object that lines were cut off because its box is too
    /// low, naming the object's place in the scene and the height the text needs. The layout stays as it is.
    /// </summary>
    protected void ReportCutLines(TextGenerator gen, string shown)
    {
        if (!DevMode.Enabled || _reportedCut || !gen.truncated) return;
        _reportedCut = true;
        var ppu = pixelsPerUnit;
        var snippet = shown.Length > 40 ? shown[..40] + "…" : shown;
        var needs = System.MathF.Ceiling(gen.neededHeight / ppu).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var has = System.MathF.Floor(GetPixelAdjustedRect().height).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warning($"TEXT: {ScenePath(transform)}: \"{snippet.ReplaceLineEndings(" ")}\" needs {needs} px of height at size {fontSize}, its box has {has} px: the lines past it are not drawn (make the box taller or the text smaller)");
    }

    private static string ScenePath(Transform t)
    {
        var names = new List<string>();
        for (Transform? at = t; at is not null; at = at.parent) names.Add(at.gameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Adds generator quads (four vertices each) to the mesh, scaled to UI units.</summary>
    protected static void AppendQuads(VertexHelper vh, IList<UIVertex> verts, float unitsPerPixel)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position *= unitsPerPixel;
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    protected override void OnDestroy() => s_Live.Remove(this);
}
