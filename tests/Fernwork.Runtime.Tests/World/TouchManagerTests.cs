using System.Numerics;
using Fernwork.Engine.Input;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.World;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Runtime.Tests.World;

/// <summary>A 1280×720 screen: a button on the left half of a screen-space canvas, the map (a ground box) under all of it.</summary>
public sealed class TouchManagerTests : IDisposable
{
    private static readonly Vector2 OverButton = new(200f, 360f);
    private static readonly Vector2 OverMap = new(1000f, 360f);

    private readonly RuntimeTestHost _host;
    private readonly TouchManager _touch;
    private readonly Camera _camera;
    private readonly List<string> _calls = new();

    public TouchManagerTests()
    {
        _host = new RuntimeTestHost();
        _touch = new GameObject("services").AddComponent<TouchManager>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = GameObject.Create<RectTransform>("Canvas");
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<GraphicRaycaster>();
        var button = GameObject.Create<RectTransform>("Button");
        button.transform.SetParent(canvasGo.transform, false);
        var rt = (RectTransform)button.transform;
        rt.sizeDelta = new Vector2(400f, 720f);
        rt.anchoredPosition = new Vector2(-440f, 0f);
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(50f, 1000f, 50f);
        camGo.transform.rotation = QuaternionMath.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        _camera = camGo.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.orthographicSize = 10f;
        _camera.farClipPlane = 2000f;
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(50f, -1f, 50f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    public void Dispose() => _host.Dispose();

    private void Init() => Init(_touch);

    private void Init(TouchManager touch) => touch.Init(
        (nearest, all, e) => _calls.Add($"world {e} {all.Length} {(nearest.collider is null ? "-" : nearest.collider.Name)}"),
        e => _calls.Add($"ui {e}"),
        _camera, 2000, Physics.AllLayers);

    private void Frame(Action input)
    {
        EngineInput.BeginFrame();
        input();
        EngineLoop.Step(1f / 60f);
    }

    private void Mouse(Vector2 at, bool down) => Frame(() =>
    {
        EngineInput.mousePosition = new Vector3(at, 0f);
        EngineInput.SetMouseButton(0, down);
    });

    [Theory]
    [InlineData(true, false, "ui TouchDown|ui TouchUp")]                      // press on a button, release over the map
    [InlineData(false, true, "world TouchDown 1 ground|world TouchUp 1 ground")] // press on the map, release over a button
    [InlineData(false, false, "world TouchDown 1 ground|world TouchUp 1 ground")]
    public void The_press_decides_where_both_events_go(bool pressOnButton, bool releaseOnButton, string expected)
    {
        Init();
        Mouse(pressOnButton ? OverButton : OverMap, true);
        Mouse(releaseOnButton ? OverButton : OverMap, false);
        Assert.Equal(expected, string.Join('|', _calls));
    }

    /// <summary>
    /// A close button hides its own panel when clicked: the map under it must not get the click, whether the
    /// touch service looks before or after the UI took the press, and whether press and release share a frame.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_button_that_hides_itself_when_clicked_never_passes_the_click_to_the_world(bool touchRunsAfterUi, bool oneFrame)
    {
        var touch = _touch;
        if (touchRunsAfterUi)
        {
            EngineObject.DestroyImmediate(_touch.gameObject);
            touch = new GameObject("later services").AddComponent<TouchManager>();
        }
        Init(touch);
        var close = GameObject.Find("Button")!;
        close.GetComponent<Button>()!.onClick.AddListener(() => close.SetActive(false));
        close.GetComponent<Button>()!.onClick.AddListener(() => _calls.Add("closed"));
        if (oneFrame)
            Frame(() =>
            {
                EngineInput.mousePosition = new Vector3(OverButton, 0f);
                EngineInput.SetMouseButton(0, true);
                EngineInput.SetMouseButton(0, false);
            });
        else
        {
            Mouse(OverButton, true);
            Mouse(OverButton, false);
        }
        Mouse(OverButton, false);
        Assert.False(close.activeSelf);
        Assert.DoesNotContain(_calls, c => c.StartsWith("world"));
        Assert.Contains("closed", _calls);
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_reports_both_in_order()
    {
        Init();
        Frame(() =>
        {
            EngineInput.mousePosition = new Vector3(OverMap, 0f);
            EngineInput.SetMouseButton(0, true);
            EngineInput.SetMouseButton(0, false);
        });
        Assert.Equal("world TouchDown 1 ground|world TouchUp 1 ground", string.Join('|', _calls));
    }

    [Fact]
    public void Nothing_is_reported_before_init_and_a_release_whose_press_was_unseen_goes_to_the_world()
    {
        Mouse(OverButton, true);
        Assert.Empty(_calls);
        Init();
        Mouse(OverButton, false);
        Assert.Equal("world TouchUp 1 ground", string.Join('|', _calls)); // over the button, but its press was never seen
    }

    [Fact]
    public void Touch_point_is_the_nearest_hit_or_zero_over_nothing()
    {
        Init();
        Frame(() => EngineInput.mousePosition = new Vector3(640f, 360f, 0f));
        var p = _touch.GetTouchPoint();
        Assert.Equal(50f, p.X, 2);
        Assert.Equal(-0.5f, p.Y, 2);
        Assert.Equal(50f, p.Z, 2);

        _camera.transform.position = new Vector3(5000f, 1000f, 5000f); // far off the map
        Assert.Equal(Vector3.Zero, _touch.GetTouchPoint());
    }

    [Fact]
    public void On_phones_only_the_first_touch_is_watched()
    {
        Fernwork.Engine.Platform.Application.isMobilePlatform = true;
        Init();
        Frame(() => EngineInput.SetTouches([new Touch(7, OverButton, Vector2.Zero, TouchPhase.Began), new Touch(8, OverMap, Vector2.Zero, TouchPhase.Began)]));
        Frame(() => EngineInput.SetTouches([new Touch(7, OverMap, Vector2.Zero, TouchPhase.Ended), new Touch(8, OverMap, Vector2.Zero, TouchPhase.Ended)]));
        Assert.Equal("ui TouchDown|ui TouchUp", string.Join('|', _calls));
    }
}

/// <summary>The callbacks as scripts receive them: hit records with their members, all hits as an array.</summary>
public sealed class TouchManagerScriptTests : IDisposable
{
    private readonly Fernwork.Runtime.Tests.Lua.Listeners.ListenerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_tap_on_the_map_reaches_the_script_with_its_hits()
    {
        var touch = new GameObject("touch").AddComponent<TouchManager>();
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0f, 1000f, 0f);
        camGo.transform.rotation = QuaternionMath.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        _scene.Set("touchCam", cam);
        _scene.Run("""
            Game.TouchManager.Instance:Init(function(nearest, all, ev)
                calls[#calls + 1] = string.format("world %d %d %s %.1f", ev, all.Length, nearest.collider.gameObject.name, nearest.point.y)
            end, function(ev) calls[#calls + 1] = "ui " .. ev end, touchCam, 2000, -1)
            """);
        Assert.Same(touch, Game());
        _scene.Click(new Vector2(1000f, 100f));
        Assert.Empty(_scene.Errors);
        Assert.Equal("world 0 1 ground 0.5|world 1 1 ground 0.5", _scene.Eval<string>("table.concat(calls, '|')"));

        _scene.Run("Game.TouchManager.Instance.m_LuaCb = nil");
        _scene.Click(new Vector2(1000f, 100f));
        Assert.Equal(2, _scene.Eval<double>("#calls"));
        Assert.Empty(_scene.Errors);
    }

    private TouchManager? Game() => _scene.Eval<TouchManager>("Game.TouchManager.Instance");
}
