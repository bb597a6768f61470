using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(string s, Vector2 size, bool rich = true)
    {
        var canvas = UITestScene.MakeCanvas();
        var t = UITestScene.Add<Text>(canvas.transform, "text", Vector2.Zero, size);
        t.fontSize = 20;
        t.supportRichText = rich;
        t.text = s;
        t.Rebuild();
        return t;
    }

    private static int Counting(IReadOnlyList<UIVertex> v)
    {
        var n = 0;
        for (var i = 0; i + 3 < v.Count; i += 4)
            if (v[i].position != v[i + 1].position) n++;
        return n;
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b", 3)]
    [InlineData("a\tb", 2)]
    [InlineData("a\nb\r\n", 2)]
    [InlineData("中文abc", 5)]
    [InlineData("<color=#ff0000>ab</color>c", 3)]
    [InlineData("<color=red><b>a</b></color><size=30>b</size><i>c</i>", 3)]
    [InlineData("x<quad size=20 width=1.5/>y", 3)]
    [InlineData("<b>open", 7)]
    [InlineData("</color>x", 8 + 1)]
    [InlineData("<size=abc>x</size>", 10 + 1 + 7)]
    [InlineData("a\u3000b", 3)]
    [InlineData("😀", 2)]
    public void Quad_counts_follow_the_counting_rule(string s, int quads)
    {
        using var h = new EngineTestHost();
        var t = MakeText(s, new Vector2(1000f, 200f));
        var gen = t.cachedTextGenerator;
        Assert.Equal(quads, Counting(gen.verts.ToList()));
        Assert.Equal(quads * 4, gen.vertexCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_too_tall_for_its_box_is_cut_as_before_and_in_dev_told_once_with_its_path_and_the_height_it_needs(bool dev)
    {
        using var h = new EngineTestHost();
        Fernwork.Engine.Core.DevMode.Enabled = dev;
        try
        {
            var canvas = UITestScene.MakeCanvas();
            var panel = UITestScene.Add<Image>(canvas.transform, "Panel", Vector2.Zero, new Vector2(300f, 200f));
            var t = UITestScene.Add<Text>(panel.transform, "Title", Vector2.Zero, new Vector2(300f, 20f));
            t.fontSize = 20;
            t.verticalOverflow = VerticalWrapMode.Truncate;
            t.text = "one\ntwo";
            t.Rebuild();
            Assert.True(t.cachedTextGenerator.truncated);
            Assert.Equal(0, t.cachedTextGenerator.lineCount);
            Assert.True(t.cachedTextGenerator.neededHeight > 40f);
            t.text = "still too tall\nfor it";
            t.Rebuild();
            var warnings = h.Logs.Where(l => l.Type == Fernwork.Engine.Core.LogType.Warning && l.Text.StartsWith("TEXT: ", StringComparison.Ordinal)).ToList();
            if (!dev)
            {
                Assert.Empty(warnings);
                return;
            }
            var warning = Assert.Single(warnings);
            Assert.Contains($"TEXT: {canvas.gameObject.Name}/Panel/Title: \"one two\" needs ", warning.Text);
            Assert.Contains(" px of height at size 20, its box has 20 px", warning.Text);
        }
        finally
        {
            Fernwork.Engine.Core.DevMode.Enabled = false;
        }
    }

    [Fact]
    public void Rich_text_off_draws_tags_as_characters()
    {
        using var h = new EngineTestHost();
        var t = MakeText("<b>a</b>", new Vector2(1000f, 200f), rich: false);
        Assert.Equal(8, t.cachedTextGenerator.characterCountVisible);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs()
    {
        using var h = new EngineTestHost();
        var t = MakeText("a<color=#00ff0080>b</color><color=blue>c</color>", new Vector2(1000f, 200f));
        var v = t.cachedTextGenerator.verts;
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].color);
        Assert.Equal(new Color32(0, 255, 0, 128), v[4].color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[8].color);
    }

    [Fact]
    public void Wrapping_breaks_lines_and_preferred_sizes_measure_them()
    {
        using var h = new EngineTestHost();
        var t = MakeText("hello world again", new Vector2(80f, 400f));
        var gen = t.cachedTextGenerator;
        Assert.True(gen.lineCount >= 2, $"lines {gen.lineCount}");
        var oneLine = t.preferredWidth;
        Assert.True(oneLine > 80f);
        Assert.True(t.preferredHeight > 20f * 1.5f);
        // Each line's glyphs stay inside the rect horizontally.
        foreach (var v in t.MeshVertices) Assert.InRange(v.position.X, -41f, 41f);
        // Glyphs run top to bottom in layout order.
        Assert.True(t.MeshVertices[0].position.Y > t.MeshVertices[^1].position.Y);
    }

    /// <summary>A picture on a line sits centred on its text: the text keeps the place it has on a plain line.</summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerLeft)]
    public void Text_with_an_emoji_keeps_the_baseline_of_a_plain_line(TextAnchor anchor)
    {
        using var h = new EngineTestHost();
        float GlyphBottom(string s)
        {
            var t = MakeText(s, new Vector2(300f, 100f));
            t.alignment = anchor;
            t.Rebuild();
            return t.MeshVertices.Take(4).Min(static v => v.position.Y);
        }
        var plain = GlyphBottom("你好");
        var withEmoji = GlyphBottom("你好<quad size=40 width=1/>");
        if (anchor == TextAnchor.MiddleCenter) Assert.Equal(plain, withEmoji, 0.5f);
        else if (anchor == TextAnchor.UpperLeft) Assert.True(withEmoji <= plain + 0.5f, $"{withEmoji} vs {plain}");
        else Assert.True(withEmoji >= plain - 0.5f, $"{withEmoji} vs {plain}");

        // The picture is centred on the glyphs' middle.
        var t = MakeText("你<quad size=40 width=1/>", new Vector2(300f, 100f));
        var glyph = t.MeshVertices.Take(4).ToArray();
        var quad = t.MeshVertices.Skip(4).Take(4).ToArray();
        var glyphMiddle = (glyph.Min(static v => v.position.Y) + glyph.Max(static v => v.position.Y)) / 2f;
        var quadMiddle = (quad.Min(static v => v.position.Y) + quad.Max(static v => v.position.Y)) / 2f;
        Assert.InRange(quadMiddle - glyphMiddle, -4f, 4f);
    }

    /// <summary>
    /// Chinese lines never start with closing punctuation nor end with opening punctuation: at every width
    /// the character before a "！" goes down with it, and a "（" goes down with the character after it (at
    /// widths that hold the longest run the rules keep together; narrower boxes must cut somewhere).
    /// </summary>
    [Theory]
    [InlineData("大家好我们！你好朋友们")]
    [InlineData("今天天气很好，我们去公园吧。好的！")]
    [InlineData("他说「你好」然后（笑）走了")]
    [InlineData("价格是￥100，快来买")]
    public void Chinese_lines_follow_the_usual_line_breaking_rules(string s)
    {
        using var h = new EngineTestHost();
        for (var width = 80f; width <= 240f; width += 7f)
        {
            var t = MakeText(s, new Vector2(width, 600f));
            var lines = t.cachedTextGenerator.lines;
            Assert.True(lines.Count >= 1);
            for (var i = 0; i < lines.Count; i++)
            {
                var start = lines[i].startCharIdx;
                var end = i + 1 < lines.Count ? lines[i + 1].startCharIdx : s.Length;
                if (i > 0) Assert.False(LineBreakRules.MayNotStartLine(s[start]), $"width {width}: line {i} starts with {s[start]}");
                if (i + 1 < lines.Count) Assert.False(LineBreakRules.MayNotEndLine(s[end - 1]), $"width {width}: line {i} ends with {s[end - 1]}");
            }
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, int sx, int sy)
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas();
        var t = UITestScene.Add<Text>(canvas.transform, "t", Vector2.Zero, new Vector2(400f, 200f));
        t.fontSize = 20;
        t.alignment = anchor;
        t.text = "ab";
        t.Rebuild();
        var xs = t.MeshVertices.Select(static v => v.position.X).ToList();
        var ys = t.MeshVertices.Select(static v => v.position.Y).ToList();
        var cx = (xs.Min() + xs.Max()) / 2f;
        var cy = (ys.Min() + ys.Max()) / 2f;
        Assert.Equal(sx, Math.Abs(cx) < 20f ? 0 : Math.Sign(cx));
        Assert.Equal(sy, Math.Abs(cy) < 20f ? 0 : Math.Sign(cy));
    }

    [Fact]
    public void Scale_factor_renders_at_pixel_size_but_keeps_unit_geometry()
    {
        using var h = new EngineTestHost();
        var t = MakeText("M", new Vector2(400f, 200f));
        var w1 = t.MeshVertices[1].position.X - t.MeshVertices[0].position.X;
        t.canvas!.scaleFactor = 2f;
        t.Rebuild();
        var w2 = t.MeshVertices[1].position.X - t.MeshVertices[0].position.X;
        Assert.Equal(w1, w2, 0.1f * w1 + 1f);
        Assert.Equal(2f, t.pixelsPerUnit);
    }

    [Fact]
    public void Chinese_and_latin_glyphs_are_rasterised_into_the_atlas()
    {
        using var h = new EngineTestHost();
        var t = MakeText("中a", new Vector2(400f, 200f));
        var atlas = (Texture2D)t.mainTexture;
        foreach (var quad in new[] { 0, 4 })
        {
            var v = t.cachedTextGenerator.verts;
            var uvMin = v[quad + 3].uv0;
            var uvMax = v[quad + 1].uv0;
            var covered = 0;
            for (var y = (int)(uvMin.Y * atlas.height); y < (int)(uvMax.Y * atlas.height); y++)
            for (var x = (int)(uvMin.X * atlas.width); x < (int)(uvMax.X * atlas.width); x++)
                if (atlas.GetPixel(x, y).a > 128) covered++;
            Assert.True(covered > 10, $"glyph {quad / 4} has {covered} covered pixels");
        }
        Assert.Equal(0, atlas.GetPixel(0, 0).a);
    }

    [Fact]
    public void Without_any_font_text_draws_nothing_and_logs_one_error()
    {
        using var h = new EngineTestHost();
        var saved = DefaultFonts.Default;
        try
        {
            DefaultFonts.Reset();
            DefaultFonts.OverridePath = "/nonexistent/font.ttf";
            var broken = new Font("broken", [1, 2, 3]);
            var canvas = UITestScene.MakeCanvas();
            var t = UITestScene.Add<Text>(canvas.transform, "t", Vector2.Zero, new Vector2(100f, 100f));
            t.font = broken;
            t.text = "abc";
            t.Rebuild();
            t.Rebuild();
            Assert.Empty(t.MeshVertices);
            Assert.Single(h.Logs, static l => l.Text.StartsWith("FONT:", StringComparison.Ordinal));
        }
        finally
        {
            DefaultFonts.OverridePath = null;
            DefaultFonts.Reset();
            DefaultFonts.Default = saved;
        }
    }
}
