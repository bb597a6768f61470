using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

public class EventTests
{
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
    }

    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>Accepts hits only on the left half of its rect.</summary>
    private sealed class LeftHalfFilter : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
            return local.X < 0f;
        }
    }

    private static List<string> Hits(EventSystem es, Vector2 p)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = p }, results);
        return results.Select(static r => r.gameObject!.Name).ToList();
    }

    [Fact]
    public void Raycast_returns_hits_front_to_back_across_canvases_and_honours_filters_and_groups()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var back = UITestScene.MakeCanvas(0);
        var front = UITestScene.MakeCanvas(5);
        // Canvas centre is screen (640, 360).
        UITestScene.Add<Image>(back.transform, "bg", Vector2.Zero, new Vector2(400f, 400f));
        var a = UITestScene.Add<Image>(back.transform, "a", Vector2.Zero, new Vector2(100f, 100f));
        UITestScene.Add<Image>(a.transform, "a-child", Vector2.Zero, new Vector2(50f, 50f));
        var top = UITestScene.Add<Image>(front.transform, "top", Vector2.Zero, new Vector2(20f, 20f));
        var noTarget = UITestScene.Add<Image>(front.transform, "ghost", Vector2.Zero, new Vector2(300f, 300f));
        noTarget.raycastTarget = false;

        Assert.Equal(["top", "a-child", "a", "bg"], Hits(es, new Vector2(640f, 360f)));
        Assert.Equal(["bg"], Hits(es, new Vector2(640f + 150f, 360f)));
        Assert.Empty(Hits(es, new Vector2(10f, 10f)));

        top.gameObject.AddComponent<LeftHalfFilter>();
        Assert.Equal(["top", "a-child", "a", "bg"], Hits(es, new Vector2(635f, 360f)));
        Assert.Equal(["a-child", "a", "bg"], Hits(es, new Vector2(645f, 360f)));

        var group = a.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(["bg"], Hits(es, new Vector2(645f, 360f)));
    }

    [Fact]
    public void Mouse_press_and_release_deliver_down_up_click_and_hover()
    {
        using var h = new EngineTestHost();
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var img = UITestScene.Add<Image>(canvas.transform, "btn", Vector2.Zero, new Vector2(100f, 100f));
        var rec = img.gameObject.AddComponent<Recorder>();

        Input.Input.mousePosition = new Vector3(640f, 360f, 0f);
        h.Step();
        Input.Input.SetMouseButton(0, true);
        h.Step();
        Input.Input.SetMouseButton(0, false);
        h.Step();
        Input.Input.mousePosition = new Vector3(10f, 10f, 0f);
        h.Step();

        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void Dragging_past_the_threshold_drags_the_panel_and_cancels_the_child_click()
    {
        using var h = new EngineTestHost();
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var img = UITestScene.Add<Image>(canvas.transform, "panel", Vector2.Zero, new Vector2(400f, 400f));
        var rec = img.gameObject.AddComponent<Recorder>();
        var child = UITestScene.Add<Image>(img.transform, "item", Vector2.Zero, new Vector2(50f, 50f)).gameObject.AddComponent<ClickOnly>();

        Input.Input.mousePosition = new Vector3(640f, 360f, 0f);
        Input.Input.SetMouseButton(0, true);
        h.Step();
        Input.Input.mousePosition = new Vector3(700f, 360f, 0f);
        h.Step();
        Input.Input.SetMouseButton(0, false);
        h.Step();

        // The panel took the press (it has a down handler) and the drag; the child never clicks.
        Assert.Equal(["enter", "down", "begindrag", "drag", "up", "enddrag"], rec.Events.Where(static e => e != "click"));
        Assert.Equal(0, child.Clicks);
    }

    [Fact]
    public void A_flick_that_moves_and_releases_between_two_frames_still_drags()
    {
        using var h = new EngineTestHost();
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var img = UITestScene.Add<Image>(canvas.transform, "panel", Vector2.Zero, new Vector2(400f, 400f));
        var rec = img.gameObject.AddComponent<Recorder>();
        var starts = new List<float>();
        img.gameObject.AddComponent<DragStart>().Starts = starts;

        Input.Input.mousePosition = new Vector3(640f, 360f, 0f);
        Input.Input.SetMouseButton(0, true);
        h.Step();
        Input.Input.mousePosition = new Vector3(760f, 360f, 0f);
        Input.Input.SetMouseButton(0, false);
        h.Step();

        // As in a slow drag, the panel that took both the press and the drag is left to judge its own click.
        Assert.Equal(["enter", "down", "begindrag", "drag", "up", "enddrag"], rec.Events.Where(static e => e != "click"));
        Assert.Equal([640f], starts); // the drag began where the press was

        // A press and release in place stays a click.
        rec.Events.Clear();
        Input.Input.SetMouseButton(0, true);
        h.Step();
        Input.Input.SetMouseButton(0, false);
        h.Step();
        Assert.Equal(["down", "up", "click"], rec.Events);
    }

    private sealed class DragStart : Behaviour, IBeginDragHandler
    {
        public List<float> Starts = [];

        public void OnBeginDrag(PointerEventData e) => Starts.Add(e.position.X);
    }

    [Fact]
    public void Touch_taps_click_like_the_mouse()
    {
        using var h = new EngineTestHost();
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var rec = UITestScene.Add<Image>(canvas.transform, "btn", Vector2.Zero, new Vector2(100f, 100f)).gameObject.AddComponent<Recorder>();

        Input.Input.SetTouches([new Input.Touch(3, new Vector2(640f, 360f), Vector2.Zero, Input.TouchPhase.Began)]);
        h.Step();
        Input.Input.SetTouches([new Input.Touch(3, new Vector2(640f, 360f), Vector2.Zero, Input.TouchPhase.Ended)]);
        h.Step();

        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void Execute_reports_whether_a_handler_took_the_click()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var withHandler = UITestScene.Add<Image>(canvas.transform, "h", Vector2.Zero, new Vector2(10f, 10f));
        var rec = withHandler.gameObject.AddComponent<Recorder>();
        var plain = UITestScene.Add<Image>(withHandler.transform, "plain", Vector2.Zero, new Vector2(10f, 10f));
        var data = new PointerEventData(es);

        Assert.True(ExecuteEvents.Execute(withHandler.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(plain.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(withHandler.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(plain.gameObject));
        rec.enabled = false;
        Assert.False(ExecuteEvents.Execute(withHandler.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["click"], rec.Events);
    }

    [Fact]
    public void Button_keeps_content_listeners_apart_from_runtime_ones()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var button = UITestScene.Add<Button>(canvas.transform, "b", Vector2.Zero, new Vector2(10f, 10f));
        var calls = new List<string>();
        button.onClick.AddPersistentListener(() => calls.Add("content"));
        Action runtime = () => calls.Add("runtime");
        button.onClick.AddListener(runtime);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls.Add("after-failure"));

        ExecuteEvents.Execute(button.gameObject, new PointerEventData(es), ExecuteEvents.pointerClickHandler);
        Assert.Equal(["content", "runtime", "after-failure"], calls);

        calls.Clear();
        button.onClick.RemoveListener(runtime);
        button.onClick.RemoveAllListeners();
        ExecuteEvents.Execute(button.gameObject, new PointerEventData(es), ExecuteEvents.pointerClickHandler);
        Assert.Equal(["content"], calls);
        Assert.Equal(1, button.onClick.GetPersistentEventCount());

        calls.Clear();
        button.gameObject.AddComponent<CanvasGroup>().interactable = false;
        ExecuteEvents.Execute(button.gameObject, new PointerEventData(es), ExecuteEvents.pointerClickHandler);
        Assert.Empty(calls);
    }

    /// <summary>A click handler that clicks another object from inside its own click (a panel's button opening another).</summary>
    private sealed class ClickRelay : Behaviour, IPointerClickHandler
    {
        public GameObject? Next;
        public List<string>? Log;

        public void OnPointerClick(PointerEventData e)
        {
            Log!.Add(gameObject.Name);
            if (Next is not null) ExecuteEvents.Execute(Next, e, ExecuteEvents.pointerClickHandler);
        }
    }

    [Fact]
    public void An_event_sent_from_inside_a_handler_of_its_own_kind_reaches_every_handler_of_both_objects()
    {
        using var host = new EngineTestHost();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var log = new List<string>();
        var inner = new GameObject("inner");
        inner.AddComponent<ClickRelay>().Log = log;
        var outer = new GameObject("outer");
        outer.AddComponent<ClickRelay>().Log = log;
        outer.GetComponents<ClickRelay>()[0].Next = inner;
        var second = outer.AddComponent<ClickRelay>();
        second.Log = log;
        var disabled = outer.AddComponent<ClickRelay>();
        disabled.Log = log;
        disabled.enabled = false;
        for (var round = 0; round < 2; round++)
        {
            log.Clear();
            Assert.True(ExecuteEvents.Execute(outer, new PointerEventData(es), ExecuteEvents.pointerClickHandler));
            Assert.Equal(["outer", "inner", "outer"], log);
        }
        Assert.True(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(outer));
        Assert.False(ExecuteEvents.CanHandleEvent<IDragHandler>(outer));
    }
}
