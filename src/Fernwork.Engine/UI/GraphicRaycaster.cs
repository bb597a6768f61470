using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>Finds the graphics of its canvas under a screen point, front to back.</summary>
public class GraphicRaycaster : Behaviour
{
    static GraphicRaycaster() => EngineResets.Register(ResetAll);

    private static readonly List<GraphicRaycaster> s_Enabled = new();
    private readonly List<Graphic> _hits = new();

    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => GetComponent<Canvas>();

    public Camera? eventCamera => canvas is { renderMode: not RenderMode.ScreenSpaceOverlay } c ? c.worldCamera : null;

    public int sortOrderPriority => canvas?.sortingOrder ?? 0;

    internal static IReadOnlyList<GraphicRaycaster> Enabled => s_Enabled;

    /// <summary>Fills <paramref name="into"/> with the active raycasters, highest sort priority first (stable by enable order).</summary>
    internal static void GetActive(List<GraphicRaycaster> into)
    {
        into.Clear();
        foreach (var r in s_Enabled)
            if (r.isActiveAndEnabled) into.Add(r);
        for (var i = 1; i < into.Count; i++)
        {
            var r = into[i];
            var key = r.sortOrderPriority;
            var j = i - 1;
            for (; j >= 0 && into[j].sortOrderPriority < key; j--) into[j + 1] = into[j];
            into[j + 1] = r;
        }
    }

    protected override void OnEnable() => s_Enabled.Add(this);

    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Appends the hits at the event position, frontmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var point = eventData.position;
        var cam = eventCamera;
        var graphics = GraphicCollector.Collect(c);
        var hits = _hits;
        hits.Clear();
        // Indexed: a raycast filter that changed the scene would refill the list under a foreach.
        for (var gi = 0; gi < graphics.Count; gi++)
        {
            var g = graphics[gi];
            if (!g.raycastTarget || g.depth < 0 || !g.Raycast(point, cam)) continue;
            if (!CanvasGroup.AllowsRaycast(g.transform) || !PassesFilters(g, point, cam)) continue;
            hits.Add(g);
        }
        hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var g in hits)
        {
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0f,
                depth = g.depth,
                sortingOrder = c.sortingOrder,
                screenPosition = point,
                worldPosition = new Vector3(point, 0f),
                index = results.Count,
            });
        }
        hits.Clear();
    }

    /// <summary>Every enabled filter from the graphic's object up to its canvas must accept the point.</summary>
    private static bool PassesFilters(Graphic g, Vector2 point, Camera? cam)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ICanvasRaycastFilter f || components[i].IsDestroyed) continue;
                if (f is Behaviour b && !b.isActiveAndEnabled) continue;
                if (!f.IsRaycastLocationValid(point, cam)) return false;
            }
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return true;
    }

    internal static void ResetAll() => s_Enabled.Clear();
}
