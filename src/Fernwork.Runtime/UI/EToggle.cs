using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// A display toggle: an on/off state shown by fading <see cref="graphic"/> and every graphic below
/// it. It takes no clicks and sends no change notification; code sets it (page indicators,
/// scripts). In a group, coming on turns the other members off.
/// </summary>
public class EToggle : Selectable
{
    public ToggleTransition toggleTransition = ToggleTransition.None;
    public Graphic? graphic;
    public EToggleGroup? m_Group;
    public bool m_IsOn;

    public EToggleGroup? group
    {
        get => m_Group;
        set
        {
            var old = m_Group;
            old?.UnregisterToggle(this);
            m_Group = value;
            if (value is null || !isActiveAndEnabled) return;
            value.RegisterToggle(this);
            if (m_IsOn && !ReferenceEquals(old, value)) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) return;
            m_IsOn = value;
            // Only a registered member may notify: an inactive toggle is not in its group's list.
            if (value && m_Group is { } g && isActiveAndEnabled) g.NotifyToggleOn(this);
            PlayEffect(toggleTransition == ToggleTransition.None);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.RegisterToggle(this);
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected override void Start() => PlayEffect(instant: true);

    /// <summary>Fades the graphic and all graphics below it in (on) or out (off) over 0.1 s of real time.</summary>
    private void PlayEffect(bool instant)
    {
        WatchGraphic();
        if (graphic is not { IsAlive: true } g) return;
        var alpha = m_IsOn ? 1f : 0f;
        var duration = instant ? 0f : 0.1f;
        foreach (var child in g.gameObject.GetComponentsInChildren<Graphic>()) child.CrossFadeAlpha(alpha, duration, ignoreTimeScale: true);
    }

    private Graphic? _watched;

    private void WatchGraphic()
    {
        if (ReferenceEquals(_watched, graphic)) return;
        if (_watched is not null) _watched.colorAnimated -= OnGraphicAnimated;
        _watched = graphic;
        if (_watched is not null) _watched.colorAnimated += OnGraphicAnimated;
    }

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.colorAnimated -= OnGraphicAnimated;
        _watched = null;
        base.OnDestroy();
    }

    /// <summary>
    /// An animation that faded the graphic out while on (or in while off) decides the state: the toggle
    /// takes the state its graphic shows, through the setter, so a group still keeps one member on.
    /// </summary>
    private void OnGraphicAnimated(Graphic g)
    {
        if (!ReferenceEquals(g, graphic) || !IsAlive) return;
        var shown = MathF.Abs(g.color.a) > 1e-5f;
        if (shown != m_IsOn) isOn = shown;
    }

    // Canvas-element notifications: nothing to rebuild.
    public void Rebuild(int executing)
    {
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }
}
