using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;
using Fernwork.Tests.Shared;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>A steady frame (engine step and frame building) allocates nothing: garbage per frame is a stutter later.</summary>
public sealed class FrameAllocationTests(ITestOutputHelper output)
{
    private static Texture2D Checker()
    {
        var t = new Texture2D(8, 8, "checker");
        Array.Fill(t.RawPixels, new Color32(200, 100, 50, 255));
        t.Apply();
        return t;
    }

    private static void World()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.transform.position = new Vector3(640f, 360f, -10f);
        var sprite = new Sprite(Checker(), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3(i * 37 % 1280, i * 53 % 720, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.material = new Material("Sprites/Default") { renderQueue = 2000 + i % 3 };
        }
    }

    private static void Ui()
    {
        var canvas = UITestScene.MakeCanvas();
        UITestScene.MakeEventSystem();
        var sprite = new Sprite(Checker(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var viewport = UITestScene.Add<RectMask2D>(canvas.transform, "Viewport", Vector2.Zero, new Vector2(600f, 400f));
        viewport.softness = new Vector2(0f, 16f);
        // A pad plugged in, its stick leaning: read and navigated with every frame.
        var pads = new Fernwork.Engine.Input.FakeGamepads();
        pads.Connect(0, "Pad");
        pads.SetAxis(0, Fernwork.Engine.Input.GamepadAxis.LeftX, 0.9f);
        Input.Input.gamepadSource = pads;
        var content = UITestScene.Add<VerticalLayoutGroup>(viewport.transform, "Content", Vector2.Zero, new Vector2(580f, 900f));
        content.childForceExpandHeight = false;
        for (var i = 0; i < 20; i++)
        {
            var row = UITestScene.Add<HorizontalLayoutGroup>(content.transform, "Row", Vector2.Zero, new Vector2(580f, 30f));
            row.childForceExpandWidth = false;
            // A round avatar: the picture inside a shape mask.
            var avatar = UITestScene.Add<Image>(row.transform, "Avatar", Vector2.Zero, new Vector2(30f, 30f));
            avatar.sprite = sprite;
            avatar.gameObject.AddComponent<Mask>().showMaskGraphic = i % 2 == 0;
            UITestScene.Add<Image>(avatar.transform, "Face", Vector2.Zero, new Vector2(30f, 30f)).sprite = sprite;
            var text = UITestScene.Add<Text>(row.transform, "Line", Vector2.Zero, new Vector2(500f, 30f));
            text.supportRichText = true;
            text.text = $"<color=#ffcc00>Player{i}</color>: see you at the <b>gate</b>";
        }
        UITestScene.Add<Image>(canvas.transform, "Send", new Vector2(400f, -300f), new Vector2(120f, 40f)).gameObject.AddComponent<Button>();
    }

    [Theory]
    [InlineData("world")]
    [InlineData("ui")]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        using var h = new EngineTestHost();
        if (scene == "world") World();
        else Ui();
        // The pointer rests over the button: hover and raycasts run every frame.
        Input.Input.mousePosition = new Vector3(1040f, 60f, 0f);
        void Frame()
        {
            h.Step();
            FrameBuilder.Build(1280, 720);
        }
        // Warm up: first-frame starts, layout, glyphs, list growth, JIT.
        for (var i = 0; i < 20; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        output.WriteLine($"{scene}: {perFrame} B per frame");
        Assert.Equal(0, perFrame);
    }

    /// <summary>
    /// The window's renderer too: dyed characters set their material's floats as uniforms on every batch, and
    /// walking those floats must not box an enumerator (the demo's town allocated about 80 B a frame that way).
    /// </summary>
    [WindowFact]
    public void Dyed_sprites_drawn_in_a_window_allocate_nothing_per_frame()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork frame allocation test") { ShowLogOverlay = false };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.transform.position = new Vector3(640f, 360f, -10f);
        var sprite = new Sprite(Checker(), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
        for (var i = 0; i < 40; i++)
        {
            var go = new GameObject("walker" + i);
            go.transform.position = new Vector3(i * 37 % 1280, i * 53 % 720, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.material = DyeShader.CreateMaterial(Checker(), 2000 + i % 3);
            DyeShader.SetDye(r.material, [i * 0.02f, 0.1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f]);
        }
        window.Run(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        window.Run(30);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        output.WriteLine($"dyed sprites in a window: {perFrame} B per frame");
        Assert.Equal(0, perFrame);
    }
}
