using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>Space kept free inside a rect's edges.</summary>
public sealed class RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
{
    public int left { get; set; } = left;

    public int right { get; set; } = right;

    public int top { get; set; } = top;

    public int bottom { get; set; } = bottom;

    public int horizontal => left + right;

    public int vertical => top + bottom;
}

/// <summary>
/// Places the active children of its object (those not ignoring layout). Children are placed from
/// the top-left corner: anchors (0, 1), positions measured right and down.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController, IRectChangeListener
{
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children this group places, in sibling order; filled by the horizontal input pass.</summary>
    protected List<RectTransform> rectChildren { get; } = new();

    public virtual float minWidth => _totalMin.X;

    public virtual float preferredWidth => _totalPreferred.X;

    public virtual float flexibleWidth => _totalFlexible.X;

    public virtual float minHeight => _totalMin.Y;

    public virtual float preferredHeight => _totalPreferred.Y;

    public virtual float flexibleHeight => _totalFlexible.Y;

    public virtual int layoutPriority => 0;

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnDestroy() => LayoutRebuilder.Unregister(this);

    void IRectChangeListener.OnRectTransformDimensionsChange()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(child)) continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>Alignment on an axis as 0, 0.5 or 1 (left to right; top to bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, placed by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child on one axis at <paramref name="pos"/> from the top-left and sets its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        AnchorTopLeft(rect);
        var sd = rect.sizeDelta;
        if (axis == 0) sd.X = size;
        else sd.Y = size;
        rect.sizeDelta = sd;
        SetChildAlongAxis(rect, axis, pos);
    }

    /// <summary>Places a child on one axis at <paramref name="pos"/> from the top-left, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        AnchorTopLeft(rect);
        var p = rect.anchoredPosition;
        if (axis == 0) p.X = pos + rect.sizeDelta.X * rect.pivot.X;
        else p.Y = -pos - rect.sizeDelta.Y * (1f - rect.pivot.Y);
        rect.anchoredPosition = p;
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0f, 1f);
        rect.anchorMin = up;
        rect.anchorMax = up;
    }
}
