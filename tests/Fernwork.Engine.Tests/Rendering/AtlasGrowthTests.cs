using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>Glyph UVs must follow the atlas when it grows, whichever text made it grow and whenever the others were laid out.</summary>
public sealed class AtlasGrowthTests
{
    // Distinct ideographs, so every text rasterises glyphs of its own.
    private static readonly string[] s_Lines =
    [
        "天地玄黄宇宙洪荒日月盈昃",
        "辰宿列张寒来暑往秋收冬藏",
        "闰余成岁律吕调阳云腾致雨",
        "露结为霜金生丽水玉出昆冈",
        "剑号巨阙珠称夜光果珍李柰",
    ];

    private const int Size = 90;

    /// <summary>Each quad's UV box against where its character's glyph sits in the atlas now.</summary>
    private static void AssertQuadsPointAtGlyphs(string label, IReadOnlyList<UIVertex> verts, string text, Font font)
    {
        var atlas = GlyphAtlas.Texture;
        Assert.True(verts.Count == text.Length * 4, $"{label}: {verts.Count / 4} quads for {text.Length} characters");
        for (var i = 0; i < text.Length; i++)
        {
            var (face, glyphIndex) = FontChain.Resolve(font, text[i]);
            var g = GlyphAtlas.Get(face!, glyphIndex, Size, false);
            var quad = Enumerable.Range(i * 4, 4).Select(k => verts[k].uv0).ToList();
            var min = quad.Aggregate(Vector2.Min);
            var max = quad.Aggregate(Vector2.Max);
            var wantMin = new Vector2((float)g.AtlasX / atlas.width, (float)g.AtlasY / atlas.height);
            var wantMax = new Vector2((float)(g.AtlasX + g.Width) / atlas.width, (float)(g.AtlasY + g.Height) / atlas.height);
            Assert.True(Vector2.Distance(min, wantMin) < 1e-5f && Vector2.Distance(max, wantMax) < 1e-5f,
                $"{label} '{text[i]}': uv {min}..{max}, glyph at {wantMin}..{wantMax} in a {atlas.width}x{atlas.height} atlas");
        }
    }

    [Fact]
    public void Texts_laid_out_in_the_frame_the_atlas_grows_all_point_at_their_glyphs()
    {
        using var h = new EngineTestHost();
        EngineObject.DestroyImmediate(GlyphAtlas.Texture);
        var startHeight = GlyphAtlas.Texture.height;
        var canvas = UITestScene.MakeCanvas();
        // Laid out (and cached) before the growth frame, then left untouched.
        var settled = UITestScene.Add<Text>(canvas.transform, "Settled", new Vector2(0f, 300f), new Vector2(1200f, 120f));
        settled.fontSize = Size;
        settled.verticalOverflow = VerticalWrapMode.Overflow;
        settled.text = s_Lines[0][..6];
        // Hidden while the atlas grows, shown again with the same text and settings.
        var hidden = UITestScene.Add<Text>(canvas.transform, "Hidden", new Vector2(0f, 180f), new Vector2(1200f, 120f));
        hidden.fontSize = Size;
        hidden.verticalOverflow = VerticalWrapMode.Overflow;
        hidden.text = s_Lines[1][..6];
        h.Step();
        Assert.Equal(startHeight, GlyphAtlas.Texture.height);
        hidden.gameObject.SetActive(false);

        var fresh = new List<Text>();
        for (var i = 2; i < s_Lines.Length; i++)
        {
            var t = UITestScene.Add<Text>(canvas.transform, "Fresh" + i, new Vector2(0f, 180f - 120f * (i - 1)), new Vector2(1200f, 120f));
            t.fontSize = Size;
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.text = s_Lines[i];
            fresh.Add(t);
        }
        h.Step();
        Assert.True(GlyphAtlas.Texture.height > startHeight, "the atlas grew");

        hidden.gameObject.SetActive(true);
        h.Step();
        foreach (var t in fresh.Append(settled).Append(hidden))
        {
            Assert.False(CanvasUpdateRegistry.IsDirty(t), t.gameObject.Name + " is settled");
            AssertQuadsPointAtGlyphs(t.gameObject.Name, t.MeshVertices, t.text, t.font!);
        }
    }

    [Fact]
    public void A_generator_lays_out_again_after_the_atlas_grew_even_for_the_same_text_and_settings()
    {
        using var h = new EngineTestHost();
        EngineObject.DestroyImmediate(GlyphAtlas.Texture);
        var startHeight = GlyphAtlas.Texture.height;
        var font = DefaultFonts.Default!;
        var settings = new TextGenerationSettings
        {
            font = font, color = Color.white, fontSize = Size, lineSpacing = 1f, scaleFactor = 1f,
            horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(1200f, 120f), pivot = new Vector2(0.5f, 0.5f),
        };
        var first = new TextGenerator();
        Assert.True(first.Populate(s_Lines[0], settings));
        var other = new TextGenerator();
        foreach (var line in s_Lines.Skip(1)) other.Populate(line, settings);
        Assert.True(GlyphAtlas.Texture.height > startHeight, "the atlas grew");

        Assert.True(first.Populate(s_Lines[0], settings));
        AssertQuadsPointAtGlyphs("first", first.verts.ToList(), s_Lines[0], font);
    }
}
