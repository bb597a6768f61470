/*
 * Maps a screen point into a rectangle's local space by treating it as a world point at z 0, and
 * builds the containment test on that conversion.
 */
using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>Screen points and UI rectangles: for screen-space canvases UI world space is screen pixels.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, 0f));
        localPoint = new Vector2(local.X, local.Y);
        // A NaN coordinate counts as failure, so the containment test stops before it reads the
        // point.
        return !float.IsNaN(localPoint.X) && !float.IsNaN(localPoint.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p) && rect.rect.Contains(p);
}
