using System.Numerics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;
using Xunit.Abstractions;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Engine.Tests.UI;

/// <summary>A press and release that both fall between two frames still make a click, in order.</summary>
public sealed partial class ShortClickTests(ITestOutputHelper output)
{
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private static Recorder FullScreenTarget(Vector2 size)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var image = UITestScene.Add<Image>(canvas.transform, "target", Vector2.Zero, size);
        return image.gameObject.AddComponent<Recorder>();
    }

    [Theory]
    [InlineData(new[] { true, false }, new[] { "down", "up", "click" })]
    [InlineData(new[] { true, false, true, false }, new[] { "down", "up", "click", "down", "up", "click" })]
    [InlineData(new[] { true }, new[] { "down" })]
    public void Transitions_within_one_frame_are_delivered_in_order(bool[] presses, string[] expected)
    {
        using var engine = new EngineTestHost();
        var rec = FullScreenTarget(new Vector2(4000f, 4000f));
        engine.Step();
        EngineInput.mousePosition = new Vector3(10f, 10f, 0f);
        foreach (var pressed in presses) EngineInput.SetMouseButton(0, pressed);
        engine.Step();
        Assert.Equal(expected, rec.Events);
        engine.Step(2);
        Assert.Equal(expected, rec.Events);
        EngineInput.Reset();
    }

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [Fact]
    public void A_click_faster_than_a_frame_reaches_the_button_in_a_real_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("no display: run the suite under xvfb-run");
            return;
        }
        using var engine = new EngineTestHost();
        using var window = new WindowHost(320, 240, "short click");
        var rec = FullScreenTarget(new Vector2(4000f, 4000f));
        var display = XOpenDisplay(null);
        Assert.NotEqual(0, display);
        try
        {
            window.Run(3);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + 100, (int)at.Y + 100, 0);
            XSync(display, 0);
            window.Run(3);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
            window.Run(3);
            Assert.Equal(["down", "up", "click"], rec.Events);
        }
        finally
        {
            XCloseDisplay(display);
            EngineInput.Reset();
        }
    }
}
