using Fernwork.Tests.Shared;
using System.Numerics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;
using Xunit.Abstractions;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Engine.Tests.UI;

/// <summary>A press and release that both fall between two frames still make a click, in order.</summary>
public sealed partial class ShortClickTests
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

    [LibraryImport("libX11.so.6")]
    private static partial int XRaiseWindow(nint display, nint window);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child,
        out int rootX, out int rootY, out int x, out int y, out uint mask);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XFetchName(nint display, nint window, out byte* name);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XFree(void* data);

    private const string Title = "short click";

    /// <summary>The top-level window titled <see cref="Title"/> (this test's), or 0.</summary>
    private static unsafe nint OwnWindow(nint display)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (XFetchName(display, children[i], out var name) == 0 || name == null) continue;
                var title = Marshal.PtrToStringUTF8((nint)name);
                XFree(name);
                if (title == Title) return children[i];
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    // Other suites open windows on the same virtual display, and one may lie over ours: the fake click
    // would go to it. Ours is raised until the pointer is seen over it.
    private static bool PointerOverOwnWindow(nint display, WindowHost window)
    {
        var own = OwnWindow(display);
        if (own == 0) return false;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            XRaiseWindow(display, own);
            XSync(display, 0);
            window.Run(1);
            XQueryPointer(display, XDefaultRootWindow(display), out _, out var child, out _, out _, out _, out _, out _);
            if (child == own) return true;
        }
        return false;
    }

    [WindowFact]
    public void A_click_faster_than_a_frame_reaches_the_button_in_a_real_window()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(320, 240, Title);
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
            Assert.True(PointerOverOwnWindow(display, window), "the pointer never came over the test's window");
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
