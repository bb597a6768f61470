using System.Numerics;
using Fernwork.Engine.Input;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Runtime.World;

/// <summary>
/// Reports taps to the scripts: the first touch on phones, the left mouse button elsewhere. Whether a
/// tap belongs to the UI is decided at the press; the release goes the same way, so a press on a
/// button that ends over the map stays a UI tap. World taps carry the physics hits under the pointer.
/// </summary>
public sealed class TouchManager : Behaviour
{
    public const int MousePointerId = 0;

    // The event system's id for the mouse pointer.
    private const int UiMousePointerId = -1;

    public static TouchManager? Instance { get; private set; }

    public Camera? m_TouchCamera;
    public int m_MaskLayer;

    /// <summary>World callback: (nearest hit, all hits, event).</summary>
    public Action<RaycastHit, RaycastHit[], TouchEvent>? m_LuaCb;

    /// <summary>UI callback: (event).</summary>
    public Action<TouchEvent>? m_LuaUiCb;

    public float m_RayDistance;

    /// <summary>Per pointer id: whether its last press started over UI.</summary>
    public readonly Dictionary<int, bool> m_TouchId2MissDown = new();

    public bool m_Init;

    private static readonly RaycastHit[] s_NoHits = [];
    private readonly PointerEventData _probe = new(null);
    private readonly List<RaycastResult> _uiHits = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Installs both callbacks and the ray settings, and starts reporting.</summary>
    public void Init(Action<RaycastHit, RaycastHit[], TouchEvent>? luacb, Action<TouchEvent>? luauicb, Camera? camera, int raydistance, int masklayer)
    {
        m_LuaCb = luacb;
        m_LuaUiCb = luauicb;
        m_TouchCamera = camera;
        m_RayDistance = raydistance;
        m_MaskLayer = masklayer;
        m_Init = true;
    }

    protected override void Update()
    {
        if (!m_Init) return;
        if (Application.isMobilePlatform)
        {
            if (EngineInput.touchCount == 0) return;
            var touch = EngineInput.GetTouch(0);
            if (touch.phase == TouchPhase.Began) Press(touch.fingerId, touch.fingerId, touch.position);
            else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(touch.fingerId, touch.position);
            return;
        }
        var mouse = EngineInput.mousePosition;
        var at = new Vector2(mouse.X, mouse.Y);
        // In the order they happened: a quick click presses and releases within one frame.
        foreach (var t in EngineInput.mouseButtonTransitions)
        {
            if (t.button != 0) continue;
            if (t.pressed) Press(MousePointerId, UiMousePointerId, at);
            else Release(MousePointerId, at);
        }
    }

    private void Press(int pointerId, int uiPointerId, Vector2 at)
    {
        if (IsOverUi(at) || (EventSystem.current is { } events && events.WasPressTakenByUi(uiPointerId)))
        {
            m_TouchId2MissDown[pointerId] = true;
            m_LuaUiCb?.Invoke(TouchEvent.TouchDown);
            return;
        }
        m_TouchId2MissDown[pointerId] = false;
        ReportWorld(at, TouchEvent.TouchDown);
    }

    private void Release(int pointerId, Vector2 at)
    {
        if (m_TouchId2MissDown.TryGetValue(pointerId, out var overUi) && overUi) m_LuaUiCb?.Invoke(TouchEvent.TouchUp);
        else ReportWorld(at, TouchEvent.TouchUp);
    }

    private void ReportWorld(Vector2 at, TouchEvent e)
    {
        var hits = Query(at, out var nearest);
        m_LuaCb?.Invoke(nearest, hits, e);
    }

    /// <summary>The world point under the pointer; zero when nothing is hit.</summary>
    public Vector3 GetTouchPoint()
    {
        Vector2 at;
        if (Application.isMobilePlatform)
        {
            if (EngineInput.touchCount == 0) return Vector3.Zero;
            at = EngineInput.GetTouch(0).position;
        }
        else
        {
            var m = EngineInput.mousePosition;
            at = new Vector2(m.X, m.Y);
        }
        return Nearest(at, out var hit) ? hit.point : Vector3.Zero;
    }

    private RaycastHit[] Query(Vector2 at, out RaycastHit nearest)
    {
        nearest = new RaycastHit(); // the empty record of a miss
        if (!EngineObject.IsLive(m_TouchCamera)) return s_NoHits;
        var ray = m_TouchCamera.ScreenPointToRay(new Vector3(at, 0f));
        Physics.Raycast(ray, out nearest, m_RayDistance, m_MaskLayer);
        return Physics.RaycastAll(ray, m_RayDistance, m_MaskLayer);
    }

    private bool Nearest(Vector2 at, out RaycastHit hit)
    {
        hit = new RaycastHit();
        if (!EngineObject.IsLive(m_TouchCamera)) return false;
        var ray = m_TouchCamera.ScreenPointToRay(new Vector3(at, 0f));
        return Physics.Raycast(ray, out hit, m_RayDistance, m_MaskLayer);
    }

    // Asked of the UI at this very position, so a press in the same frame as a move is judged where it lands.
    private bool IsOverUi(Vector2 at)
    {
        var events = EventSystem.current;
        if (!EngineObject.IsLive(events)) return false;
        _probe.position = at;
        events.RaycastAll(_probe, _uiHits);
        var over = _uiHits.Count > 0;
        _uiHits.Clear();
        return over;
    }
}
