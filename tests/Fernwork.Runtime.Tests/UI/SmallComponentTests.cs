using System.Numerics;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Particles;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>Fades, border effects, the safe-area adapter, invisible click areas, resizing bubbles and the data-only components.</summary>
public sealed class SmallComponentTests : IDisposable
{
    private readonly WidgetScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(2f, 29, 29f / 30f)]
    [InlineData(2f, 30, 1f)] // 0 → 1 in 0.5 s
    [InlineData(2f, 45, 1f)] // no overshoot
    [InlineData(1f, 30, 0.5f)]
    public void SmoothShow_fades_in_at_its_speed(float speed, int frames, float alpha)
    {
        var go = _scene.Rect("Panel", Vector2.Zero, Vector2.One, active: false).gameObject;
        go.AddComponent<SmoothShow>().m_Speed = speed;
        go.SetActive(true);
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        _scene.Frames(frames);
        Assert.Equal(alpha, group.alpha, 3);
    }

    [Fact]
    public void SmoothShow_keeps_the_alpha_when_asked_and_hides_and_stops()
    {
        var show = _scene.Rect("Panel", Vector2.Zero, Vector2.One).gameObject.AddComponent<SmoothShow>();
        var group = show.m_Cg!;
        _scene.Frames(15);
        Assert.Equal(0.5f, group.alpha, 3);
        show.Show(true); // fades on from where it is
        Assert.Equal(0.5f, group.alpha, 3);
        _scene.Frames(15);
        Assert.Equal(1f, group.alpha, 3);
        Assert.False(show.m_Showing);
        show.Hide(false);
        Assert.Equal(1f, group.alpha);
        _scene.Frames(6);
        Assert.Equal(0.8f, group.alpha, 3);
        show.Stop(0.3f);
        _scene.Frames(10);
        Assert.Equal(0.3f, group.alpha, 3);

        var still = _scene.Rect("Still", Vector2.Zero, Vector2.One, active: false).gameObject;
        still.AddComponent<SmoothShow>().m_AutoShow = false;
        still.SetActive(true);
        Assert.Equal(1f, still.GetComponent<CanvasGroup>()!.alpha);
    }

    private (UiEffect Effect, GameObject Particles) Effect(Vector2 at)
    {
        var element = _scene.Rect("Button", at, new Vector2(100f, 50f));
        var effect = element.gameObject.AddComponent<UiEffect>();
        var fx = GameObject.Create<RectTransform>("Sparkle");
        fx.transform.SetParent(_scene.Canvas.transform, false);
        fx.AddComponent<ParticleSystem>();
        effect.SetEffect(fx);
        return (effect, fx);
    }

    [Theory]
    [InlineData(0, 50f, 25f)] // bottom-left
    [InlineData(40, 50f, 75f)] // top-left after the 50-unit side: 2/3 s
    [InlineData(120, 150f, 75f)] // top-right after 100 more: 2 s
    [InlineData(160, 150f, 25f)] // bottom-right: 8/3 s
    [InlineData(240, 50f, 25f)] // home again at 4 s
    [InlineData(280, 50f, 75f)] // and round again
    [InlineData(80, 100f, 75f)] // half-way along the top
    public void PlayRect_circles_the_border_clockwise_once_every_4_seconds(int frames, float x, float y)
    {
        var (effect, fx) = Effect(new Vector2(100f, 50f));
        Assert.False(fx.activeSelf);
        effect.PlayRect();
        Assert.True(fx.activeSelf);
        Assert.Equal(new Vector3(50f, 25f, 0f), effect.m_Path[0]);
        Assert.Equal(new Vector3(150f, 25f, 0f), effect.m_Path[3]);
        _scene.Frames(frames);
        var p = fx.transform.localPosition;
        Assert.True(MathF.Abs(p.X - x) < 0.5f && MathF.Abs(p.Y - y) < 0.5f, $"at frame {frames}: {p}");
    }

    [Fact]
    public void UiEffect_plays_in_place_stops_and_replaces_its_effect()
    {
        var (effect, fx) = Effect(Vector2.Zero);
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.Same(effect.transform, ps.customSimulationSpace);
        effect.PlayRect();
        _scene.Frames(30);
        effect.Play();
        Assert.Equal(Vector3.Zero, fx.transform.localPosition);
        _scene.Frames(30);
        Assert.Equal(Vector3.Zero, fx.transform.localPosition); // the border tween was stopped
        Assert.True(ps.isPlaying && ps.isEmitting);

        effect.PlayRect();
        effect.SmoothStop();
        var stoppedAt = fx.transform.localPosition;
        _scene.Frames(10);
        Assert.Equal(stoppedAt, fx.transform.localPosition);
        Assert.False(ps.isEmitting);
        Assert.True(fx.activeSelf);
        effect.Stop();
        Assert.False(fx.activeSelf);

        var next = GameObject.Create<RectTransform>("Other");
        effect.SetEffect(next);
        _scene.Frame();
        Assert.False(fx.IsAlive);
        Assert.Null(effect.m_ParticleSystem);
        effect.Play(); // an effect without particles still shows
        Assert.True(next.activeSelf);
    }

    [Fact]
    public void Particles_of_a_ui_effect_stay_in_the_element_space_while_the_emitter_moves()
    {
        var (effect, fx) = Effect(Vector2.Zero);
        var ps = fx.GetComponent<ParticleSystem>()!;
        ps.startSpeed = 0f;
        ps.emissionRate = 0f;
        effect.Play();
        fx.transform.localPosition = new Vector3(30f, 0f, 0f);
        ps.Emit(1);
        fx.transform.localPosition = new Vector3(-30f, 0f, 0f);
        // Born at the emitter, then left where it was born: the element's space, not the emitter's.
        Assert.Equal(new Vector3(30f, 0f, 0f), ps.particles[0].position);
        effect.transform.localPosition += new Vector3(0f, 10f, 0f);
        Assert.Equal(effect.transform.TransformPoint(new Vector3(30f, 0f, 0f)), ps.customSimulationSpace!.TransformPoint(ps.particles[0].position));
    }

    private RectTransform AdaptedPanel(int width, int height, Rect safe, int border)
    {
        var screen = (NullGraphicsBackend)_scene.Host.Host.Graphics;
        screen.ScreenWidth = width;
        screen.ScreenHeight = height;
        Screen.safeArea = safe;
        var panel = _scene.FullScreen("Panel");
        panel.gameObject.SetActive(false);
        panel.gameObject.AddComponent<UIAdapter>().m_Border = border;
        panel.gameObject.SetActive(true);
        return panel;
    }

    [Fact]
    public void UIAdapter_moves_a_full_width_panel_inside_the_notch()
    {
        var panel = AdaptedPanel(2436, 1125, new Rect(132, 0, 2304 - 132, 1125), border: 10);
        var a = panel.gameObject.GetComponent<UIAdapter>()!;
        Assert.Equal(0.64f, a.m_ScaleRate, 4); // 720 / 1125 > 1280 / 2436
        Assert.True(a.m_NeedUpdate);
        Assert.Equal(78.08f, panel.offsetMin.X, 3); // 0.64 × trunc(132 − 10)
        Assert.Equal(-74f, panel.offsetMax.X, 3); // trunc(10 − 0.64 × 132)
        Assert.Equal(0f, panel.offsetMin.Y);
        Assert.Equal(0f, panel.offsetMax.Y);
    }

    [Fact]
    public void UIAdapter_rechecks_the_safe_area_on_its_interval_and_takes_script_offsets()
    {
        var panel = AdaptedPanel(2436, 1125, new Rect(132, 0, 2172, 1125), border: 10);
        var a = panel.gameObject.GetComponent<UIAdapter>()!;
        Screen.safeArea = new Rect(0, 0, 2304, 1125); // the phone turned round: notch on the right only
        _scene.Frames(6);
        Assert.Equal(78.08f, panel.offsetMin.X, 3); // 0.1 s: not checked yet
        _scene.Frames(8);
        Assert.Equal(6.4f, panel.offsetMin.X, 3); // 0.64 × max(−10, 10)
        Assert.Equal(new Vector2(0f, 2304f), a.m_LastVector);

        a.m_MinOffset = new Vector2(5f, 0f);
        a.m_MaxOffset = new Vector2(-5f, 0f);
        _scene.Frame();
        Assert.Equal(new Vector2(5f, 0f), panel.offsetMin);
        Assert.Equal(new Vector2(-5f, 0f), panel.offsetMax);
        Assert.False(a.m_ForceUpdate);
    }

    [Fact]
    public void UIAdapter_does_nothing_on_a_screen_without_a_notch()
    {
        var panel = AdaptedPanel(1280, 720, new Rect(0, 0, 1280, 720), border: 10);
        var a = panel.gameObject.GetComponent<UIAdapter>()!;
        a.m_MinOffset = new Vector2(5f, 0f);
        _scene.Frames(20);
        Assert.False(a.m_NeedUpdate);
        Assert.Equal(Vector2.Zero, panel.offsetMin);
    }

    [Theory]
    [InlineData(false, 640f, 360f, true)] // no polygon: the whole rectangle
    [InlineData(false, 690f, 400f, true)]
    [InlineData(true, 600f, 330f, true)] // inside the lower-left triangle
    [InlineData(true, 690f, 400f, false)] // in the rectangle, outside the triangle
    public void EmptyRaycast_draws_nothing_and_catches_only_inside_its_polygon(bool polygon, float x, float y, bool caught)
    {
        var area = _scene.Rect("Area", Vector2.Zero, new Vector2(200f, 100f), active: false);
        if (polygon) area.gameObject.AddComponent<PolygonCollider2D>().points = [new(-100f, -50f), new(100f, -50f), new(-100f, 50f)];
        var empty = area.gameObject.AddComponent<EmptyRaycast>();
        area.gameObject.SetActive(true);
        _scene.Frame();
        Assert.Empty(empty.MeshVertices);
        Assert.Equal(polygon, empty.m_PolygonCollider2D is not null);
        var hits = new List<RaycastResult>();
        _scene.Events.RaycastAll(new PointerEventData(_scene.Events) { position = new Vector2(x, y) }, hits);
        Assert.Equal(caught, hits.Any(h => h.gameObject == area.gameObject));
    }

    [Fact]
    public void InvokeResize_grows_the_bubble_on_the_next_frame_when_the_text_wraps_to_two_lines()
    {
        var bubble = _scene.Rect("Bubble", Vector2.Zero, new Vector2(60f, 40f));
        var textRt = WidgetScene.Rect("Text", bubble, Vector2.Zero, new Vector2(300f, 30f), active: false);
        var text = textRt.gameObject.AddComponent<EmojitText>();
        text.fontSize = 24;
        text.text = "hi";
        var resize = textRt.gameObject.AddComponent<InvokeResize>();
        resize.m_RectCfgArray = [new RectConfig { m_RectTransform = bubble, m_Delta = new Vector2(20f, 10f) }];
        textRt.gameObject.SetActive(true);
        _scene.Frames(2);
        var oneLine = textRt.rect.size;
        Assert.True(oneLine.X < 300f && oneLine.X > 0f, $"fitted to one short line: {oneLine}");
        Assert.Equal(new Vector2(60f, 40f) + new Vector2(20f, 10f), bubble.rect.size); // the bubble's own rect was larger

        text.text = "a longer line of chat text that must wrap onto a second line";
        var twoLines = textRt.rect.size;
        Assert.Equal(300f, twoLines.X); // no wider than its first width
        Assert.True(twoLines.Y > oneLine.Y * 1.5f, $"two lines high: {twoLines}");
        Assert.True(resize.m_NeedUpate);
        Assert.Equal(new Vector2(80f, 50f), bubble.rect.size); // not before the next frame
        _scene.Frame();
        Assert.False(resize.m_NeedUpate);
        Assert.Equal(300f + 20f, bubble.rect.size.X, 3);
        Assert.Equal(twoLines.Y + 10f, bubble.rect.size.Y, 3);
    }

    // Scripts add the pieces one by one: a text added after the resizer is still fitted.
    [Fact]
    public void InvokeResize_added_before_its_text_fits_the_text_from_the_first_frame()
    {
        var textRt = _scene.Rect("Late", Vector2.Zero, new Vector2(300f, 30f));
        textRt.gameObject.AddComponent<InvokeResize>();
        var text = textRt.gameObject.AddComponent<EmojitText>();
        text.fontSize = 24;
        text.text = "hi";
        _scene.Frames(2);
        Assert.InRange(textRt.rect.size.X, 1f, 299f);
        text.text = "a longer line of chat text that must wrap onto a second line";
        Assert.Equal(300f, textRt.rect.size.X);
    }

    [Fact]
    public void Data_only_components_load_from_a_template()
    {
        const string json = """
        { "name": "View", "transform": { "type": "RectTransform" },
          "components": [
            { "type": "ApplyHide", "fields": { "m_ViewBgName": "Bg", "m_ViewBg": { "ref": "Bg" }, "m_HideObjects": [ { "ref": "Bg" }, { "ref": "Tri" } ] } },
            { "type": "AutoRect", "fields": { "m_Width": 2, "m_Hight": 3, "m_Angle": 30, "m_Filp": true, "m_HideRoot": false, "m_Tri1": { "ref": "Tri" }, "m_Root": { "ref": "." } } },
            { "type": "UIFlippable", "fields": { "horizontal": true } },
            { "type": "SmoothShow", "fields": { "m_Speed": 4, "m_AutoShow": false } },
            { "type": "UIAdapter", "fields": { "m_Border": 12 } }
          ],
          "children": [
            { "name": "Bg", "transform": { "type": "RectTransform" }, "components": [ { "type": "EmptyRaycast" } ] },
            { "name": "Tri", "transform": { "type": "RectTransform" }, "components": [ { "type": "GuideMask", "fields": { "m_ShowImg": true } } ] }
          ] }
        """;
        var view = ObjectTemplate.Parse("View", json).Instantiate(_scene.Canvas.transform);
        var hide = view.GetComponent<ApplyHide>()!;
        var bg = view.transform.Find("Bg")!.gameObject;
        var tri = view.transform.Find("Tri")!.gameObject;
        Assert.Equal("Bg", hide.m_ViewBgName);
        Assert.Same(bg, hide.m_ViewBg);
        Assert.Equal([bg, tri], hide.m_HideObjects);
        var auto = view.GetComponent<AutoRect>()!;
        Assert.Equal((2f, 3f, 30f, true, false), (auto.m_Width, auto.m_Hight, auto.m_Angle, auto.m_Filp, auto.m_HideRoot));
        Assert.Same(tri, auto.m_Tri1);
        Assert.Same(view, auto.m_Root);
        Assert.True(view.GetComponent<UIFlippable>()!.horizontal);
        Assert.Equal(4f, view.GetComponent<SmoothShow>()!.m_Speed);
        Assert.Equal(1f, view.GetComponent<CanvasGroup>()!.alpha); // no auto show
        Assert.Equal(12, view.GetComponent<UIAdapter>()!.m_Border);
        Assert.NotNull(bg.GetComponent<EmptyRaycast>());
        Assert.True(tri.GetComponent<GuideMask>()!.m_ShowImg);
    }
}
