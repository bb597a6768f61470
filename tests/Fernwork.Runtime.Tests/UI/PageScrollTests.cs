using Fernwork.Engine.Animation;
using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>Paged scroll, display toggles and the flippable mesh.</summary>
public sealed class PageScrollTests : IDisposable
{
    private const float PageWidth = 400f;
    private readonly WidgetScene _scene = new();
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private EToggleGroup _dots = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>A 400 × 300 view over <paramref name="pages"/> pages side by side, optionally with an indicator template in a group.</summary>
    private PageScroll Build(int pages, bool indicators = true)
    {
        var view = _scene.Rect("Bag", Vector2.Zero, new Vector2(PageWidth, 300f), active: false);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.vertical = false;
        _content = WidgetScene.Rect("Content", view, Vector2.Zero, new Vector2(PageWidth * pages, 300f));
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0f, 0.5f);
        _scroll.content = _content;
        for (var i = 0; i < pages; i++) AddPage();
        var paged = view.gameObject.AddComponent<PageScroll>();
        if (indicators)
        {
            var row = _scene.Rect("Dots", new Vector2(0f, -180f), new Vector2(200f, 20f));
            _dots = row.gameObject.AddComponent<EToggleGroup>();
            var dot = WidgetScene.Rect("Dot", row, Vector2.Zero, new Vector2(16f, 16f));
            var toggle = dot.gameObject.AddComponent<EToggle>();
            toggle.graphic = dot.gameObject.AddComponent<Image>();
            toggle.group = _dots;
            paged.m_ToggleNode = toggle;
        }
        view.gameObject.SetActive(true);
        _scene.Frame();
        return paged;
    }

    private void AddPage()
    {
        var i = _content.childCount;
        _content.sizeDelta = new Vector2(PageWidth * (i + 1), 300f);
        WidgetScene.Rect("Page" + i, _content, new Vector2(PageWidth * i - _content.sizeDelta.X / 2f + PageWidth / 2f, 0f), new Vector2(PageWidth, 300f));
    }

    private List<bool> Indicators(PageScroll p) => p.m_Toggles.Select(t => t.gameObject.activeSelf && t.isOn).ToList();

    private List<bool> Shown(PageScroll p) => p.m_Toggles.Select(t => t.gameObject.activeSelf).ToList();

    [Theory]
    [InlineData(5, 3, 0.75f)]
    [InlineData(5, 0, 0f)]
    [InlineData(5, 4, 1f)]
    [InlineData(5, 9, 1f)] // clamped to the last page
    [InlineData(2, 1, 1f)]
    public void Page_sits_at_its_normalised_position(int pages, int page, float position)
    {
        var p = Build(pages);
        p.SetPage(page, false);
        Assert.Equal(position, _scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(Math.Min(page, pages - 1), p.m_TargetPage);
        Assert.Single(_dots.ActiveToggles());
        Assert.True(p.m_Toggles[p.m_TargetPage].isOn);
    }

    [Fact]
    public void A_single_page_disables_scrolling_and_shows_no_indicator()
    {
        var p = Build(1);
        Assert.Equal(1, p.m_PageCnt);
        Assert.False(_scroll.enabled);
        Assert.All(p.m_Toggles, t => Assert.False(t.gameObject.activeSelf));
        Assert.False(p.m_ToggleNode!.gameObject.activeSelf); // the template stays hidden
    }

    [Fact]
    public void Glide_moves_toward_the_target_by_the_smoothing_factor_each_frame()
    {
        var p = Build(5);
        p.SetPage(3, true);
        Assert.Equal(0f, _scroll.horizontalNormalizedPosition, 3);
        _scene.Frame();
        Assert.Equal(0.75f * 4f / 60f, _scroll.horizontalNormalizedPosition, 3);
        _scene.Frames(240);
        Assert.Equal(0.75f, _scroll.horizontalNormalizedPosition, 2);
        Assert.Equal([false, false, false, true, false], Indicators(p));
    }

    [Theory]
    [InlineData(-120f, 12, 2)] // 120 px left in 0.2 s: faster than 500 px/s, next page
    [InlineData(-120f, 18, 1)] // the same over 0.3 s: snaps back to the nearest page
    [InlineData(120f, 12, 0)] // to the right: previous page
    [InlineData(-45f, 1, 1)] // too short however fast
    [InlineData(-300f, 12, 2)] // one page per swipe, however long
    public void Swipe_steps_a_page_only_when_long_and_fast_enough(float dx, int frames, int expected)
    {
        var p = Build(5);
        p.SetPage(1, false);
        var e = new PointerEventData(_scene.Events) { position = new Vector2(640f, 360f) };
        p.OnBeginDrag(e);
        Assert.True(p.m_IsDrag);
        _scene.Frames(frames);
        e.position = new Vector2(640f + dx, 360f);
        p.OnEndDrag(e);
        Assert.False(p.m_IsDrag);
        Assert.Equal(expected, p.m_TargetPage);
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.125f, 0)] // half-way: the earlier page keeps it
    [InlineData(0.13f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.9f, 4)]
    public void Slow_release_snaps_to_the_nearest_page(float position, int expected)
    {
        var p = Build(5);
        var e = new PointerEventData(_scene.Events) { position = new Vector2(640f, 360f) };
        p.OnBeginDrag(e);
        _scroll.horizontalNormalizedPosition = position;
        _scene.Frames(60);
        p.OnEndDrag(e);
        Assert.Equal(expected, p.m_TargetPage);
    }

    [Fact]
    public void Indicators_follow_the_active_pages()
    {
        var p = Build(5);
        Assert.Equal([true, false, false, false, false], Indicators(p));
        AddPage();
        Assert.Equal(5, p.m_Toggles.Count);
        _scene.Frame();
        Assert.Equal(6, p.m_Toggles.Count);
        Assert.Equal([true, true, true, true, true, true], Shown(p));
        Assert.All(p.m_Toggles, t => Assert.Same(p.m_ToggleNode!.transform.parent, t.transform.parent));

        _content.GetChild(4).gameObject.SetActive(false);
        _content.GetChild(5).gameObject.SetActive(false);
        _scene.Frame();
        Assert.Equal(4, p.m_PageCnt);
        Assert.Equal([true, true, true, true, false, false], Shown(p));

        // The target's indicator comes on; the group turns the last one off.
        p.SetPage(2, false);
        Assert.Equal([false, false, true, false, false, false], Indicators(p));
    }

    [Fact]
    public void Layout_preview_sizes_grid_cells_to_the_view()
    {
        var p = Build(3, indicators: false);
        var grid = _content.gameObject.AddComponent<GridLayoutGroup>();
        p.PreviewLayout();
        Assert.Equal(new Vector2(PageWidth, 300f), grid.cellSize);
    }

    [Fact]
    public void Toggle_in_a_group_turns_the_others_off_and_the_only_one_can_go_off()
    {
        var group = _scene.Rect("Group", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = _scene.Rect("T" + i, Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggle>();
            t.group = group;
            return t;
        }).ToList();
        toggles[0].isOn = true;
        toggles[2].isOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        Assert.Equal([toggles[2]], group.ActiveToggles());
        toggles[2].isOn = false;
        Assert.False(group.AnyTogglesOn());
        toggles[1].isOn = true;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.allowSwitchOff);

        // A disabled toggle leaves the group but remembers it.
        toggles[0].gameObject.SetActive(false);
        Assert.DoesNotContain(toggles[0], group.m_Toggles);
        Assert.Same(group, toggles[0].group);
        toggles[0].gameObject.SetActive(true);
        Assert.Contains(toggles[0], group.m_Toggles);
    }

    [Fact]
    public void Toggle_fades_its_graphic_and_the_graphics_below_it()
    {
        var t = _scene.Rect("T", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggle>();
        var mark = _scene.Rect("Mark", Vector2.Zero, Vector2.One).gameObject.AddComponent<Image>();
        var below = WidgetScene.Rect("Below", mark.transform, Vector2.Zero, Vector2.One).gameObject.AddComponent<Image>();
        t.graphic = mark;
        t.isOn = true;
        Assert.Equal(1f, below.color.a);
        t.isOn = false;
        Assert.Equal(0f, mark.color.a);
        Assert.Equal(0f, below.color.a);
        t.toggleTransition = ToggleTransition.Fade;
        t.isOn = true;
        Assert.Equal(0f, mark.color.a);
        _scene.Frames(12); // 0.1 s of real time
        Assert.Equal(1f, mark.color.a, 2);
        Assert.Equal(1f, below.color.a, 2);
    }

    /// <summary>Real mouse drags over a page's button, through the event system: a flick and a slow drag both turn the page.</summary>
    [Theory]
    [InlineData(2)]   // a flick: press, two moves and release within a few frames
    [InlineData(30)]  // a slow drag of half a second
    public void A_drag_over_a_button_on_a_page_turns_to_the_next_page(int moves)
    {
        var p = Build(3);
        // On the first page, at the screen's centre (the content's centre is two pages to the right of it).
        var button = WidgetScene.Rect("Button", _content, new Vector2(-PageWidth, 0f), new Vector2(120f, 60f));
        button.gameObject.AddComponent<Image>();
        var clicks = 0;
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        void Mouse(float x, bool down) => _scene.Frame(() =>
        {
            Fernwork.Engine.Input.Input.mousePosition = new Vector3(x, 360f, 0f);
            Fernwork.Engine.Input.Input.SetMouseButton(0, down);
        });
        Mouse(640f, true);
        for (var i = 1; i <= moves; i++) Mouse(640f - 200f * i / moves, true);
        Assert.True(p.m_IsDrag);
        Mouse(440f, false);
        _scene.Frames(60);
        Assert.Equal(1, p.m_TargetPage);
        Assert.Equal(0, clicks);
    }

    /// <summary>An animation that fades the check mark out while on turns the toggle off (and back on when it fades in).</summary>
    [Fact]
    public void A_toggle_takes_the_state_an_animation_leaves_its_graphic_in()
    {
        var group = _scene.Rect("Group", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggleGroup>();
        var t = _scene.Rect("T", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggle>();
        var other = _scene.Rect("Other", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggle>();
        t.group = group;
        other.group = group;
        var mark = WidgetScene.Rect("Mark", t.transform, Vector2.Zero, Vector2.One).gameObject.AddComponent<Image>();
        t.graphic = mark;
        t.isOn = true;
        var player = t.gameObject.AddComponent<Fernwork.Engine.Animation.Animation>();
        player.playAutomatically = false;
        AnimationClip Fade(string name, float to) =>
            new(name, [new AnimationClipCurve("Mark", AnimatedProperty.Color, 3, null, new AnimationCurve([new(0f, 1f - to), new(0.05f, to)]))]);
        player.AddClip(Fade("out", 0f), "out");
        player.AddClip(Fade("in", 1f), "in");
        player.Play("out");
        _scene.Frames(10);
        Assert.False(t.isOn);
        Assert.Empty(group.ActiveToggles());
        other.isOn = true;
        player.Play("in");
        _scene.Frames(10);
        Assert.True(t.isOn);
        Assert.False(other.isOn); // coming on through the setter still keeps one member of the group on
    }

    [Fact]
    public void NotifyToggleOn_with_a_toggle_of_another_group_is_an_argument_error()
    {
        var a = _scene.Rect("A", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggleGroup>();
        var b = _scene.Rect("B", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggleGroup>();
        var t = _scene.Rect("T", Vector2.Zero, Vector2.One).gameObject.AddComponent<EToggle>();
        t.group = b;
        var e = Assert.Throws<ArgumentException>(() => a.NotifyToggleOn(t));
        Assert.StartsWith("EToggle T (EToggle) is not part of ToggleGroup A (EToggleGroup)", e.Message);
        Assert.Throws<ArgumentException>(() => a.NotifyToggleOn(null));
    }

    [Theory]
    [InlineData(false, false, 10f, 20f, 10f, 20f)]
    [InlineData(true, false, 10f, 20f, -10f, 20f)]
    [InlineData(false, true, 10f, 20f, 10f, -20f)]
    [InlineData(true, true, 10f, 20f, -10f, -20f)] // both: a 180° turn about the centre
    [InlineData(true, true, -50f, -25f, 50f, 25f)]
    public void Flippable_mirrors_about_the_rectangle_centre(bool h, bool v, float x, float y, float ex, float ey)
    {
        var rt = _scene.Rect("Flip", new Vector2(100f, 50f), new Vector2(100f, 50f));
        var flip = rt.gameObject.AddComponent<UIFlippable>();
        flip.horizontal = h;
        flip.vertical = v;
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(x, y, 0f), new Color32(255, 255, 255, 255), Vector2.Zero);
        flip.ModifyMesh(vh);
        Assert.Equal(new Vector3(ex, ey, 0f), vh.Vertices[0].position);
    }

    [Fact]
    public void Flipping_both_ways_turns_an_image_mesh_by_180_degrees_and_rebuilds_it()
    {
        var rt = _scene.Rect("Flip", Vector2.Zero, new Vector2(100f, 50f));
        rt.pivot = new Vector2(0f, 0f); // centre (50, 25) in local space
        var image = rt.gameObject.AddComponent<Image>();
        _scene.Frame();
        var before = image.MeshVertices.Select(x => (x.position, x.uv0)).ToList();
        var flip = rt.gameObject.AddComponent<UIFlippable>();
        flip.horizontal = true;
        flip.vertical = true;
        Assert.True(CanvasUpdateRegistry.IsDirty(image));
        _scene.Frame();
        var after = image.MeshVertices;
        for (var i = 0; i < before.Count; i++)
        {
            Assert.Equal(new Vector3(100f - before[i].position.X, 50f - before[i].position.Y, 0f), after[i].position);
            Assert.Equal(before[i].uv0, after[i].uv0);
        }
    }
}
