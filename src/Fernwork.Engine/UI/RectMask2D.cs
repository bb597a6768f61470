using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// A scroll view's viewport: everything below it draws only inside its rect (the frame builder
/// gives their batches its rect as the clip rect, faded over <see cref="softness"/> at the edges), and
/// pointer hits outside the rect are ignored.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    private Vector2 _softness;

    public RectMask2D() => UiPart = UiPart.RectMask;

    /// <summary>
    /// How many pixels (across, up) what it clips fades out over inside its edges; 0 cuts hard. Graphics
    /// drawn with their own shader (grey, dye) are cut hard whatever this says.
    /// </summary>
    public Vector2 softness
    {
        get => _softness;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a softness of 0 or more pixels expected");
            _softness = value;
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}
