using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>What the frame builder hands a backend: world draw order and UI batches, checked without a window.</summary>
public sealed class FrameBuilderTests
{
    private static Camera MapCamera()
    {
        var go = new GameObject("Map camera");
        go.transform.position = new Vector3(0f, 1000f, 0f);
        // Look straight down at the x/z plane.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.farClipPlane = 2000f;
        return cam;
    }

    private static Texture2D Solid(string name)
    {
        var t = new Texture2D(2, 2, name);
        Array.Fill(t.RawPixels, new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    private static SpriteRenderer Walker(string name, float height, int renderQueue, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0f, height, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        var tex = Solid(name);
        r.sprite = new Sprite(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        r.material = new Material("Sprites/Default") { renderQueue = renderQueue };
        return r;
    }

    private static List<string> WorldOrder(DrawPass pass) => pass.Batches.Select(static b => b.Texture.Name).ToList();

    [Theory]
    // Same queue: far (low on the ground) first, near (up toward the camera) last.
    [InlineData(new[] { "a", "b", "c" }, new[] { 0f, 100f, 200f }, new[] { 2000, 2000, 2000 }, "a b c")]
    [InlineData(new[] { "a", "b", "c" }, new[] { 200f, 100f, 0f }, new[] { 2000, 2000, 2000 }, "c b a")]
    // The queue decides before the distance.
    [InlineData(new[] { "a", "b", "c" }, new[] { 0f, 100f, 200f }, new[] { 3000, 2000, 2500 }, "b c a")]
    [InlineData(new[] { "a", "b", "c" }, new[] { 200f, 0f, 100f }, new[] { 3000, 3000, 2000 }, "c b a")]
    public void World_renderers_draw_by_render_queue_then_far_to_near(string[] names, float[] heights, int[] queues, string expected)
    {
        using var h = new EngineTestHost();
        var cam = MapCamera();
        for (var i = 0; i < names.Length; i++) Walker(names[i], heights[i], queues[i]);
        var passes = FrameBuilder.Build(1280, 720);
        var world = Assert.Single(passes, p => p.Batches.Count > 0);
        Assert.Equal(expected, string.Join(' ', WorldOrder(world)));
        Assert.All(world.Batches, static b => Assert.Equal(6, b.VertexCount));
        Assert.Equal(cam.backgroundColor, world.Clear);
    }

    [Fact]
    public void World_renderers_project_through_the_map_camera_and_honour_the_culling_mask()
    {
        using var h = new EngineTestHost();
        var cam = MapCamera();
        cam.cullingMask = ~(1 << 5);
        var shown = Walker("shown", 0f, 2000);
        // 100 world units east of the camera, in an orthographic view 720 units high over 720 pixels.
        shown.transform.position = new Vector3(100f, 0f, 0f);
        shown.transform.localScale = new Vector3(1000f, 1000f, 1f);
        shown.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Walker("hidden", 0f, 2000, layer: 5);
        var world = FrameBuilder.Build(1280, 720)[0];
        Assert.Equal("shown", Assert.Single(world.Batches).Texture.Name);
        var xs = world.Vertices.Select(static v => v.Position.X).ToList();
        var ys = world.Vertices.Select(static v => v.Position.Y).ToList();
        // A 20-unit sprite (2 px at 100 px per unit, scaled 1000) centred 100 units right of the screen centre.
        Assert.Equal(730f, xs.Min(), 0.01f);
        Assert.Equal(750f, xs.Max(), 0.01f);
        Assert.Equal(350f, ys.Min(), 0.01f);
        Assert.Equal(370f, ys.Max(), 0.01f);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_its_own_pass()
    {
        using var h = new EngineTestHost();
        var rt = new RenderTexture(64, 32);
        var cam = MapCamera();
        cam.targetTexture = rt;
        cam.depth = -1;
        Walker("w", 0f, 2000);
        var passes = FrameBuilder.Build(1280, 720);
        var target = Assert.Single(passes, p => p.Target is not null);
        Assert.Same(rt, target.Target);
        Assert.Equal((64, 32), (target.Width, target.Height));
        Assert.Single(target.Batches);
        // The screen still gets its own passes, without the world drawn into the target.
        Assert.All(passes.Where(p => p.Target is null), static p => Assert.Empty(p.Batches));
    }

    [Fact]
    public void Ui_graphics_batch_while_texture_and_material_stay_the_same()
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas();
        var grey = new Material("UI/Grey");
        var icon = Solid("icon");
        UITestScene.Add<Image>(canvas.transform, "a", new Vector2(-300f, 0f), new Vector2(50f, 50f));
        UITestScene.Add<Image>(canvas.transform, "b", new Vector2(-200f, 0f), new Vector2(50f, 50f));
        UITestScene.Add<Text>(canvas.transform, "t", new Vector2(0f, 0f), new Vector2(200f, 50f)).text = "ab";
        UITestScene.Add<Image>(canvas.transform, "c", new Vector2(200f, 0f), new Vector2(50f, 50f));
        UITestScene.Add<Image>(canvas.transform, "grey", new Vector2(300f, 0f), new Vector2(50f, 50f)).material = grey;
        UITestScene.Add<Image>(canvas.transform, "grey2", new Vector2(350f, 0f), new Vector2(50f, 50f)).material = grey;
        UITestScene.Add<Image>(canvas.transform, "icon", new Vector2(400f, 0f), new Vector2(50f, 50f)).sprite =
            new Sprite(icon, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var hidden = UITestScene.Add<Image>(canvas.transform, "hidden", new Vector2(450f, 0f), new Vector2(50f, 50f));
        hidden.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        h.Step();

        var ui = FrameBuilder.Build(1280, 720)[^1];
        var white = Graphic.whiteTexture;
        var atlas = GlyphAtlas.Texture;
        // The plain white images around the text draw from the glyph atlas's white pixel, in the text's batch.
        var expected = new (Texture Texture, Material? Material, int Vertices)[]
        {
            (atlas, Graphic.defaultGraphicMaterial, 30), (white, grey, 12), (icon, Graphic.defaultGraphicMaterial, 6),
        };
        Assert.Equal(expected.Length, ui.Batches.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Same(expected[i].Texture, ui.Batches[i].Texture);
            Assert.Same(expected[i].Material, ui.Batches[i].Material);
            Assert.Equal(expected[i].Vertices, ui.Batches[i].VertexCount);
        }
        // Batches tile the vertex list in order.
        Assert.Equal(ui.Vertices.Count, ui.Batches.Sum(static b => b.VertexCount));
        Assert.All(ui.Batches.Zip(ui.Batches.Skip(1)), static p => Assert.Equal(p.First.FirstVertex + p.First.VertexCount, p.Second.FirstVertex));
    }

    /// <summary>
    /// Untextured graphics join the batch of a neighbour whose texture keeps a white pixel, before or after them,
    /// sampling that pixel; a neighbour without one, another material or another clip keeps them apart. The
    /// images are stacked on one spot, so each must draw after the one before it.
    /// </summary>
    [Theory]
    [InlineData("white page white", true, "page:18")]
    [InlineData("page white white page", true, "page:24")]
    [InlineData("white white", true, "UI white:12")]
    [InlineData("white page", false, "UI white:6 page:6")]
    [InlineData("page white", false, "page:6 UI white:6")]
    [InlineData("page grey", true, "page:6 UI white:6")]
    [InlineData("page white other white", true, "page:12 other:6 UI white:6")]
    public void Untextured_graphics_join_a_batch_whose_texture_keeps_a_white_pixel(string order, bool pageKeepsWhite, string expected)
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas();
        var page = new Texture2D(16, 8, "page");
        Array.Fill(page.RawPixels, new Color32(10, 20, 30, 255));
        if (pageKeepsWhite)
        {
            page.SetPixel(12, 4, new Color32(255, 255, 255, 255));
            page.WhiteTexel = (12, 4);
        }
        page.Apply();
        var other = Solid("other");
        var grey = new Material("UI/Grey");
        var kinds = order.Split(' ');
        for (var q = 0; q < kinds.Length; q++)
        {
            // Each a little larger than the one before, so its quad tells which it is.
            var img = UITestScene.Add<Image>(canvas.transform, kinds[q], Vector2.Zero, new Vector2(50f + q * 10f, 50f));
            if (kinds[q] == "page") img.sprite = new Sprite(page, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            if (kinds[q] == "other") img.sprite = new Sprite(other, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            if (kinds[q] == "grey") img.material = grey;
        }
        h.Step();
        var ui = FrameBuilder.Build(1280, 720)[^1];
        Assert.Equal(expected, string.Join(' ', ui.Batches.Select(static b => $"{b.Texture.Name}:{b.VertexCount}")));
        var widths = ui.Vertices.Chunk(6).Select(static quad => MathF.Round(quad.Max(static v => v.Position.X) - quad.Min(static v => v.Position.X))).ToList();
        Assert.Equal(kinds.Select(static (_, q) => 50f + q * 10f), widths);
        var whiteUv = new Vector2(12.5f / 16f, 4.5f / 8f);
        for (var q = 0; q < kinds.Length; q++)
        {
            var batch = ui.Batches.First(b => b.FirstVertex <= q * 6 && q * 6 < b.FirstVertex + b.VertexCount);
            if (kinds[q] is not ("white" or "grey") || batch.Texture != page) continue;
            // Untextured quads in a page's batch sample only its white pixel.
            for (var v = q * 6; v < q * 6 + 6; v++) Assert.Equal(whiteUv, ui.Vertices[v].Uv);
        }
    }

    /// <summary>
    /// Graphics that overlap nothing between them are drawn together by texture: a row of buttons with labels is
    /// the buttons, then the labels; any two that overlap keep their order, whatever it costs in batches.
    /// </summary>
    [Theory]
    // kind@x, each 80 wide: side by side they overlap nothing, 40 apart they overlap the one before.
    [InlineData("page@0 other@0 page@200 other@200 page@400 other@400", "page:18 other:18")]
    [InlineData("page@0 other@40 page@80", "page:6 other:6 page:6")]
    [InlineData("page@0 other@0 page@300 other@40", "page:12 other:12")]
    [InlineData("other@0 page@300 other@300 page@0", "other:6 page:6 other:6 page:6")]
    public void Draws_that_overlap_nothing_between_them_group_by_texture_and_overlapping_ones_keep_their_order(string layout, string expected)
    {
        using var h = new EngineTestHost();
        var canvas = UITestScene.MakeCanvas();
        var page = Solid("page");
        var other = Solid("other");
        var placed = layout.Split(' ').Select(static p => (Kind: p.Split('@')[0], X: float.Parse(p.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        for (var q = 0; q < placed.Count; q++)
        {
            var img = UITestScene.Add<Image>(canvas.transform, placed[q].Kind + q, new Vector2(placed[q].X - 500f, q), new Vector2(80f, 40f));
            img.sprite = new Sprite(placed[q].Kind == "page" ? page : other, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        }
        h.Step();
        var ui = FrameBuilder.Build(1280, 720)[^1];
        Assert.Equal(expected, string.Join(' ', ui.Batches.Select(static b => $"{b.Texture.Name}:{b.VertexCount}")));
        // Every graphic once; each overlapping pair in hierarchy order (quads are told apart by their y offset).
        var drawn = ui.Vertices.Chunk(6).Select(static quad => (int)MathF.Round(quad.Min(static v => v.Position.Y) - (360f - 20f))).ToList();
        Assert.Equal(Enumerable.Range(0, placed.Count), drawn.Order());
        for (var a = 0; a < placed.Count; a++)
            for (var b = a + 1; b < placed.Count; b++)
                if (MathF.Abs(placed[a].X - placed[b].X) < 80f) Assert.True(drawn.IndexOf(a) < drawn.IndexOf(b), $"{a} overlaps {b} and must draw first: {string.Join(',', drawn)}");
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_with_canvas_group_alpha_applied()
    {
        using var h = new EngineTestHost();
        var top = UITestScene.MakeCanvas(sortingOrder: 5);
        var bottom = UITestScene.MakeCanvas(sortingOrder: -1);
        var red = new Texture2D(1, 1, "red");
        var blue = new Texture2D(1, 1, "blue");
        UITestScene.Add<RawImage>(top.transform, "top", Vector2.Zero, new Vector2(10f, 10f)).texture = red;
        var under = UITestScene.Add<RawImage>(bottom.transform, "bottom", Vector2.Zero, new Vector2(10f, 10f));
        under.texture = blue;
        under.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        h.Step();
        var ui = FrameBuilder.Build(1280, 720)[^1];
        Assert.Equal(["blue", "red"], ui.Batches.Select(static b => b.Texture.Name));
        Assert.Equal(128, ui.Vertices[0].Color.a);
        Assert.Equal(255, ui.Vertices[^1].Color.a);
        // Canvas centre at the screen centre, y up.
        Assert.Equal(new Vector2(635f, 355f), ui.Vertices.Select(static v => v.Position).Aggregate(Vector2.Min));
    }
}
