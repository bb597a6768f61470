/*
 * Resizes an object's own RectTransform to the size its layout asks for: while enabled it is
 * registered with LayoutRebuilder, and the horizontal and vertical layout calls each fit one axis
 * through a shared helper.
 */
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>Sizes its own rect to the minimum or preferred size its object asks of a layout.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnDestroy() => LayoutRebuilder.Unregister(this);

    public virtual void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public virtual void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.rect.width : rt.rect.height;
        // Differences of 1e-4 or less are ignored, so rounding noise does not write the size again
        // on each layout run.
        if (MathF.Abs(current - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
