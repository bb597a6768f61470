using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// Lists a canvas's visible graphics in draw order and numbers their depth. The same walk down the
/// tree carries each graphic's group alpha and the intersection of its enabled masks' rectangles
/// (world pixels; a rotated mask clips to its bounds), so nothing walks back up per graphic.
/// </summary>
internal static class GraphicCollector
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>A canvas's last collection, reused while the scene keeps its shape.</summary>
    internal sealed class Kept
    {
        public readonly List<Graphic> Graphics = new();
        public int ShapeVersion = -1;
        public Transform? Top;
        public bool Reusable;
    }

    /// <summary>
    /// The canvas's graphics in draw order, owned by the canvas (read before the next collection). A
    /// still canvas is not walked again; one with a mask is, since mask rectangles follow every move.
    /// </summary>
    public static List<Graphic> Collect(Canvas canvas)
    {
        var kept = canvas.Collected;
        var top = canvas.transform;
        if (kept.Reusable && kept.ShapeVersion == Scene.ShapeVersion && ReferenceEquals(kept.Top, top)) return kept.Graphics;
        kept.Reusable = CollectFresh(canvas, kept.Graphics);
        kept.ShapeVersion = Scene.ShapeVersion;
        kept.Top = top;
        return kept.Graphics;
    }

    /// <summary>Walks the canvas now; false when what it found depends on more than the scene's shape (masks).</summary>
    internal static bool CollectFresh(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        var top = canvas.transform;
        var masks = 0;
        if (top.gameObject.activeInHierarchy)
            Walk(top, top, into, CanvasGroup.AlphaFrom(top.parent), null, default, null, ref masks);
        for (var i = 0; i < into.Count; i++) into[i].depth = i;
        return masks == 0;
    }

    // Objects below an active one only need their own flag: the walk does not enter inactive subtrees.
    private static void Walk(Transform t, Transform top, List<Graphic> into, float alpha, Rect? clip, Vector2 soft, Mask? mask, ref int masks)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf) return;
        var components = go.Components;
        var graphicsFrom = into.Count;
        CanvasGroup? group = null;
        RectMask2D? rectMask = null;
        Mask? shape = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.UiPart == UiPart.None || c.IsDestroyed) continue;
            switch (c.UiPart)
            {
                case UiPart.Graphic:
                    var g = Unsafe.As<Graphic>(c);
                    if (g.IsEnabledUnderActiveObject) into.Add(g);
                    break;
                case UiPart.CanvasGroup:
                    group ??= Unsafe.As<CanvasGroup>(c);
                    break;
                case UiPart.RectMask when Unsafe.As<RectMask2D>(c).enabled:
                    rectMask ??= Unsafe.As<RectMask2D>(c);
                    break;
                case UiPart.Mask:
                    shape ??= Unsafe.As<Mask>(c);
                    break;
                // A nested canvas that sorts itself is drawn and raycast as a layer of its own.
                case UiPart.Canvas when !ReferenceEquals(t, top) && Unsafe.As<Canvas>(c) is { IsEnabledUnderActiveObject: true, overrideSorting: true }:
                    into.RemoveRange(graphicsFrom, into.Count - graphicsFrom);
                    return;
            }
        }
        if (group is { enabled: true }) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (rectMask is not null && t is RectTransform rt)
        {
            clip = Intersect(clip, WorldRect(rt));
            // Nested soft masks: the softest edge of those around wins.
            soft = Vector2.Max(soft, rectMask.softness);
            masks++;
        }
        // A shape mask: its graphic draws inside the masks around it and writes the shape, the
        // children draw inside the shape (and its rectangle, so what lies outside it is culled).
        // The stencil has 8 bits: masks deeper than 255 levels mask nothing more.
        Mask? maskOf = null;
        if (shape is not null && shape.MaskEnabled() && (mask?.DrawLevel ?? 0) < 255)
        {
            maskOf = shape;
            shape.DrawParent = mask;
            shape.DrawLevel = (mask?.DrawLevel ?? 0) + 1;
            masks++;
        }
        var shapeGraphic = maskOf?.graphic;
        for (var i = graphicsFrom; i < into.Count; i++) into[i].SetDrawState(alpha, clip, mask, ReferenceEquals(into[i], shapeGraphic) ? maskOf : null, soft);
        if (maskOf is not null && t is RectTransform shaped)
        {
            clip = Intersect(clip, WorldRect(shaped));
            mask = maskOf;
        }
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), top, into, alpha, clip, soft, mask, ref masks);
    }

    private static Rect WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(s_Corners);
        var min = Vector3.Min(Vector3.Min(s_Corners[0], s_Corners[1]), Vector3.Min(s_Corners[2], s_Corners[3]));
        var max = Vector3.Max(Vector3.Max(s_Corners[0], s_Corners[1]), Vector3.Max(s_Corners[2], s_Corners[3]));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect? outer, Rect r)
    {
        if (outer is not { } c) return r;
        var xMin = MathF.Max(c.xMin, r.xMin);
        var yMin = MathF.Max(c.yMin, r.yMin);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, MathF.Min(c.xMax, r.xMax)), MathF.Max(yMin, MathF.Min(c.yMax, r.yMax)));
    }
}
