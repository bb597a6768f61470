/*
 * Moves a content rectangle inside a view in answer to drags, the wheel, scrollbars and code.
 * UpdateBounds measures both rectangles in the view's local space; CalculateOffset reads those
 * boxes to tell how far the content is out of place, and SetContentAnchoredPosition applies a
 * move. The pointer handlers move the content at once, while LateUpdate glides or springs it,
 * tracks the drag speed, reports changes and refreshes the bars. The stored bounds go stale when
 * either rectangle moves, so UpdateBounds has to run before they are read.
 */
using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// A scroll view: the <see cref="content"/> rect moves inside the <see cref="viewport"/> when
/// dragged or scrolled. After a drag it keeps gliding (inertia, slowed by the deceleration rate)
/// and, when elastic, springs back inside the view; clamped movement never leaves it. Every
/// change of position reports the normalised position (0..1 per axis, 0 = left / bottom).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from these and not from
    /// the previous event, so rubber-band corrections do not add up.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// State at the end of the last recorded change; LateUpdate compares against it and measures
    /// drag speed from it.
    /// </summary>
    private Vector2 _prevPosition;
    private Bounds2 _prevContentBounds;
    private Bounds2 _prevViewBounds;
    /// <summary>
    /// False until the first active LateUpdate after enabling, which records a baseline without
    /// raising onValueChanged.
    /// </summary>
    private bool _hasPrev;
    private Vector2 _velocity;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Created once and kept, so Link can remove the same listener it added.
    /// </summary>
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;

    public RectTransform? content { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to bring an over-dragged content back.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; this object's own rect when none is set.</summary>
    public RectTransform? viewport { get; set; }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>A bar that shows and drives the horizontal position; its size follows the visible fraction.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, _onHorizontalBar ??= v => SetNormalizedPosition(v, 0));
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, _onVerticalBar ??= v => SetNormalizedPosition(v, 1));
    }

    /// <summary>Content speed in units per second (while gliding).</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    protected bool dragging { get; private set; }

    /// <summary>
    /// A viewport that is no longer alive also falls back to this object, whose transform must then
    /// be a RectTransform or the cast throws.
    /// </summary>
    protected RectTransform viewRect => viewport is { IsAlive: true } v ? v : (RectTransform)transform;

    /// <summary>Content bounds in the view's local space, widened to the view where the content is smaller.</summary>
    protected Bounds2 contentBounds { get; private set; }

    protected Bounds2 viewBounds { get; private set; }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected override void OnEnable() => _hasPrev = false;

    protected override void OnDisable()
    {
        dragging = false;
        _velocity = Vector2.Zero;
    }

    public virtual void StopMovement() => _velocity = Vector2.Zero;

    public virtual bool IsActive() => isActiveAndEnabled && content is { IsAlive: true };

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Clears the old glide speed, which would otherwise feed into the average LateUpdate
        // builds during the drag.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive()) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // The velocity is left as it is, so LateUpdate can carry on with a glide.
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // contentBounds was just measured at the content's present place, so the move is passed
        // relative to that place and not to the drag start.
        var offset = CalculateOffset(position - content!.anchoredPosition);
        // Puts the content exactly at the edge; the elastic case then gives back part of the
        // overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less (a rubber band).
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // Wheel up is positive, but the content must move down to show what lies above.
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical view.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Applies a move on the enabled axes only. When the position changes, the bounds are measured
    /// again so that later reads match it.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        var current = c.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (!IsActive()) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        // A zero move asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content!.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Get(offset, axis);
                var speed = Get(_velocity, axis);
                var pos = Get(position, axis);
                // The spring takes precedence over gliding on an axis that is out of place, and it
                // works even with inertia off.
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, two half-second steps keep about 0.367 each, and 0.367 × 0.367 is
                    // again 0.135.
                    speed *= MathF.Pow(decelerationRate, dt);
                    // Decay alone only approaches zero, so speeds under one unit per second are
                    // cut off to let the glide end.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    pos += speed * dt;
                }
                else speed = 0f;
                Set(ref position, axis, pos);
                Set(ref _velocity, axis, speed);
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            // Must run before UpdatePrevData, which overwrites the previous position.
            var fresh = (content!.anchoredPosition - _prevPosition) / dt;
            // Smooths out jitter: at 60 frames per second the speed moves a sixth of the way to
            // the fresh value, and from dt 0.1 upward it takes that value outright.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || viewBounds != _prevViewBounds || contentBounds != _prevContentBounds || content!.anchoredPosition != _prevPosition)
        {
            // Read first, because UpdatePrevData sets _hasPrev to true.
            var report = _hasPrev;
            UpdatePrevData();
            // The new state is already stored, so if a listener moves the content, the next
            // LateUpdate sees that as another change.
            if (report) onValueChanged.Invoke(normalizedPosition);
        }
        UpdateScrollbars();
    }

    private static void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> listener)
    {
        // Detaching before attaching means that assigning the same bar again does not leave it
        // subscribed twice.
        field?.onValueChanged.RemoveListener(listener);
        field = bar;
        bar?.onValueChanged.AddListener(listener);
    }

    /// <summary>Bars show the position and how much of the content the view shows.</summary>
    private void UpdateScrollbars()
    {
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 ? _horizontalScrollbar : _verticalScrollbar) is not { IsAlive: true } bar) continue;
            var contentSize = Get(contentBounds.Size, axis);
            var viewSize = Get(viewBounds.Size, axis);
            // A view of 100 over content of 400 gives a bar size of 0.25; empty content gives a
            // full bar and avoids dividing by zero.
            bar.size = contentSize > 0f ? Math.Clamp(viewSize / contentSize, 0f, 1f) : 1f;
            // Notifying would call back into SetNormalizedPosition, which can move the content and
            // stop its glide.
            bar.SetValueWithoutNotify(GetNormalizedPosition(axis));
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = viewBounds;
        _prevContentBounds = contentBounds;
        _hasPrev = true;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var c = contentBounds;
        var v = viewBounds;
        var contentSize = Get(c.Size, axis);
        var viewSize = Get(v.Size, axis);
        // With nothing hidden there is no range to divide by, so the result is just one end or the
        // other.
        if (contentSize <= viewSize) return Get(v.Min, axis) > Get(c.Min, axis) ? 1f : 0f;
        // For a view from 0 to 100 and content from -150 to 250, this is 150 / 300 = 0.5.
        return (Get(v.Min, axis) - Get(c.Min, axis)) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is not { IsAlive: true } c) return;
        // The hidden length depends on the content's size, so layout has to be settled before
        // measuring.
        LayoutRebuilder.ForceRebuildLayoutImmediate(c);
        UpdateBounds();
        var hidden = Get(contentBounds.Size, axis) - Get(viewBounds.Size, axis);
        // Inverts GetNormalizedPosition: with 300 units hidden and the view starting at 0, a value
        // of 0.5 wants the content to start at -150. The value is not clamped, so numbers outside
        // 0..1 go past the ends.
        var wantedMin = Get(viewBounds.Min, axis) - value * hidden;
        var shift = wantedMin - Get(contentBounds.Min, axis);
        // Shifts this small are ignored, so setting the position it already has does not stop a
        // glide.
        if (MathF.Abs(shift) > 0.01f)
        {
            var p = c.anchoredPosition;
            Set(ref p, axis, Get(p, axis) + shift);
            c.anchoredPosition = p;
            Set(ref _velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>Recomputes the view and content bounds in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        viewBounds = new Bounds2(view.position, view.position + view.size);
        if (content is not { IsAlive: true } c)
        {
            contentBounds = default;
            return;
        }
        // Going through world corners takes scale and rotation into account; the result is the
        // upright box around the transformed corners.
        c.GetWorldCorners(_corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in _corners)
        {
            var p = Vector3.Transform(w, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view behaves as if it filled it, placed by its pivot.
        var size = max - min;
        var centre = (min + max) / 2f;
        var excess = viewBounds.Size - size;
        var pivot = c.pivot;
        if (excess.X > 0f)
        {
            // Grows the box away from the pivot: at pivot 0 the left edge stays and the extra room
            // goes to the right, at 1 the reverse, and at 0.5 it is shared.
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }
        contentBounds = new Bounds2(centre - size / 2f, centre + size / 2f);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // A view from 0 to 100 with content from 10 to 210 gives minOffset -10, a move back to
            // the left. Since the content box is at least as large as the view, a gap opens at one
            // side at a time; the 0.001 margin absorbs rounding.
            var maxOffset = viewBounds.Max.X - max.X;
            var minOffset = viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = viewBounds.Max.Y - max.Y;
            var minOffset = viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Returns the part of the overshoot to keep, with its sign and always less than the view size.
    /// Pulling 100 past the edge of a 200 view keeps (1 - 1 / 1.275) × 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // Keeps the division below valid when elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x with a polynomial: at x = 1 both are about 0.368. It stays between 0
        // and 1 for long frames, so the spring does not blow up.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            // This comes to zero, as output now equals target; dt must not be zero, which
            // LateUpdate checks.
            speed = (output - target) / dt;
        }
        return output;
    }

    /// <summary>
    /// Axis 0 is X and anything else is Y, the same numbering the bar listeners pass.
    /// </summary>
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }
}

/// <summary>An axis-aligned box in 2D.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    /// <summary>
    /// The corners are not put in order, so a Min beyond Max gives a negative size.
    /// </summary>
    public Vector2 Size => Max - Min;

    public Vector2 Center => (Min + Max) / 2f;
}
