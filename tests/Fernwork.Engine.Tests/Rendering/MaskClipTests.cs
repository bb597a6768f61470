using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>Graphics under a <see cref="RectMask2D"/> draw only inside its rect.</summary>
public sealed class MaskClipTests
{
    private static readonly Color32 s_Background = new(0, 0, 51, 255);

    /// <summary>A 1280×720 canvas (centre 640,360) with a 200×200 masked viewport in the middle: screen 540..740 × 260..460.</summary>
    private static (Canvas Canvas, RectTransform Viewport) MaskedScene()
    {
        var canvas = UITestScene.MakeCanvas();
        var viewport = UITestScene.Add<RectMask2D>(canvas.transform, "Viewport", Vector2.Zero, new Vector2(200f, 200f));
        return (canvas, (RectTransform)viewport.transform);
    }

    [Fact]
    public void Masked_graphics_carry_the_mask_rect_nested_masks_intersect_and_batches_split_where_it_changes()
    {
        using var h = new EngineTestHost();
        var (canvas, viewport) = MaskedScene();
        var inside = UITestScene.Add<Image>(viewport, "Inside", new Vector2(100f, 0f), new Vector2(200f, 200f));
        var inner = UITestScene.Add<RectMask2D>(viewport, "Inner", new Vector2(50f, 0f), new Vector2(100f, 400f));
        UITestScene.Add<Image>(inner.transform, "Nested", Vector2.Zero, new Vector2(100f, 100f));
        // Scrolled wholly out of the viewport: nothing of it is drawn.
        UITestScene.Add<Image>(viewport, "Away", new Vector2(0f, 400f), new Vector2(100f, 100f));
        UITestScene.Add<Image>(canvas.transform, "After", new Vector2(-400f, 0f), new Vector2(100f, 100f));
        h.Step();

        var ui = FrameBuilder.Build(1280, 720)[^1];
        // "After" overlaps nothing, so it draws in the first layer with "Inside", before "Nested", which lies over "Inside".
        Assert.Equal(
            new Rect?[] { Rect.MinMaxRect(540f, 260f, 740f, 460f), null, Rect.MinMaxRect(640f, 260f, 740f, 460f) },
            ui.Batches.Select(static b => b.Clip).ToArray());
        Assert.Equal([6, 6, 6], ui.Batches.Select(static b => b.VertexCount));

        // A disabled mask clips nothing: its graphics join the unclipped batch after them.
        viewport.gameObject.GetComponent<RectMask2D>()!.enabled = false;
        inner.enabled = false;
        ui = FrameBuilder.Build(1280, 720)[^1];
        var batch = Assert.Single(ui.Batches);
        Assert.Null(batch.Clip);
        Assert.Equal(4 * 6, batch.VertexCount);
        Assert.True(inside.isActiveAndEnabled);
    }

    [Theory]
    // outer group alpha, inner group alpha, inner ignores parents, inner enabled, group above the canvas → drawn alpha
    [InlineData(0.5f, 0.5f, false, true, 1f, 0.25f)]
    [InlineData(0.5f, 0.4f, true, true, 1f, 0.4f)]
    [InlineData(0.5f, 0.4f, false, false, 1f, 0.5f)]
    [InlineData(1f, 0.5f, false, true, 0.5f, 0.25f)]
    [InlineData(0.8f, 0.5f, true, true, 0.5f, 0.5f)]
    public void Group_alphas_multiply_down_the_tree_from_above_the_canvas(float outer, float inner, bool ignoreParents, bool innerEnabled, float above, float drawn)
    {
        using var h = new EngineTestHost();
        var holder = new GameObject("Holder");
        holder.AddComponent<CanvasGroup>().alpha = above;
        var canvas = UITestScene.MakeCanvas();
        canvas.transform.SetParent(holder.transform, false);
        var panel = UITestScene.Add<CanvasGroup>(canvas.transform, "Panel", Vector2.Zero, new Vector2(300f, 300f));
        panel.alpha = outer;
        var row = UITestScene.Add<CanvasGroup>(panel.transform, "Row", Vector2.Zero, new Vector2(200f, 200f));
        row.alpha = inner;
        row.ignoreParentGroups = ignoreParents;
        row.enabled = innerEnabled;
        UITestScene.Add<Image>(row.transform, "Icon", Vector2.Zero, new Vector2(100f, 100f));
        h.Step();

        var ui = FrameBuilder.Build(1280, 720)[^1];
        var vertex = ui.Vertices[Assert.Single(ui.Batches).FirstVertex];
        Assert.Equal((byte)MathF.Round(drawn * 255f), vertex.Color.a);
    }

    [WindowFact]
    public void An_image_half_outside_a_masked_viewport_shows_the_background_outside_the_mask()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork mask test") { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = s_Background;
        var (canvas, viewport) = MaskedScene();
        // Screen 640..840 × 260..460: its right half lies outside the viewport.
        UITestScene.Add<Image>(viewport, "Content", new Vector2(100f, 0f), new Vector2(200f, 200f)).color = new Color(1f, 0f, 0f);
        // Drawn after the masked batch: the scissor must be off again.
        UITestScene.Add<Image>(canvas.transform, "After", new Vector2(-400f, 0f), new Vector2(100f, 100f)).color = new Color(0f, 1f, 0f);

        var path = Path.Combine(engine.AppRoot, "mask.png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);

        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var cases = new (int X, int Y, Color32 Want, string Where)[]
        {
            (700, 360, red, "inside the mask"), (738, 300, red, "just inside the right edge"),
            (742, 360, s_Background, "just outside the right edge"), (800, 360, s_Background, "outside the mask"),
            (838, 440, s_Background, "outside, near the image's far corner"), (240, 360, green, "an unmasked image drawn after"),
        };
        foreach (var (x, y, want, where) in cases)
        {
            var c = shot!.GetPixel(x, y);
            Assert.True(Math.Abs(c.r - want.r) <= 12 && Math.Abs(c.g - want.g) <= 12 && Math.Abs(c.b - want.b) <= 12,
                $"{where} ({x},{y}): ({c.r}, {c.g}, {c.b})");
        }
        // Along the row through the middle, nothing red right of the mask edge.
        var leaks = Enumerable.Range(741, 100).Where(x => shot!.GetPixel(x, 360).r > 40).ToList();
        Assert.True(leaks.Count == 0, $"{leaks.Count} red pixels outside the mask, first at x={leaks.FirstOrDefault()}");
    }

    [Fact]
    public void A_soft_mask_gives_its_batches_its_softness_the_softest_of_nested_ones_and_refuses_a_negative_one()
    {
        using var h = new EngineTestHost();
        var (canvas, viewport) = MaskedScene();
        var mask = viewport.gameObject.GetComponent<RectMask2D>()!;
        mask.softness = new Vector2(20f, 0f);
        UITestScene.Add<Image>(viewport, "Inside", Vector2.Zero, new Vector2(100f, 100f));
        var inner = UITestScene.Add<RectMask2D>(viewport, "Inner", Vector2.Zero, new Vector2(100f, 100f));
        inner.softness = new Vector2(5f, 8f);
        UITestScene.Add<Image>(inner.transform, "Nested", Vector2.Zero, new Vector2(50f, 50f));
        UITestScene.Add<Image>(canvas.transform, "After", new Vector2(-400f, 0f), new Vector2(100f, 100f));
        h.Step();

        var ui = FrameBuilder.Build(1280, 720)[^1];
        // Graphics that overlap nothing between them may be grouped out of hierarchy order: compare the set.
        Assert.Equal(new[] { Vector2.Zero, new Vector2(20f, 0f), new Vector2(20f, 8f) }, ui.Batches.Select(static b => b.Softness).OrderBy(static v => v.X).ThenBy(static v => v.Y));

        foreach (var bad in new[] { new Vector2(-1f, 0f), new Vector2(0f, float.NaN), new Vector2(float.PositiveInfinity, 0f) })
            Assert.Throws<ArgumentOutOfRangeException>(() => mask.softness = bad);
        Assert.Equal(new Vector2(20f, 0f), mask.softness);
    }

    [WindowFact]
    public void A_soft_mask_fades_what_it_clips_over_its_softness_inside_its_edges()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork soft mask test") { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = new Color(0f, 0f, 0f);
        var (_, viewport) = MaskedScene();
        viewport.gameObject.GetComponent<RectMask2D>()!.softness = new Vector2(40f, 0f);
        // Fills the viewport (screen 540..740 × 260..460) and beyond.
        UITestScene.Add<Image>(viewport, "Content", Vector2.Zero, new Vector2(400f, 400f)).color = new Color(1f, 0f, 0f);

        var path = Path.Combine(engine.AppRoot, "soft-mask.png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);

        // Across: faded over 40 pixels inside the left and right edges; up: cut hard.
        var cases = new (int X, int Y, int Red, string Where)[]
        {
            (640, 360, 255, "the middle"), (600, 360, 255, "past the fade"), (560, 360, 128, "half-way into the left fade"),
            (720, 360, 128, "half-way into the right fade"), (541, 360, 6, "at the left edge"), (530, 360, 0, "outside"),
            (640, 262, 255, "just inside the hard bottom edge"), (640, 257, 0, "just below it"),
        };
        foreach (var (x, y, red, where) in cases)
        {
            var c = shot!.GetPixel(x, y);
            Assert.True(Math.Abs(c.r - red) <= 16 && c.g <= 12, $"{where} ({x},{y}): ({c.r}, {c.g}, {c.b}), want red {red}");
        }
        // The fade rises steadily from the left edge.
        var row = Enumerable.Range(542, 36).Select(x => (int)shot!.GetPixel(x, 360).r).ToList();
        Assert.True(row.Zip(row.Skip(1)).All(static p => p.Second >= p.First), string.Join(",", row));
    }
}
