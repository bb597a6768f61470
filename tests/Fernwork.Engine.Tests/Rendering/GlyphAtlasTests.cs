using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    private const string ManyGlyphs = "天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏闰余成岁律吕调阳";

    private static List<Vector2> AtlasPixelsOf(Graphic g, Texture2D atlas) =>
        g.MeshVertices.Select(v => new Vector2(v.uv0.X * atlas.width, v.uv0.Y * atlas.height)).ToList();

    [Fact]
    public void A_text_drawn_before_the_atlas_grows_is_rebuilt_in_the_same_frame_against_the_new_height()
    {
        using var h = new EngineTestHost();
        EngineObject.DestroyImmediate(GlyphAtlas.Texture);
        var atlas = GlyphAtlas.Texture;
        var startHeight = atlas.height;
        var canvas = UITestScene.MakeCanvas();
        var small = UITestScene.Add<Text>(canvas.transform, "Small", new Vector2(0f, 200f), new Vector2(400f, 60f));
        small.text = "Ab 中";
        h.Step();
        var before = AtlasPixelsOf(small, atlas);

        var big = UITestScene.Add<Text>(canvas.transform, "Big", new Vector2(0f, -100f), new Vector2(1200f, 400f));
        big.fontSize = 90;
        big.text = ManyGlyphs;
        h.Step();

        Assert.True(atlas.height > startHeight, "the atlas grew");
        Assert.Same(atlas, GlyphAtlas.Texture);
        // Glyphs keep their pixel places when the atlas grows; only the V coordinates change.
        Assert.Equal(before, AtlasPixelsOf(small, atlas));
        Assert.False(CanvasUpdateRegistry.IsDirty(small));
    }

    [Fact]
    public void Empty_atlas_pixels_are_transparent_white_and_glyphs_keep_clear_borders()
    {
        using var h = new EngineTestHost();
        EngineObject.DestroyImmediate(GlyphAtlas.Texture);
        var canvas = UITestScene.MakeCanvas();
        var text = UITestScene.Add<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(1200f, 400f));
        text.fontSize = 60;
        text.text = ManyGlyphs;
        h.Step();
        var atlas = GlyphAtlas.Texture;
        // What a space's invisible quad samples (UV 0,0) is empty.
        Assert.Equal(new Color32(255, 255, 255, 0), atlas.GetPixel(0, 0));
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        var verts = text.MeshVertices;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var q = Enumerable.Range(i, 4).Select(k => verts[k].uv0).ToList();
            var min = q.Aggregate(Vector2.Min);
            var max = q.Aggregate(Vector2.Max);
            boxes.Add(((int)MathF.Round(min.X * atlas.width), (int)MathF.Round(min.Y * atlas.height),
                (int)MathF.Round(max.X * atlas.width), (int)MathF.Round(max.Y * atlas.height)));
        }
        Assert.NotEmpty(boxes);
        foreach (var b in boxes)
        {
            // No other glyph's box comes within two pixels: bilinear filtering never reaches a neighbour.
            Assert.DoesNotContain(boxes, o => o != b && o.X0 < b.X1 + 2 && b.X0 < o.X1 + 2 && o.Y0 < b.Y1 + 2 && b.Y0 < o.Y1 + 2);
            // Every pixel in the ring around the glyph is clear, and white so filtered edges keep their colour.
            for (var x = b.X0 - 1; x <= b.X1; x++)
            {
                Assert.Equal(new Color32(255, 255, 255, 0), atlas.GetPixel(x, b.Y0 - 1));
                Assert.Equal(new Color32(255, 255, 255, 0), atlas.GetPixel(x, b.Y1));
            }
        }
    }
}
