using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (fractions of the
/// parent rect), a pivot (fraction of its own rect), a size delta and an anchored position.
/// The local position stays the source of truth; when the parent rect, the anchors or the pivot
/// change, the local position moves so that the anchored position is kept.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _appliedAnchorRef;
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = localPosition;
            return new Vector2(p.X, p.Y) - _appliedAnchorRef;
        }
        set
        {
            var z = localPosition.Z;
            localPosition = new Vector3(_appliedAnchorRef + value, z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            localPosition = localPosition with { Z = value.Z };
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - offsetMin;
            sizeDelta = _sizeDelta - shift;
            anchoredPosition += shift * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - offsetMax;
            sizeDelta = _sizeDelta + shift;
            anchoredPosition += shift * _pivot;
        }
    }

    /// <summary>The parent's rectangle in the parent's local space; a zero rect at the origin when the parent has none.</summary>
    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize(ParentRect);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ComputeSize(Rect parentRect) =>
        (_anchorMax - _anchorMin) * parentRect.size + _sizeDelta;

    private Vector2 ComputeAnchorRef(Rect parentRect)
    {
        var min = parentRect.position + _anchorMin * parentRect.size;
        var max = parentRect.position + _anchorMax * parentRect.size;
        return min + (max - min) * _pivot;
    }

    /// <summary>Sets the size along one axis, whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        sizeDelta = d;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("needs an array of 4", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Relayout();
    }

    protected override void OnParentChanged()
    {
        // The transform already placed us (world or local values kept); measure from the new parent.
        _appliedAnchorRef = ComputeAnchorRef(ParentRect);
        Relayout();
    }

    /// <summary>Moves to keep the anchored position in the current parent rect and lays the children out again.</summary>
    internal void Relayout()
    {
        if (IsDestroyed) return;
        var parentRect = ParentRect;
        var anchorRef = ComputeAnchorRef(parentRect);
        if (anchorRef != _appliedAnchorRef)
        {
            var p = localPosition;
            var shift = anchorRef - _appliedAnchorRef;
            _appliedAnchorRef = anchorRef;
            localPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        var size = ComputeSize(parentRect);
        if (size == _lastSize) return;
        _lastSize = size;
        foreach (var c in gameObject.Components)
            if (c is IRectChangeListener l && c.IsAlive) l.OnRectTransformDimensionsChange();
        for (var i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child) child.Relayout();
    }
}

/// <summary>Told when the rectangle of its object's <see cref="RectTransform"/> changes size.</summary>
internal interface IRectChangeListener
{
    void OnRectTransformDimensionsChange();
}
