using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.World;

/// <summary>
/// Keeps head-up labels on their targets. After all per-frame steps every label is placed: in the
/// normal mode at its target in the world, shifted along z and turned like the camera; in the opera
/// mode projected through <see cref="m_Camera"/> onto the UI camera's plane.
/// </summary>
public sealed class HudManager : Behaviour
{
    public static HudManager? Instance { get; private set; }

    /// <summary>Labels by the instance id of their UI object.</summary>
    public readonly Dictionary<int, Hud> m_Huds = new();

    /// <summary>The camera labels are placed for; nothing moves while it is unset.</summary>
    public Camera? m_Camera;

    public bool m_InOpera;

    /// <summary>
    /// In the opera mode, keeps labels from covering each other (<see cref="HudDeclutter"/>): off by
    /// default, so labels sit exactly over their targets unless a game asks for it.
    /// </summary>
    public bool declutter;

    private readonly List<int> _dead = new();
    private readonly List<Hud> _order = new();
    private readonly HudDeclutter _declutter = new();
    private static readonly Comparison<Hud> s_PlacingOrder = (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.m_Id.CompareTo(b.m_Id);
    private bool _noUiCameraLogged;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetState(bool state) => m_InOpera = state;

    /// <summary>Registers a label and returns its key; a label already registered gets its offset reset and −1.</summary>
    public int AddHud(GameObject uiobj, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(uiobj);
        ArgumentNullException.ThrowIfNull(target);
        var key = uiobj.InstanceId;
        if (m_Huds.TryGetValue(key, out var old))
        {
            old.m_OffsetY = 0f;
            return -1;
        }
        m_Huds[key] = new Hud { m_Id = key, m_UiTransform = uiobj.transform, m_TargetTransform = target.transform };
        return key;
    }

    public void SetOffset(int key, float offsety)
    {
        if (m_Huds.TryGetValue(key, out var hud)) hud.m_OffsetY = offsety;
    }

    /// <summary>Sets which labels keep their place first when labels are decluttered (higher first; 0 by default).</summary>
    public void SetPriority(int key, int priority)
    {
        if (m_Huds.TryGetValue(key, out var hud)) hud.Priority = priority;
        else Log.Warning($"HudManager.SetPriority: no label has the key {key}; nothing changes");
    }

    public void DelHud(int key) => m_Huds.Remove(key);

    public void ClearHud() => m_Huds.Clear();

    /// <summary>
    /// The placement pass. A label whose UI object or target has been destroyed is dropped here
    /// rather than left to throw every frame.
    /// </summary>
    protected override void LateUpdate() => PlaceAll();

    public void PlaceAll()
    {
        var cam = m_Camera;
        if (!EngineObject.IsLive(cam)) return;
        var camRotation = cam.transform.rotation;
        var uiCamera = m_InOpera ? Util.UiCamera : null;
        if (m_InOpera && !EngineObject.IsLive(uiCamera))
        {
            // Said once per stretch without one, not every frame.
            if (!_noUiCameraLogged && m_Huds.Count > 0)
            {
                Log.Error("HUD: the opera mode projects labels onto the UI camera, and there is none; labels stay where they are");
                _noUiCameraLogged = true;
            }
            return;
        }
        _noUiCameraLogged = false;
        foreach (var (key, hud) in m_Huds)
        {
            var ui = hud.m_UiTransform;
            var target = hud.m_TargetTransform;
            if (!EngineObject.IsLive(ui) || !EngineObject.IsLive(target))
            {
                _dead.Add(key);
                continue;
            }
            if (!m_InOpera)
            {
                ui.position = target.position + new Vector3(0f, 0f, hud.m_OffsetY);
                ui.rotation = camRotation;
            }
            else
            {
                var screen = cam.WorldToScreenPoint(target.position);
                ui.position = uiCamera!.ScreenToWorldPoint(screen);
                var local = ui.localPosition;
                ui.localPosition = new Vector3(local.X, local.Y, 0f);
                ui.rotation = Quaternion.Identity;
            }
        }
        if (_dead.Count > 0)
        {
            foreach (var key in _dead) m_Huds.Remove(key);
            _dead.Clear();
        }
        if (m_InOpera && declutter) Declutter();
    }

    private void Declutter()
    {
        _order.Clear();
        foreach (var hud in m_Huds.Values)
            if (hud.m_UiTransform is { } ui && ui.gameObject.activeInHierarchy) _order.Add(hud);
        _order.Sort(s_PlacingOrder);
        _declutter.Begin();
        foreach (var hud in _order) _declutter.Place(hud, Screen.width, Screen.height);
        _order.Clear();
    }
}
