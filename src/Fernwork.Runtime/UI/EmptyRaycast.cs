using System.Numerics;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>An invisible click area: draws nothing, catches pointer events over its rectangle, or only inside its polygon.</summary>
public class EmptyRaycast : Image, ICanvasRaycastFilter
{
    public PolygonCollider2D? m_PolygonCollider2D;

    protected override void Awake()
    {
        base.Awake();
        m_PolygonCollider2D ??= GetComponent<PolygonCollider2D>();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>
    /// With a polygon, only points inside it. Screen-space canvases use screen pixels as UI world
    /// space, so the screen point is already the world point the polygon is tested against.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        var polygon = m_PolygonCollider2D is { IsAlive: true } p ? p : null;
        return polygon is null || polygon.OverlapPoint(sp);
    }
}
