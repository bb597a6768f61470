using System.Numerics;

namespace Fernwork.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along the handle's track. The fill rect grows from the start to the value, the handle sits on it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UIEvent<float>
    {
    }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Direction _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Vector2 _offset;

    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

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

    public float minValue
    {
        get => _minValue;
        set => SetLimit(ref _minValue, value);
    }

    public float maxValue
    {
        get => _maxValue;
        set => SetLimit(ref _maxValue, value);
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set => SetLimit(ref _wholeNumbers, value);
    }

    /// <summary>A changed limit clamps (or rounds) the current value again, reporting a change, and redraws.</summary>
    private void SetLimit<T>(ref T field, T value)
    {
        field = value;
        Set(_value, sendCallback: true);
        UpdateVisuals();
    }

    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    public float normalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    protected virtual void Set(float input, bool sendCallback)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, sendCallback: false);
        UpdateVisuals();
    }

    /// <summary>Places the fill and handle rects by their anchors along the slider's axis.</summary>
    protected virtual void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (_fillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverseValue) Set(ref min, a, 1f - n);
            else Set(ref max, a, n);
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (_handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = reverseValue ? 1f - n : n;
            Set(ref min, a, at);
            Set(ref max, a, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rect the value is read against: the handle's or the fill's parent, else the slider itself.</summary>
    private RectTransform? ClickRect =>
        _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform ?? transform as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (ClickRect is not { } rt) return;
        var r = rt.rect;
        var size = Get(r.size, axis);
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var local)) return;
        local -= _offset;
        var n = Math.Clamp((Get(local, axis) - Get(r.position, axis)) / size, 0f, 1f);
        normalizedValue = reverseValue ? 1f - n : n;
    }

    private bool MayDrag(PointerEventData eventData) => IsInteractable() && eventData.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // A press on the handle keeps the handle where it was grabbed; elsewhere the value jumps to the press.
        if (_handleRect is { IsAlive: true } h && RectTransformUtility.RectangleContainsScreenPoint(h, eventData.position, eventData.enterEventCamera))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, eventData.pressEventCamera, out var inHandle);
            _offset = inHandle - h.rect.center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        var horizontal = axis == 0;
        var sign = reverseValue ? -1f : 1f;
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when horizontal:
                value -= step * sign;
                eventData.Use();
                break;
            case MoveDirection.Right when horizontal:
                value += step * sign;
                eventData.Use();
                break;
            case MoveDirection.Down when !horizontal:
                value -= step * sign;
                eventData.Use();
                break;
            case MoveDirection.Up when !horizontal:
                value += step * sign;
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }
}
