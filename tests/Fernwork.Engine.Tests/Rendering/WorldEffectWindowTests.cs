using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>
/// The world's GPU programs in a real window (Xvfb in the test run): a post effect copied upright through its
/// material, and a replacement shader drawing silhouettes into a render texture that a quad then shows.
/// </summary>
public sealed class WorldEffectWindowTests(ITestOutputHelper output)
{
    private static Camera MapCamera(string name, Color background)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 1000f, 0f);
        go.transform.rotation = WorldSprite.DownRotation;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f; // one unit per pixel in a 720-pixel-high view
        cam.farClipPlane = 2000f;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>A 100 × 100 unit sprite at (x, z): red over blue, so a flipped copy would show.</summary>
    private static SpriteRenderer RedOverBlue(float x, float z, Material material, int layer = 0)
    {
        var tex = new Texture2D(4, 4, "red over blue") { filterMode = FilterMode.Point };
        for (var y = 0; y < 4; y++)
            for (var i = 0; i < 4; i++)
                tex.SetPixel(i, y, y >= 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        tex.Apply();
        var r = WorldSprite.Create("sprite", new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.04f), material);
        r.gameObject.layer = layer;
        r.transform.position = new Vector3(x, 0f, z);
        return r;
    }

    private Texture2D Shoot(EngineTestHost engine, WindowHost window, string name)
    {
        var path = Path.Combine(engine.AppRoot, name + ".png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"), overwrite: true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"));
        return Texture2D.TryDecode(File.ReadAllBytes(path), out _)!;
    }

    [WindowFact]
    public void A_post_effect_copies_the_view_upright_through_its_material()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork effect test") { ShowLogOverlay = false };
        var cam = MapCamera("Main Camera", new Color(0f, 0f, 0f));
        RedOverBlue(200f, 100f, new Material("Sprites/Default"));
        cam.postEffect = new Material("UI/Grey");
        var shot = Shoot(engine, window, "world-post-effect");
        var top = shot.GetPixel(840, 485);    // the red half, above the sprite's centre at (840, 460)
        var bottom = shot.GetPixel(840, 435); // the blue half
        var background = shot.GetPixel(100, 100);
        Assert.True(Math.Abs(top.r - top.g) < 8 && Math.Abs(top.g - top.b) < 8, $"grey: {top}");
        Assert.InRange(top.r, 60, 95);        // red's brightness (0.299)
        Assert.InRange(bottom.r, 18, 42);     // blue's (0.114): the copy is not upside down
        Assert.True(background.r < 10, $"black background: {background}");
    }

    [WindowFact]
    public void A_replacement_shader_draws_tagged_renderers_as_silhouettes_into_a_texture_a_quad_shows()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork shadow test") { ShowLogOverlay = false };
        var main = MapCamera("Main Camera", new Color(1f, 1f, 1f));
        main.cullingMask = ~(1 << 8);
        var shadowCam = MapCamera("Shadow Camera", new Color(0f, 0f, 0f, 0f));
        shadowCam.depth = -1f;
        shadowCam.cullingMask = 1 << 8;
        var rt = new RenderTexture(256, 256, "shadow");
        shadowCam.targetTexture = rt;
        shadowCam.SetReplacementShader(Shader.Find(Shader.ShadowName), Shader.RenderTypeTag);
        var opaque = new Material("Sprites/Default");
        opaque.SetOverrideTag(Shader.RenderTypeTag, "Opaque");
        RedOverBlue(200f, 100f, opaque, layer: 8);
        RedOverBlue(-200f, -100f, new Material("Sprites/Default"), layer: 8); // not tagged: no silhouette

        // A 200 × 200 quad at (-300, 0) shows the shadow texture.
        var quadGo = new GameObject("quad");
        quadGo.transform.position = new Vector3(-300f, 0f, 0f);
        quadGo.transform.rotation = WorldSprite.GroundRotation;
        quadGo.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = [new(-100f, -100f, 0f), new(-100f, 100f, 0f), new(100f, 100f, 0f), new(100f, -100f, 0f)],
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var shown = new Material("Sprites/Default") { renderQueue = 3000 };
        shown.SetTexture("_MainTex", rt);
        quadGo.AddComponent<MeshRenderer>().material = shown;

        var shot = Shoot(engine, window, "world-shadow");
        // The tagged sprite at (200, 100) of a 720-unit view lands at (+55.6, +27.8) from the quad's centre (340, 360).
        var silhouette = shot.GetPixel(396, 388);
        var mirrored = shot.GetPixel(396, 332);
        var untagged = shot.GetPixel(284, 332);
        Assert.True(silhouette.r < 200 && Math.Abs(silhouette.r - silhouette.b) < 10, $"a dark silhouette: {silhouette}");
        Assert.True(mirrored.r > 230, $"the texture is shown upright: {mirrored}");
        Assert.True(untagged.r > 230, $"an untagged renderer casts no silhouette: {untagged}");
    }
}
