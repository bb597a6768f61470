using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>A safe-area panel on a window that is resized or a device that is turned: it adapts again on the next frame.</summary>
public sealed class UIAdapterScreenChangeTests : IDisposable
{
    private readonly WidgetScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static void SetScreen(int w, int h, Rect? safe)
    {
        var screen = (NullGraphicsBackend)Screen.Backend;
        (screen.ScreenWidth, screen.ScreenHeight) = (w, h);
        if (safe is { } s) Screen.safeArea = s;
        else Screen.ResetSafeArea();
    }

    [Fact]
    public void Turning_the_notched_phone_and_going_back_to_a_plain_window_moves_the_panel_each_time()
    {
        _scene.Frame();
        SetScreen(1280, 720, null);
        _scene.Frame();
        var panel = _scene.FullScreen("Panel");
        var adapter = panel.gameObject.AddComponent<UIAdapter>();
        adapter.m_AdaptVertical = true;
        Assert.False(adapter.m_NeedUpdate); // a plain window: nothing to do yet

        // Landscape notched phone: 132 px each side, home indicator 63 px.
        SetScreen(2436, 1125, new Rect(132, 63, 2172, 1062));
        _scene.Frame();
        Assert.True(adapter.m_NeedUpdate);
        Assert.Equal(0.64f, adapter.m_ScaleRate, 4);
        Assert.Equal(new Vector2(0.64f * 132, 0.64f * 63), panel.offsetMin);
        Assert.Equal(new Vector2(-84f, 0f), panel.offsetMax); // trunc(−0.64 × 132)

        // Held upright: notch at the top, indicator at the bottom, sides free.
        SetScreen(1125, 2436, new Rect(0, 102, 1125, 2202));
        _scene.Frame();
        var scale = 1280f / 1125f;
        Assert.Equal(scale, adapter.m_ScaleRate, 4);
        Assert.Equal(0f, panel.offsetMin.X);
        Assert.Equal(scale * 102, panel.offsetMin.Y, 3);
        Assert.Equal(MathF.Truncate(-scale * 132), panel.offsetMax.Y);

        // The plain window again: the panel takes the whole screen back.
        SetScreen(900, 600, null);
        _scene.Frame();
        Assert.False(adapter.m_NeedUpdate);
        Assert.Equal(Vector2.Zero, panel.offsetMin);
        Assert.Equal(Vector2.Zero, panel.offsetMax);
    }
}
