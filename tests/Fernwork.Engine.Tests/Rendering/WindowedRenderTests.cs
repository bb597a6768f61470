using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>
/// Draws into a real window (Xvfb in the test run) and checks pixels of the screenshot at places
/// known from the layout. Without a display they are reported as skipped.
/// </summary>
public sealed class WindowedRenderTests(ITestOutputHelper output)
{
    private static readonly Color32 s_Background = new(0, 0, 51, 255);

    /// <summary>Runs a few frames and returns the last one as a texture (rows bottom-up, like screen points).</summary>
    private Texture2D Shoot(EngineTestHost engine, WindowHost window, string name)
    {
        var path = Path.Combine(engine.AppRoot, name + ".png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"), overwrite: true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"));
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);
        return shot!;
    }

    private static Camera ScreenCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = s_Background;
        return cam;
    }

    private static Texture2D Solid(Color32 c, int size = 16)
    {
        var t = new Texture2D(size, size);
        Array.Fill(t.RawPixels, c);
        t.Apply();
        return t;
    }

    private static string Show(Color32 c) => $"({c.r}, {c.g}, {c.b})";

    private static bool Near(Color32 c, Color32 want, int tol = 12) =>
        Math.Abs(c.r - want.r) <= tol && Math.Abs(c.g - want.g) <= tol && Math.Abs(c.b - want.b) <= tol;

    private readonly record struct GlyphBox(float X0, float Y0, float X1, float Y1, Vector2 UvMin, Vector2 UvMax)
    {
        public bool Visible => UvMin != UvMax;

        public bool Near(int x, int y, float margin) => x + 1 > X0 - margin && x < X1 + margin && y + 1 > Y0 - margin && y < Y1 + margin;
    }

    /// <summary>The glyph quads of a text in screen pixels (canvas scale 1, canvas centred on the screen).</summary>
    private static List<GlyphBox> Glyphs(Text text)
    {
        var origin = text.transform.position;
        var verts = text.cachedTextGenerator.verts;
        var boxes = new List<GlyphBox>();
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var q = Enumerable.Range(i, 4).Select(k => verts[k]).ToList();
            var min = q.Select(static v => v.position).Aggregate(Vector3.Min) + origin;
            var max = q.Select(static v => v.position).Aggregate(Vector3.Max) + origin;
            boxes.Add(new GlyphBox(min.X, min.Y, max.X, max.Y, q.Select(static v => v.uv0).Aggregate(Vector2.Min), q.Select(static v => v.uv0).Aggregate(Vector2.Max)));
        }
        return boxes;
    }

    /// <summary>The atlas coverage the GPU should show at a screen pixel's centre: bilinear, clamped, like the backend's sampler.</summary>
    private static float ExpectedCoverage(Texture2D atlas, GlyphBox g, int x, int y)
    {
        var fx = (x + 0.5f - g.X0) / (g.X1 - g.X0);
        var fy = (y + 0.5f - g.Y0) / (g.Y1 - g.Y0);
        if (fx is < 0f or > 1f || fy is < 0f or > 1f) return 0f;
        var tx = (g.UvMin.X + fx * (g.UvMax.X - g.UvMin.X)) * atlas.width - 0.5f;
        var ty = (g.UvMin.Y + fy * (g.UvMax.Y - g.UvMin.Y)) * atlas.height - 0.5f;
        var x0 = (int)MathF.Floor(tx);
        var y0 = (int)MathF.Floor(ty);
        var ax = tx - x0;
        var ay = ty - y0;
        float A(int px, int py) => atlas.GetPixel(px, py).a / 255f;
        var bottom = A(x0, y0) * (1f - ax) + A(x0 + 1, y0) * ax;
        var top = A(x0, y0 + 1) * (1f - ax) + A(x0 + 1, y0 + 1) * ax;
        return bottom * (1f - ay) + top * ay;
    }

    [WindowTheory]
    [InlineData(false)]
    // The atlas grows after the text was first drawn: its GPU copy and the text's UVs must follow.
    [InlineData(true)]
    public void Text_between_other_textures_draws_its_glyphs_and_nothing_in_spaces_or_gaps(bool growAtlas)
    {
        using var engine = new EngineTestHost();
        // Start from a fresh, smallest atlas.
        EngineObject.DestroyImmediate(GlyphAtlas.Texture);
        var startHeight = GlyphAtlas.Texture.height;
        using var window = new WindowHost(1280, 720, "Fernwork text test") { ShowLogOverlay = false };
        ScreenCamera();
        var canvas = UITestScene.MakeCanvas();
        // Images before and after the text: the draw switches texture twice around the glyphs.
        UITestScene.Add<Image>(canvas.transform, "before", new Vector2(-450f, 200f), new Vector2(100f, 100f)).color = new Color(0f, 1f, 0f);
        var text = UITestScene.Add<Text>(canvas.transform, "Text", new Vector2(0f, 200f), new Vector2(600f, 80f));
        text.fontSize = 48;
        text.text = "中文 Latin nD";
        UITestScene.Add<Image>(canvas.transform, "after", new Vector2(450f, 200f), new Vector2(100f, 100f)).color = new Color(0f, 1f, 0f);
        if (growAtlas)
        {
            window.Run(2);
            var big = UITestScene.Add<Text>(canvas.transform, "Big", new Vector2(0f, -160f), new Vector2(1200f, 300f));
            big.fontSize = 90;
            big.text = "天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏闰余成岁律吕调阳";
        }
        var shot = Shoot(engine, window, growAtlas ? "text-grown" : "text");
        Assert.Equal(growAtlas, GlyphAtlas.Texture.height > startHeight);

        Assert.True(Near(shot.GetPixel(190, 560), new Color32(0, 255, 0, 255)), $"image before the text: {Show(shot.GetPixel(190, 560))}");
        Assert.True(Near(shot.GetPixel(1090, 560), new Color32(0, 255, 0, 255)), $"image after the text: {Show(shot.GetPixel(1090, 560))}");
        var glyphs = Glyphs(text);
        Assert.Equal(text.text.Length, glyphs.Count);
        var visible = glyphs.Where(static g => g.Visible).ToList();
        Assert.Equal(text.text.Count(static c => c != ' '), visible.Count);

        // Every glyph has ink, in the shape the atlas holds.
        var atlas = GlyphAtlas.Texture;
        foreach (var (g, i) in visible.Select(static (g, i) => (g, i)))
        {
            int ink = 0, pixels = 0;
            var error = 0f;
            for (var y = (int)MathF.Floor(g.Y0); y < (int)MathF.Ceiling(g.Y1); y++)
            for (var x = (int)MathF.Floor(g.X0); x < (int)MathF.Ceiling(g.X1); x++)
            {
                var seen = shot.GetPixel(x, y).r / 255f;
                if (seen > 0.5f) ink++;
                error += MathF.Abs(seen - ExpectedCoverage(atlas, g, x, y));
                pixels++;
            }
            output.WriteLine($"glyph {i}: {ink} ink pixels, mean difference {error / pixels:0.0000}");
            Assert.True(ink >= 10, $"glyph {i} has {ink} ink pixels");
            Assert.True(error / pixels < 0.02f, $"glyph {i} differs from its atlas shape by {error / pixels:0.000} on average");
        }

        // Along the line, pixels away from every glyph box are background: the space and the gaps stay empty.
        var stray = new List<(int X, int Y, Color32 C)>();
        var left = (int)glyphs.Min(static g => g.X0) - 6;
        var right = (int)glyphs.Max(static g => g.X1) + 6;
        var bottom = (int)glyphs.Min(static g => g.Y0) - 6;
        var top = (int)glyphs.Max(static g => g.Y1) + 6;
        for (var y = bottom; y < top; y++)
        for (var x = left; x < right; x++)
        {
            if (visible.Any(g => g.Near(x, y, 1f))) continue;
            var c = shot.GetPixel(x, y);
            if (!Near(c, s_Background, 6)) stray.Add((x, y, c));
        }
        Assert.True(stray.Count == 0, $"{stray.Count} stray pixels, first {string.Join(", ", stray.Take(5).Select(static p => $"{Show(p.C)} at {p.X},{p.Y}"))}");
        var space = glyphs[text.text.IndexOf(' ')];
        Assert.False(space.Visible);
        Assert.True(visible.All(g => g.X1 <= space.X0 + 1f || g.X0 >= space.X1 - 1f) || space.X1 - space.X0 < 4f, "the space has room of its own");
    }

    [WindowFact]
    public void A_camera_draws_into_its_render_texture_and_the_ui_shows_it_upright()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork render texture test") { ShowLogOverlay = false };
        const int ViewLayer = 8;
        // The screen camera leaves the target camera's layer alone.
        ScreenCamera().cullingMask = ~(1 << ViewLayer);
        var rt = new RenderTexture(64, 64);
        var rtCamGo = new GameObject("RT camera");
        rtCamGo.transform.position = new Vector3(0f, 0f, -10f);
        var rtCam = rtCamGo.AddComponent<Camera>();
        rtCam.depth = -1;
        rtCam.orthographic = true;
        rtCam.orthographicSize = 32f;
        rtCam.backgroundColor = new Color(0f, 1f, 0f);
        rtCam.targetTexture = rt;
        rtCam.cullingMask = 1 << ViewLayer;
        // One world unit is one target pixel: a red 16×16 square in the middle, a blue 8×8 marker near the top.
        var red = new GameObject("Red").AddComponent<SpriteRenderer>();
        red.sprite = new Sprite(Solid(new Color32(255, 0, 0, 255)), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1f);
        var blue = new GameObject("Blue").AddComponent<SpriteRenderer>();
        blue.sprite = new Sprite(Solid(new Color32(0, 0, 255, 255), 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 1f);
        blue.transform.position = new Vector3(0f, 24f, 0f);
        red.gameObject.layer = blue.gameObject.layer = ViewLayer;

        var canvas = UITestScene.MakeCanvas();
        // Shown at twice its size in the middle of the screen.
        UITestScene.Add<RawImage>(canvas.transform, "View", Vector2.Zero, new Vector2(128f, 128f)).texture = rt;
        var shot = Shoot(engine, window, "render-texture");

        Assert.True(Near(shot.GetPixel(640, 360), new Color32(255, 0, 0, 255)), $"red square: {Show(shot.GetPixel(640, 360))}");
        Assert.True(Near(shot.GetPixel(640, 360 + 48), new Color32(0, 0, 255, 255)), $"blue marker above: {Show(shot.GetPixel(640, 408))}");
        Assert.True(Near(shot.GetPixel(640, 360 - 48), new Color32(0, 255, 0, 255)), $"target background below: {Show(shot.GetPixel(640, 312))}");
        Assert.True(Near(shot.GetPixel(584, 304), new Color32(0, 255, 0, 255)), $"target background corner: {Show(shot.GetPixel(584, 304))}");
        // The target camera's clear colour stays in the target; the screen keeps its own camera's.
        Assert.True(Near(shot.GetPixel(100, 100), s_Background), $"screen background: {Show(shot.GetPixel(100, 100))}");
    }

    [WindowFact]
    public void A_magnified_raw_image_shows_no_line_of_its_opposite_edge()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork edge test") { ShowLogOverlay = false };
        ScreenCamera();
        var canvas = UITestScene.MakeCanvas();
        // Two texels across, red then blue, repeating as textures do unless told otherwise, shown 100 times larger.
        Texture2D RedBlue()
        {
            var t = new Texture2D(2, 1);
            t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]);
            return t;
        }
        var tex = RedBlue();
        Assert.Equal(TextureWrapMode.Repeat, tex.wrapMode);
        UITestScene.Add<RawImage>(canvas.transform, "Wide", Vector2.Zero, new Vector2(200f, 100f)).texture = tex;
        var tiled = UITestScene.Add<RawImage>(canvas.transform, "Tiled", new Vector2(0f, 200f), new Vector2(200f, 100f));
        tiled.texture = RedBlue();
        tiled.uvRect = new Rect(0f, 0f, 2f, 1f); // asks for tiling: the texture repeats
        var shot = Shoot(engine, window, "edge");

        Assert.True(Near(shot.GetPixel(541, 360), new Color32(255, 0, 0, 255), 8), $"left edge: {Show(shot.GetPixel(541, 360))}");
        Assert.True(Near(shot.GetPixel(738, 360), new Color32(0, 0, 255, 255), 8), $"right edge: {Show(shot.GetPixel(738, 360))}");
        // A tiled image still repeats: its middle is where blue meets the next red.
        Assert.True(Near(shot.GetPixel(620, 560), new Color32(0, 0, 255, 255), 40), $"tiled, first blue: {Show(shot.GetPixel(620, 560))}");
        Assert.True(Near(shot.GetPixel(660, 560), new Color32(255, 0, 0, 255), 40), $"tiled, second red: {Show(shot.GetPixel(660, 560))}");
    }

    [WindowFact]
    public void The_grey_material_draws_a_coloured_image_in_grey()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork grey test") { ShowLogOverlay = false };
        ScreenCamera();
        var canvas = UITestScene.MakeCanvas();
        var orange = new Sprite(Solid(new Color32(255, 128, 0, 255)), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        UITestScene.Add<Image>(canvas.transform, "Plain", new Vector2(-100f, 0f), new Vector2(100f, 100f)).sprite = orange;
        var grey = UITestScene.Add<Image>(canvas.transform, "Grey", new Vector2(100f, 0f), new Vector2(100f, 100f));
        grey.sprite = orange;
        grey.material = new Material("UI/Grey");
        // Drawn after the grey one with the default material again: the shader must not stick.
        UITestScene.Add<Image>(canvas.transform, "After", new Vector2(300f, 0f), new Vector2(100f, 100f)).sprite = orange;
        var shot = Shoot(engine, window, "grey");

        Assert.True(Near(shot.GetPixel(540, 360), new Color32(255, 128, 0, 255)), $"plain: {Show(shot.GetPixel(540, 360))}");
        // Luma of (255, 128, 0): 0.299·255 + 0.587·128 ≈ 151.
        Assert.True(Near(shot.GetPixel(740, 360), new Color32(151, 151, 151, 255), 4), $"grey: {Show(shot.GetPixel(740, 360))}");
        Assert.True(Near(shot.GetPixel(940, 360), new Color32(255, 128, 0, 255)), $"after: {Show(shot.GetPixel(940, 360))}");
        Assert.DoesNotContain(engine.Logs, static l => l.Text.StartsWith("SHADER:", StringComparison.Ordinal));
    }
}
