using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// Keeps a full-width panel inside the screen's safe area (notches): on a screen with an unsafe
/// area it moves the panel's left and right edges in, checking the safe area every
/// <see cref="m_UpdateInterval"/> seconds. Scripts may set the offsets themselves.
/// </summary>
public class UIAdapter : Behaviour
{
    public const int m_ReferenceWidth = 1280;
    public const int m_ReferenceHeight = 720;

    public int m_Border;
    public bool m_NeedUpdate;
    public RectTransform? m_Rect;
    public float m_UpdateTime;
    public float m_UpdateInterval = 0.2f;
    public Vector2 m_LastVector;
    public float m_ScaleRate = 1f;
    public bool m_ForceUpdate;

    /// <summary>
    /// Also keep the panel clear of the top and bottom insets (a home indicator, a notch held upright);
    /// off by default, when only the left and right edges move.
    /// </summary>
    public bool m_AdaptVertical;

    private Vector2 _lastVertical;

    private Vector2 _minOffset;
    private Vector2 _maxOffset;
    private bool _checked;

    public Vector2 m_MinOffset
    {
        get => _minOffset;
        set
        {
            _minOffset = value;
            m_ForceUpdate = true;
        }
    }

    public Vector2 m_MaxOffset
    {
        get => _maxOffset;
        set
        {
            _maxOffset = value;
            m_ForceUpdate = true;
        }
    }

    private Action? _onScreenChanged;

    protected override void Awake()
    {
        // A resized window or a turned device brings another safe area: look again then.
        _onScreenChanged = OnScreenChanged;
        Screen.changed += _onScreenChanged;
        Check();
    }

    private void Check()
    {
        _seenSize = (Screen.width, Screen.height);
        var safe = Screen.safeArea;
        if (safe.xMin == 0f && safe.yMin == 0f && safe.xMax == Screen.width && safe.yMax == Screen.height) return;
        m_ScaleRate = MathF.Max((float)m_ReferenceWidth / Screen.width, (float)m_ReferenceHeight / Screen.height);
        m_Rect = transform as RectTransform;
        m_NeedUpdate = true;
        Adapt();
    }

    private (int, int) _seenSize;

    private void OnScreenChanged()
    {
        // A change from before this panel looked (it was made after the resize) is nothing new to it.
        if (!IsAlive || _seenSize == (Screen.width, Screen.height)) return;
        var adapted = m_NeedUpdate;
        m_NeedUpdate = false;
        m_LastVector = default;
        _lastVertical = default;
        _checked = false;
        Check();
        // The notch went away (a plain window again): the panel takes the full width back.
        if (adapted && !m_NeedUpdate && m_Rect is { IsAlive: true } rt)
        {
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
        }
    }

    protected override void OnDestroy()
    {
        if (_onScreenChanged is not null) Screen.changed -= _onScreenChanged;
    }

    protected override void Update()
    {
        if (m_NeedUpdate) Adapt();
    }

    private void Adapt()
    {
        if (m_Rect is not { IsAlive: true } rt) return;
        if (m_ForceUpdate)
        {
            rt.offsetMin = _minOffset;
            rt.offsetMax = _maxOffset;
            m_ForceUpdate = false;
            return;
        }
        // The first check runs at once, whatever the clock says; later ones wait for the interval.
        if (_checked && Time.time - m_UpdateTime < m_UpdateInterval) return;
        _checked = true;
        m_UpdateTime = Time.time;
        var safe = Screen.safeArea;
        var range = new Vector2(safe.xMin, safe.xMax);
        var vertical = m_AdaptVertical ? new Vector2(safe.yMin, safe.yMax) : default;
        if (range == m_LastVector && vertical == _lastVertical) return;
        m_LastVector = range;
        _lastVertical = vertical;
        var left = m_ScaleRate * MathF.Truncate(MathF.Max(range.X - m_Border, m_Border));
        var right = MathF.Truncate(MathF.Min(m_Border - m_ScaleRate * (Screen.width - range.Y), -m_Border));
        var bottom = 0f;
        var top = 0f;
        if (m_AdaptVertical)
        {
            // The same rule as left and right, turned a quarter: the bottom edge like the left, the top like the right.
            bottom = m_ScaleRate * MathF.Truncate(MathF.Max(vertical.X - m_Border, m_Border));
            top = MathF.Truncate(MathF.Min(m_Border - m_ScaleRate * (Screen.height - vertical.Y), -m_Border));
        }
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(right, top);
    }
}
