using System.Numerics;

namespace Fernwork.Engine.UI;

/// <summary>
/// A scroll bar: a handle in a track. <see cref="value"/> (0..1) places the handle, <see cref="size"/>
/// (0..1, the visible fraction of a linked scroll view) sizes it. Dragging the handle moves the value
/// with the pointer; pressing the track beside the handle moves one page (one handle size) toward the press.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class ScrollEvent : UIEvent<float>
    {
    }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private Vector2 _offset;
    private bool _dragging;

    public ScrollEvent onValueChanged { get; set; } = new();

    /// <summary>The handle; it is placed by its anchors inside its parent, the track.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        get => _numberOfSteps > 1 ? MathF.Round(_value * (_numberOfSteps - 1)) / (_numberOfSteps - 1) : _value;
        set => Set(value, sendCallback: true);
    }

    public float size
    {
        get => _size;
        set
        {
            var s = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (s == _size) return;
            _size = s;
            UpdateVisuals();
        }
    }

    /// <summary>Discrete positions (2 or more), or 0 for a continuous value.</summary>
    public int numberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, sendCallback: true);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? Track => _handleRect?.parent as RectTransform;

    protected virtual void Set(float input, bool sendCallback)
    {
        var old = value;
        _value = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (sendCallback && value != old) onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The handle covers <see cref="size"/> of the track, starting at value × (1 − size).</summary>
    protected virtual void UpdateVisuals()
    {
        if (_handleRect is not { IsAlive: true } handle) return;
        var start = value * (1f - _size);
        if (reverseValue) start = 1f - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        SetAxis(ref min, axis, start);
        SetAxis(ref max, axis, start + _size);
        handle.anchorMin = min;
        handle.anchorMax = max;
    }

    private bool MayDrag(PointerEventData e) => IsInteractable() && e.button == InputButton.Left;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || _handleRect is not { IsAlive: true } handle) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.pressEventCamera)) return;
        // A press on the track beside the handle pages toward the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = handle.rect;
        var beyond = GetAxis(local, axis) > GetAxis(r.position + r.size, axis);
        var step = (_size > 0f && _size < 1f ? _size : 0.1f) * (beyond != reverseValue ? 1f : -1f);
        value = _value + step;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!MayDrag(eventData) || _handleRect is not { IsAlive: true } handle || Track is not { } track) return;
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.pressEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var inHandle))
            _offset = inHandle - handle.rect.center;
        _dragging = track.IsAlive;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !MayDrag(eventData) || _handleRect is not { IsAlive: true } handle || Track is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = track.rect;
        // Where the handle's centre would be, as a fraction of the room the handle can travel.
        var centre = GetAxis(local - _offset - r.position, axis);
        var room = GetAxis(r.size, axis) * (1f - _size);
        if (room <= 0f) return;
        var n = Math.Clamp((centre - GetAxis(handle.rect.size, axis) / 2f) / room, 0f, 1f);
        value = reverseValue ? 1f - n : n;
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    private static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
