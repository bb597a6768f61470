using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Turns this frame's mouse and touches into pointer events on UI objects: enter and exit,
/// down, up, click, and drags once the pointer moved past the drag threshold.
/// </summary>
public class EventSystem : Behaviour
{
    static EventSystem() => EngineResets.Register(ResetAll);

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<GraphicRaycaster> _modules = new();
    // Per-frame events to the selected object reuse one record each.
    private BaseEventData? _updateSelectedData;
    private BaseEventData? _navigationData;
    private GameObject? _selected;
    private bool _selectionGuard;
    private bool _mouseHeld;
    // Per pointer id: the frame of its last press that landed on a UI object.
    private readonly Dictionary<int, int> _uiPressFrames = new();

    public static EventSystem? current { get; set; }

    public int pixelDragThreshold { get; set; } = 10;

    public GameObject? currentSelectedGameObject => _selected;

    /// <summary>True while the selection is being changed (handlers of select/deselect see it).</summary>
    public bool alreadySelecting => _selectionGuard;

    protected override void Awake()
    {
        current ??= this;
    }

    protected override void OnEnable() => current ??= this;

    protected override void OnDisable()
    {
        // No other instance is picked here: current stays null until some event system runs Awake
        // or OnEnable, or code assigns it.
        if (current == this) current = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>Whether arrow keys, Enter and Escape reach the selected object.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);

    /// <summary>Moves the selection: the old object is told it lost it, then the new one that it has it.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? eventData)
    {
        if (_selectionGuard)
        {
            Log.Error($"Attempting to select {go?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        // A destroyed target counts as nothing, so passing one clears the selection.
        if (go is not null && !go.IsAlive) go = null;
        if (go == _selected) return;
        _selectionGuard = true;
        try
        {
            var data = eventData ?? new BaseEventData(this);
            var old = _selected;
            // Set before the handlers run, so a deselect handler already sees the new object as
            // currentSelectedGameObject.
            _selected = go;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Without the finally, a handler exception that got this far would leave the guard set
            // and block later selections.
            _selectionGuard = false;
        }
    }

    /// <summary>Every UI hit at the event's position, across canvases: higher sorting order first, then front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        GraphicRaycaster.GetActive(_modules);
        // Nothing is sorted here: the order comes from GetActive and from what each raycaster
        // appends, and ProcessPointer relies on the first hit being the topmost.
        foreach (var m in _modules) m.Raycast(eventData, raycastResults);
        _modules.Clear();
        for (var i = 0; i < raycastResults.Count; i++)
        {
            var r = raycastResults[i];
            r.index = i;
            // RaycastResult is a value type, so the changed copy has to be stored back.
            raycastResults[i] = r;
        }
    }

    /// <summary>
    /// Whether a press of this pointer (-1: the mouse) landed on a UI object in this frame. Asked by world
    /// input that runs after the UI this frame: a button that hid its own panel on that press leaves nothing
    /// under the pointer any more, yet the press was the UI's.
    /// </summary>
    public bool WasPressTakenByUi(int pointerId = -1) =>
        _uiPressFrames.TryGetValue(pointerId, out var frame) && frame == Time.frameCount;

    /// <summary>
    /// Answers from the object entered when the pointer was last processed, without a new raycast.
    /// The default id of -1 asks about the mouse.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null && p.pointerEnter.IsAlive;

    protected internal override void Update()
    {
        if (current != this) return;
        // A destroyed object is dropped without a deselect event.
        if (_selected is not null && !_selected.IsAlive) _selected = null;
        var used = SendUpdateSelected();
        ProcessPointers();
        if (sendNavigationEvents && !used) SendNavigation();
    }

    private bool SendUpdateSelected()
    {
        if (_selected is null) return false;
        var data = _updateSelectedData ??= new BaseEventData(this);
        // The record is reused each frame, so it is reset before sending and the used flag
        // returned below belongs to this frame.
        data.Reset();
        ExecuteEvents.Execute(_selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>
    /// Arrow keys, a pad's D-pad or left stick move the selection; Enter or the pad's south button (A)
    /// submits, Escape or its east button (B) cancels (to the selected object).
    /// </summary>
    private void SendNavigation()
    {
        var stick = GamepadNavigation.StickMove();
        if (_selected is null || !_selected.IsAlive) return;
        var dir = MoveDirection.None;
        if (Input.Input.GetKeyDown(UIKeys.Left)) dir = MoveDirection.Left;
        else if (Input.Input.GetKeyDown(UIKeys.Right)) dir = MoveDirection.Right;
        else if (Input.Input.GetKeyDown(UIKeys.Up)) dir = MoveDirection.Up;
        else if (Input.Input.GetKeyDown(UIKeys.Down)) dir = MoveDirection.Down;
        if (dir == MoveDirection.None) dir = GamepadNavigation.DpadMove();
        if (dir == MoveDirection.None) dir = stick;
        if (dir != MoveDirection.None)
        {
            var axis = new AxisEventData(this) { moveDir = dir };
            axis.moveVector = dir switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => new Vector2(0f, 1f),
                _ => new Vector2(0f, -1f),
            };
            ExecuteEvents.Execute(_selected, axis, ExecuteEvents.moveHandler);
        }
        var data = _navigationData ??= new BaseEventData(this);
        data.Reset();
        if (Input.Input.GetKeyDown(UIKeys.Enter) || Input.Input.GetKeyDown(UIKeys.KeypadEnter) || Input.Input.AnyJoystickButtonDown(Input.GamepadButton.South))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.submitHandler);
        if (_selected is not null && (Input.Input.GetKeyDown(UIKeys.Escape) || Input.Input.AnyJoystickButtonDown(Input.GamepadButton.East)))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.cancelHandler);
    }

    private void ProcessPointers()
    {
        // While there are touches the mouse is not processed at all, and _mouseHeld keeps its
        // earlier value.
        if (Input.Input.touchCount > 0)
        {
            for (var i = 0; i < Input.Input.touchCount; i++)
            {
                var t = Input.Input.GetTouch(i);
                var pressed = t.phase == Input.TouchPhase.Began;
                var released = t.phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
                var data = GetPointer(t.fingerId, t.position, out _);
                ProcessPointer(data, pressed, released, pressedNow: !released);
                if (released)
                {
                    // A lifted finger hovers over nothing, so the exits are sent before its record
                    // goes; a later touch with the same id starts afresh.
                    HandleEnterExit(data, null);
                    _pointers.Remove(t.fingerId);
                }
            }
            return;
        }
        var mp = Input.Input.mousePosition;
        var mouse = GetPointer(-1, new Vector2(mp.X, mp.Y), out _);
        mouse.scrollDelta = Input.Input.mouseScrollDelta;
        // Each transition of the frame runs on its own, in order: a press and release that both came
        // between two frames still make a click.
        var transitions = Input.Input.mouseButtonTransitions;
        var seen = false;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.button != 0 || t.pressed == _mouseHeld) continue;
            seen = true;
            _mouseHeld = t.pressed;
            ProcessPointer(mouse, t.pressed, !t.pressed, t.pressed);
        }
        // Frames without a usable transition still need one run, for hovering and for dragging
        // with the button held.
        if (!seen)
        {
            var held = Input.Input.GetMouseButton(0);
            var down = held && !_mouseHeld;
            var up = !held && _mouseHeld;
            _mouseHeld = held;
            ProcessPointer(mouse, down, up, held);
        }
        // Comes after the pointer runs so that the scroll goes to the object hit in this frame.
        if (mouse.scrollDelta != Vector2.Zero && mouse.pointerCurrentRaycast.gameObject is { } over)
            ExecuteEvents.ExecuteHierarchy(over, mouse, ExecuteEvents.scrollHandler);
    }

    private PointerEventData GetPointer(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            // Starting at the current position makes the first delta zero.
            data = new PointerEventData(this) { pointerId = id, position = position };
            _pointers[id] = data;
        }
        // The delta must be taken before the position is overwritten: moving from x = 100 to 112
        // gives 12.
        data!.delta = position - data.position;
        data.position = position;
        return data;
    }

    /// <summary>Runs one pointer's events for this frame; public so hosts and tests can feed pointers directly.</summary>
    public void ProcessPointer(PointerEventData data, bool pressedThisFrame, bool releasedThisFrame, bool pressedNow)
    {
        data.Reset();
        RaycastAll(data, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        data.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        if (pressedThisFrame) Press(data, over);
        if (releasedThisFrame && !pressedThisFrame) CatchUpDrag(data);
        if (releasedThisFrame) Release(data, over);
        HandleEnterExit(data, over);
        if (pressedNow && !releasedThisFrame) Drag(data);
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        if (over is not null) _uiPressFrames[data.pointerId] = Time.frameCount;
        HandleEnterExit(data, over);

        // A press on something that cannot take the selection clears it (an edited field ends its edit).
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != _selected && !_selectionGuard) SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        if (pressed is not null && pressed == data.lastPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.dragging && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.eligibleForClick = false;
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.pointerDrag.IsAlive) return;
        if (!data.dragging)
        {
            // Straight-line distance from the press: 6 across and 8 down is 10, which reaches the
            // default threshold and starts the drag. Once started, moving back does not stop it.
            var moved = (data.pressPosition - data.position).Length();
            if (data.useDragThreshold && moved < pixelDragThreshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        // The frame that begins a drag can also send its first drag event. When the pressed object
        // is also the dragged one, it keeps its press and can still be clicked on release.
        if (data.dragging && data.IsPointerMoving())
        {
            // A drag is no click: the press no longer leads to one.
            if (data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// A flick can move past the drag threshold and release between two frames: the drag it was still begins
    /// (where the press was) and moves before the release ends it, so a quick swipe turns a page as a slow one does.
    /// </summary>
    private void CatchUpDrag(PointerEventData data)
    {
        if (data.dragging || data.pointerDrag is null || !data.pointerDrag.IsAlive) return;
        if (data.useDragThreshold && (data.pressPosition - data.position).Length() < pixelDragThreshold) return;
        var at = data.position;
        var delta = data.delta;
        data.position = data.pressPosition;
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
        data.position = at;
        data.delta = at - data.pressPosition;
        data.dragging = true;
        Drag(data);
        data.delta = delta;
    }

    /// <summary>Exits the objects the pointer left (deepest first) and enters the new ones up to the common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target is not null && !target.IsAlive) target = null;
        if (data.pointerEnter == target && target is not null) return;
        if (target is null || data.pointerEnter is null)
        {
            // Over nothing, frame after frame: nothing to exit, and no copy to make.
            if (data.hovered.Count > 0)
            {
                // Loops over a copy, so a handler that changes the hovered list does not break the
                // iteration.
                foreach (var h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Clear();
            }
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        Transform? common = null;
        if (data.pointerEnter is { IsAlive: true } old)
        {
            // Climbs from the new target to the first ancestor that also contains the old one.
            // Moving from Panel/A to Panel/B finds Panel: A gets an exit, B an enter and Panel
            // neither.
            for (var t = target.transform; t is not null && common is null; t = t.parent)
                if (old.transform.IsChildOf(t)) common = t;
            for (var t = old.transform; t is not null && t != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = target;
        // The chain is collected before any event is sent, so a handler that reparents objects
        // cannot change who is entered. The deepest object comes first.
        var entering = new List<GameObject>();
        for (var t = target.transform; t is not null && t != common; t = t.parent) entering.Add(t.gameObject);
        foreach (var go in entering)
        {
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(go);
        }
    }

    internal static void ResetAll() => current = null;
}
