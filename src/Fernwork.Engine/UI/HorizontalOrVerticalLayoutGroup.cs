/*
 * Computes and applies sizes and positions for children laid out in a single row or column.
 * CalcAlongAxis combines the children's sizes into totals for one axis, and SetChildrenAlongAxis
 * reads those totals back to divide the real size, so the calculation for an axis must come before
 * its placement. Both methods treat the stacking axis and the cross axis differently, choosing by
 * axis number and isVertical. The two concrete groups differ only in the isVertical value they
 * pass.
 */
namespace Fernwork.Engine.UI;

/// <summary>
/// Lines children up along one axis with spacing. With child control on, it sets their sizes
/// between their minimum and preferred sizes, handing surplus space to flexible children; force
/// expand makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    public bool childForceExpandWidth { get; set; } = true;

    public bool childForceExpandHeight { get; set; } = true;

    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True on the cross axis: axis 0 of a vertical group or axis 1 of a horizontal one.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Children sit side by side across this axis, so the largest one decides: sizes 50
                // and 80 with padding 20 give 100.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, so the last is removed: three children of 50 with
        // spacing 10 and padding 20 total 190. With no children the total is just the padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size, others stop at their preferred size: with
                // 180 inside and a preferred size of 120, that is 180 or 120. If the inner size is
                // below the child's minimum, the minimum wins and the child overflows. Taking the
                // maximum with min keeps the bounds in order, as Math.Clamp throws otherwise.
                var required = Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                var start = GetStartOffset(axis, required);
                // An uncontrolled child keeps its size and is shifted within its slot: 50 in a
                // slot of 180 at alignment 0.5 moves by 65.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Size(child, axis)) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // With nothing flexible, the whole block is aligned in the spare room; the total
            // includes padding, which is taken off first. Otherwise the surplus is shared by
            // weight: 60 spare over weights 1 and 2 gives 20 and 40.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        var totalMin = GetTotalMinSize(axis);
        // Says how far children grow from minimum to preferred: a size of 150 between totals of
        // 100 and 200 gives 0.5. Equal totals would divide by zero, so they give 0.
        var minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            // At a factor of 0.5, a child with minimum 40 and preferred 80 gets 60. The flexible
            // part is zero unless there is surplus.
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - Size(child, axis)) * alignment);
            // Advances by the slot, not the child's own size, so uncontrolled children still keep
            // to their slots.
            pos += childSize + spacing;
        }
    }

    private static float Size(RectTransform r, int axis) => axis == 0 ? r.sizeDelta.X : r.sizeDelta.Y;

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Equal minimum and preferred sizes mean the slot of an uncontrolled child never
            // shrinks below its current size.
            min = Size(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slots grow while they keep their size, which
        // spreads them out. A weight already above 1 is kept.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Places children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base step runs first because CalcAlongAxis then loops over rectChildren.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Places children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width is the cross axis here, so the widest child sets the total and spacing is not
        // counted.
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
