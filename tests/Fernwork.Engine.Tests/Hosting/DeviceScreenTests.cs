using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Input;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Engine.Tests.Hosting;

/// <summary>Phone screens on the desktop: the device table, canvases on any window shape, screen changes, background trips, the mouse as touches.</summary>
public sealed class DeviceScreenTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        Application.ResetForTests();
        _host.Dispose();
    }

    [Theory]
    [InlineData("phone-16x9", 1920, 1080, 0f, 0f, 1920f, 1080f, 480f)]
    [InlineData("NOTCH-19.5x9", 2436, 1125, 132f, 63f, 2172f, 1062f, 480f)]
    [InlineData("notch-19.5x9-portrait", 1125, 2436, 0f, 102f, 1125f, 2202f, 480f)]
    [InlineData("punch-20x9", 2400, 1080, 110f, 0f, 2290f, 1080f, 440f)]
    [InlineData("tablet-4x3", 2048, 1536, 0f, 0f, 2048f, 1536f, 320f)]
    [InlineData("1080x2340@3", 1080, 2340, 0f, 0f, 1080f, 2340f, 480f)]
    [InlineData(" 2340x1080 ", 2340, 1080, 0f, 0f, 2340f, 1080f, 160f)]
    public void Table_entries_and_custom_screens_give_size_safe_area_and_density(string name, int w, int h, float sx, float sy, float sw, float sh, float dpi)
    {
        var d = DeviceScreens.TryParse(name, out var error);
        Assert.True(d is not null, error);
        Assert.Equal((w, h), d!.SizeIn(d.StartsInPortrait));
        Assert.Equal(new Rect(sx, sy, sw, sh), d.SafeAreaIn(d.StartsInPortrait));
        Assert.Equal(dpi, d.Dpi);
        // Turned round, the sides swap and the safe area stays on the screen.
        var (tw, th) = d.SizeIn(!d.StartsInPortrait);
        Assert.Equal((h, w), (tw, th));
        var turned = d.SafeAreaIn(!d.StartsInPortrait);
        Assert.True(turned.xMin >= 0 && turned.yMin >= 0 && turned.xMax <= tw && turned.yMax <= th);
    }

    [Theory]
    [InlineData("pixel-9000", "unknown device screen")]
    [InlineData("1080x", "unknown device screen")]
    [InlineData("10x20@2", "64 to 8192")]
    [InlineData("1080x99999@3", "64 to 8192")]
    [InlineData("1080x2340@0", "density")]
    [InlineData("1080x2340@11", "density")]
    [InlineData("-1080x2340", "unknown device screen")]
    public void Bad_device_names_say_what_is_wrong(string name, string expected)
    {
        Assert.Null(DeviceScreens.TryParse(name, out var error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData(900, 600)]
    [InlineData(800, 450)]
    [InlineData(2560, 1440)]
    [InlineData(720, 1280)]
    [InlineData(1125, 2436)]
    public void An_expanding_canvas_keeps_the_whole_reference_layout_on_screen(int w, int h)
    {
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var s = scaler.ComputeScaleFactor(w, h);
        Assert.True(w / s >= 1280f - 0.01f && h / s >= 720f - 0.01f, $"canvas {w / s} × {h / s}");
        Assert.True(MathF.Abs(w / s - 1280f) < 0.01f || MathF.Abs(h / s - 720f) < 0.01f, "one side matches the reference");
        scaler.screenMatchMode = ScreenMatchMode.Shrink;
        s = scaler.ComputeScaleFactor(w, h);
        Assert.True(w / s <= 1280.01f && h / s <= 720.01f);
    }

    [Fact]
    public void A_resize_lays_the_root_canvas_out_on_the_next_frame_and_tells_listeners_once()
    {
        var screen = (NullGraphicsBackend)Screen.Backend;
        var root = GameObject.Create<RectTransform>("Root");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand;
        var seen = new List<(int, int)>();
        void Listener() => seen.Add((Screen.width, Screen.height));
        void Broken() => throw new InvalidOperationException("listener broke");
        Screen.changed += Broken;
        Screen.changed += Listener;
        try
        {
            _host.Step();
            (screen.ScreenWidth, screen.ScreenHeight) = (900, 600);
            _host.Step(3);
            Assert.Equal(new[] { (900, 600) }, seen);
            var rt = (RectTransform)root.transform;
            Assert.Equal(1280f, rt.sizeDelta.X, 2);
            Assert.Equal(853.33f, rt.sizeDelta.Y, 1);
            Assert.Contains(_host.Logs, l => l.Text.Contains("listener broke"));
        }
        finally
        {
            Screen.changed -= Broken;
            Screen.changed -= Listener;
        }
    }

    [Fact]
    public void In_the_background_sound_is_held_and_comes_back_where_it_was()
    {
        AudioDevice.Backend = new NullAudioBackend();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("c", 8000, 1, 8000);
        source.loop = true;
        source.Play();
        var events = new List<string>();
        Action<bool> focus = f => events.Add("focus " + f);
        Action<bool> pause = p => events.Add("pause " + p);
        Application.focusChanged += focus;
        Application.pauseChanged += pause;
        try
        {
            Application.SetInBackground(true);
            Assert.True(AudioListener.pause);
            var heldAt = source.time;
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 120) _host.Step();
            Assert.Equal(heldAt, source.time, 3);
            source.UnPause(); // not paused by the script: nothing to undo, still held
            Assert.Equal(heldAt, source.time, 3);
            Application.SetInBackground(false);
            Assert.False(AudioListener.pause);
            clock.Restart();
            while (clock.ElapsedMilliseconds < 60) _host.Step();
            Assert.True(source.time > heldAt);
            Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, events);
        }
        finally
        {
            Application.focusChanged -= focus;
            Application.pauseChanged -= pause;
        }
    }

    private static void Mouse(float x, float y, bool? button = null, bool ctrl = false)
    {
        EngineInput.BeginFrame();
        EngineInput.mousePosition = new Vector3(x, y, 0f);
        EngineInput.SetKey(MouseTouches.SecondFingerKey, ctrl);
        if (button is { } b) EngineInput.SetMouseButton(0, b);
        MouseTouches.Emulate(1000, 500);
    }

    [Fact]
    public void The_mouse_arrives_as_a_finger_with_phases_and_ctrl_adds_a_mirrored_second_finger()
    {
        Mouse(100, 100);
        Assert.Equal(0, EngineInput.touchCount);
        Mouse(100, 100, true);
        Assert.Equal(new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), EngineInput.GetTouch(0));
        Mouse(110, 105);
        Assert.Equal(new Touch(0, new Vector2(110, 105), new Vector2(10, 5), TouchPhase.Moved), EngineInput.GetTouch(0));
        Mouse(110, 105);
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).phase);
        Mouse(110, 105, false);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        Mouse(110, 105);
        Assert.Equal(0, EngineInput.touchCount);

        // Two fingers: the second mirrors the first through the centre (500, 250), so a drag pinches.
        Mouse(400, 250, true, ctrl: true);
        Assert.Equal(2, EngineInput.touchCount);
        Assert.Equal(new Touch(1, new Vector2(600, 250), Vector2.Zero, TouchPhase.Began), EngineInput.GetTouch(1));
        Mouse(300, 250, ctrl: false);
        Assert.Equal(new Touch(1, new Vector2(700, 250), new Vector2(100, 0), TouchPhase.Moved), EngineInput.GetTouch(1));
        Mouse(300, 250, false);
        Assert.Equal(2, EngineInput.touchCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(i).phase));

        // A click inside one frame still begins and then ends.
        EngineInput.BeginFrame();
        EngineInput.SetMouseButton(0, true);
        EngineInput.SetMouseButton(0, false);
        MouseTouches.Emulate(1000, 500);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).phase);
        Mouse(300, 250);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        Mouse(300, 250);
        Assert.Equal(0, EngineInput.touchCount);
    }
}
