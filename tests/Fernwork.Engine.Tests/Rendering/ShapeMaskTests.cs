using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>A <see cref="Mask"/> shows what lies below it only where its graphic is opaque.</summary>
public sealed class ShapeMaskTests
{
    private static readonly Color32 s_Background = new(0, 0, 51, 255);

    /// <summary>A disc: opaque inside the circle touching the texture's edges, transparent outside.</summary>
    private static Sprite Disc(int size = 64)
    {
        var tex = new Texture2D(size, size, "disc");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            tex.RawPixels[y * size + x] = dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A disc mask over screen 540..740 × 260..460 (centre 640,360, radius 100) holding a red image and a
    /// nested rectangle mask (x 640..740) holding a green one; then a sibling mask (a shown blue rectangle
    /// over 700..800 × 300..420) holding a yellow square at 700..740 × 340..380.
    /// </summary>
    private static (Canvas Canvas, Mask Disc, Mask Inner, Mask Sibling) Scene()
    {
        var canvas = UITestScene.MakeCanvas();
        var disc = UITestScene.Add<Image>(canvas.transform, "Disc", Vector2.Zero, new Vector2(200f, 200f));
        disc.sprite = Disc();
        var discMask = disc.gameObject.AddComponent<Mask>();
        discMask.showMaskGraphic = false;
        UITestScene.Add<Image>(disc.transform, "Red", Vector2.Zero, new Vector2(200f, 200f)).color = new Color(1f, 0f, 0f);
        var inner = UITestScene.Add<Image>(disc.transform, "Inner", new Vector2(50f, 0f), new Vector2(100f, 400f));
        var innerMask = inner.gameObject.AddComponent<Mask>();
        innerMask.showMaskGraphic = false;
        UITestScene.Add<Image>(inner.transform, "Green", Vector2.Zero, new Vector2(200f, 200f)).color = new Color(0f, 1f, 0f);
        var sibling = UITestScene.Add<Image>(canvas.transform, "Sibling", new Vector2(110f, 0f), new Vector2(100f, 120f));
        sibling.color = new Color(0f, 0f, 1f);
        var siblingMask = sibling.gameObject.AddComponent<Mask>();
        UITestScene.Add<Image>(sibling.transform, "Yellow", new Vector2(-30f, 0f), new Vector2(40f, 40f)).color = new Color(1f, 1f, 0f);
        return (canvas, discMask, innerMask, siblingMask);
    }

    [Fact]
    public void Shapes_go_on_the_stencil_before_their_children_and_come_off_after_them_nested_ones_one_level_deeper()
    {
        using var h = new EngineTestHost();
        Scene();
        h.Step();

        var ui = FrameBuilder.Build(1280, 720)[^1];
        var steps = ui.Batches.Select(static b => (b.Stencil.Mode, (int)b.Stencil.Level)).ToArray();
        Assert.Equal(new (StencilMode, int)[]
        {
            (StencilMode.Push, 1), (StencilMode.Test, 1), (StencilMode.Push, 2), (StencilMode.Test, 2), (StencilMode.Pop, 2), (StencilMode.Pop, 1),
            // The sibling's own graphic is shown (drawn unmasked) before its shape is written.
            (StencilMode.None, 0), (StencilMode.Push, 1), (StencilMode.Test, 1), (StencilMode.Pop, 1),
        }, steps);
        // A shape comes off with exactly the vertices that put it on.
        var batches = ui.Batches;
        foreach (var (push, pop) in new[] { (0, 5), (2, 4), (7, 9) })
        {
            Assert.Equal(batches[push].VertexCount, batches[pop].VertexCount);
            Assert.Equal(ui.Vertices.Skip(batches[push].FirstVertex).Take(batches[push].VertexCount), ui.Vertices.Skip(batches[pop].FirstVertex).Take(batches[pop].VertexCount));
            Assert.Equal(0.01f, batches[push].Stencil.Threshold);
        }
        // The children are also clipped to their mask's rectangle (so rows scrolled out of it are culled).
        Assert.Equal(Rect.MinMaxRect(540f, 260f, 740f, 460f), batches[1].Clip);
        Assert.Equal(Rect.MinMaxRect(640f, 260f, 740f, 460f), batches[3].Clip);
    }

    [Fact]
    public void A_mask_that_cannot_mask_shows_its_children_plainly_and_one_whose_shape_is_culled_hides_them()
    {
        using var h = new EngineTestHost();
        var (canvas, disc, inner, sibling) = Scene();
        h.Step();

        // A mask without an enabled graphic masks nothing; a disabled mask's graphic draws as any other.
        disc.graphic!.enabled = false;
        inner.enabled = false;
        sibling.enabled = false;
        var ui = FrameBuilder.Build(1280, 720)[^1];
        Assert.All(ui.Batches, static b => Assert.Equal(StencilMode.None, b.Stencil.Mode));
        Assert.Equal(5 * 6, ui.Batches.Sum(static b => b.VertexCount));

        // A mask graphic scrolled wholly out of the viewport that clips it writes no shape: its children are not drawn.
        disc.graphic.enabled = true;
        inner.enabled = true;
        sibling.enabled = true;
        var viewport = UITestScene.Add<RectMask2D>(canvas.transform, "Viewport", new Vector2(-500f, 0f), new Vector2(100f, 100f));
        disc.transform.SetParent(viewport.transform, false);
        ((RectTransform)disc.transform).anchoredPosition = new Vector2(500f, 0f);
        h.Step();
        ui = FrameBuilder.Build(1280, 720)[^1];
        Assert.Equal(new[] { StencilMode.None, StencilMode.Push, StencilMode.Test, StencilMode.Pop }, ui.Batches.Select(static b => b.Stencil.Mode));

        Assert.Throws<ArgumentOutOfRangeException>(() => disc.alphaThreshold = 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => disc.alphaThreshold = float.NaN);
        Assert.Equal(0.01f, disc.alphaThreshold);
    }

    [Fact]
    public void Pointers_reach_what_a_mask_holds_only_where_its_shape_is_opaque()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var (_, disc, _, _) = Scene();
        h.Step();

        var cases = new (float X, float Y, string? Top, string Where)[]
        {
            (600f, 360f, "Red", "inside the disc, left of the nested mask"),
            (690f, 300f, "Green", "inside the disc and the nested mask"),
            (545f, 265f, null, "in the disc's corner, outside its circle"),
            (735f, 455f, null, "in the nested mask's rectangle, outside the disc's circle"),
            (720f, 360f, "Yellow", "inside the sibling mask"),
            (790f, 410f, "Sibling", "the sibling mask's shown graphic"),
        };
        foreach (var (x, y, top, where) in cases)
        {
            var results = new List<RaycastResult>();
            es.RaycastAll(new PointerEventData(es) { position = new Vector2(x, y) }, results);
            Assert.True(top == results.FirstOrDefault().gameObject?.Name, $"{where} ({x},{y}): {string.Join(", ", results.Select(static r => r.gameObject!.Name))}");
        }

        // The threshold decides: a shape at 40 % alpha holds pointers under a threshold of 0.3, not of 0.5.
        disc.graphic!.color = new Color(1f, 1f, 1f, 0.4f);
        h.Step();
        disc.alphaThreshold = 0.5f;
        Assert.False(disc.IsRaycastLocationValid(new Vector2(600f, 360f), null));
        disc.alphaThreshold = 0.3f;
        Assert.True(disc.IsRaycastLocationValid(new Vector2(600f, 360f), null));
        Assert.False(disc.IsRaycastLocationValid(new Vector2(545f, 265f), null));
    }

    [WindowFact]
    public void Masked_images_show_only_inside_every_shape_around_them() => DrawAndCheck(onDevice: false);

    /// <summary>An emulated screen the window's size: drawn into an image of its own, which needs a stencil too.</summary>
    [WindowFact]
    public void Masks_shape_what_an_emulated_device_screen_shows_too() => DrawAndCheck(onDevice: true);

    private static void DrawAndCheck(bool onDevice)
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork shape mask test") { ShowLogOverlay = false };
        if (onDevice)
        {
            window.ShowSafeArea = false;
            window.UseDevice(DeviceScreens.TryParse("1280x720", out _));
        }
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = s_Background;
        Scene();

        var path = Path.Combine(engine.AppRoot, "shape-mask.png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(path, Path.Combine(Path.GetTempPath(), $"fernwork-shape-mask{(onDevice ? "-device" : "")}.png"), overwrite: true);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);
        Assert.DoesNotContain(engine.Logs, static l => l.Text.Contains("stencil", StringComparison.Ordinal));

        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var yellow = new Color32(255, 255, 0, 255);
        // Near is within three pixels of an edge: checked in the window itself, not on the scaled-down device picture.
        var cases = new (int X, int Y, Color32 Want, bool Near, string Where)[]
        {
            (600, 360, red, false, "inside the disc"), (545, 360, red, true, "inside the disc near its left edge"),
            (548, 270, s_Background, false, "the disc's corner, outside its circle"), (620, 455, red, true, "inside the disc near its top"),
            (690, 300, green, false, "inside the disc and the nested mask"), (735, 450, s_Background, false, "in the nested mask, outside the circle"),
            (720, 360, yellow, false, "the sibling's child, where the earlier shapes were (they came off)"),
            (790, 410, blue, false, "the sibling mask's shown graphic"), (600, 360 + 98, s_Background, false, "above the circle at x=600"),
        };
        // The device's picture is letterboxed into the window, here at the same shape, so only scaled.
        var scale = onDevice ? shot!.width / 1280f : 1f;
        foreach (var (x, y, want, near, where) in cases)
        {
            if (near && onDevice) continue;
            var c = shot!.GetPixel((int)(x * scale), (int)(y * scale));
            Assert.True(Math.Abs(c.r - want.r) <= 12 && Math.Abs(c.g - want.g) <= 12 && Math.Abs(c.b - want.b) <= 12,
                $"{where} ({x},{y}){(onDevice ? " on the device" : "")}: ({c.r}, {c.g}, {c.b})");
        }
        if (onDevice) return;
        // Along the row y=360 from the disc's left edge: red starts within a pixel or two of x=540.
        var firstRed = Enumerable.Range(530, 40).First(x => shot!.GetPixel(x, 360).r > 128);
        Assert.InRange(firstRed, 538, 543);
    }
}
