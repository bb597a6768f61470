using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

/// <summary>A vertical bar linked to a scroll view of 800 units shown 200 at a time.</summary>
public sealed class ScrollbarTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly Scrollbar _bar;
    private readonly RectTransform _handle;

    public ScrollbarTests()
    {
        var canvas = UITestScene.MakeCanvas();
        // View: screen 540..740 × 260..460; track: screen 750..770 × 260..460.
        _scroll = UITestScene.Add<ScrollRect>(canvas.transform, "View", Vector2.Zero, new Vector2(200f, 200f));
        _scroll.horizontal = false;
        _scroll.inertia = false;
        var content = UITestScene.Add<Image>(_scroll.transform, "Content", Vector2.Zero, new Vector2(200f, 800f)).rectTransform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        _scroll.content = content;
        _bar = UITestScene.Add<Scrollbar>(canvas.transform, "Bar", new Vector2(120f, 0f), new Vector2(20f, 200f));
        _bar.gameObject.AddComponent<Image>();
        _handle = UITestScene.Add<Image>(_bar.transform, "Handle", Vector2.Zero, Vector2.Zero).rectTransform;
        _bar.handleRect = _handle;
        _bar.direction = Scrollbar.Direction.BottomToTop;
        _scroll.verticalScrollbar = _bar;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static PointerEventData At(float x, float y) => new(null) { position = new Vector2(x, y) };

    [Fact]
    public void Bar_size_is_the_visible_fraction_and_its_value_the_scroll_position()
    {
        Assert.Equal(0.25f, _bar.size, 3);
        Assert.Equal(1f, _bar.value, 3); // content at its top
        Assert.Equal(new Vector2(0f, 0.75f), _handle.anchorMin);
        Assert.Equal(new Vector2(1f, 1f), _handle.anchorMax);
        _scroll.verticalNormalizedPosition = 0.5f;
        _host.Step();
        Assert.Equal(0.5f, _bar.value, 3);
        Assert.Equal(0.375f, _handle.anchorMin.Y, 3);
    }

    [Fact]
    public void Dragging_the_handle_scrolls_the_view()
    {
        var e = At(760f, 435f); // the handle's centre
        _bar.OnBeginDrag(e);
        e.position = new Vector2(760f, 335f);
        _bar.OnDrag(e);
        Assert.Equal(1f / 3f, _bar.value, 3);
        Assert.Equal(1f / 3f, _scroll.verticalNormalizedPosition, 2);
        e.position = new Vector2(760f, 0f); // far past the end: clamped
        _bar.OnDrag(e);
        Assert.Equal(0f, _bar.value);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void Pressing_the_track_pages_toward_the_press()
    {
        _bar.OnPointerDown(At(760f, 280f)); // below the handle at the top
        Assert.Equal(0.75f, _bar.value, 3);
        Assert.Equal(0.75f, _scroll.verticalNormalizedPosition, 2);
        _bar.OnPointerDown(At(760f, 440f)); // above it again
        Assert.Equal(1f, _bar.value, 3);
        _bar.OnPointerDown(At(760f, 455f)); // on the handle itself: nothing
        Assert.Equal(1f, _bar.value, 3);
    }

    [Fact]
    public void Steps_snap_the_value_and_content_smaller_than_the_view_fills_the_bar()
    {
        _bar.numberOfSteps = 5;
        _bar.value = 0.3f;
        Assert.Equal(0.25f, _bar.value);
        _scroll.content!.sizeDelta = new Vector2(200f, 100f);
        _host.Step();
        Assert.Equal(1f, _bar.size);
    }
}
