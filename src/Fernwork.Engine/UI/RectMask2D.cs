using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// A scroll view's viewport: everything below it draws only inside its rect (the frame builder
/// gives their batches its rect as the clip rect), and pointer hits outside the rect are ignored.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectMask2D() => UiPart = UiPart.RectMask;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}
