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
        var expected = new (Texture Texture, Material? Material, int Vertices)[]
        {
            (white, Graphic.defaultGraphicMaterial, 12), (atlas, Graphic.defaultGraphicMaterial, 12),
            (white, Graphic.defaultGraphicMaterial, 6), (white, grey, 12), (icon, Graphic.defaultGraphicMaterial, 6),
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
