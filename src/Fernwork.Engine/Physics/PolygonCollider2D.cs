using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Physics;

/// <summary>
/// A flat polygon in its object's local x/y plane (points plus an offset), answering whether a
/// world point lies inside it. Used as the shape of click areas.
/// </summary>
public class PolygonCollider2D : Behaviour
{
    public Vector2 offset { get; set; }

    public Vector2[] points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Whether <paramref name="world"/> (its x and y) falls inside the polygon, even-odd rule.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!isActiveAndEnabled || points is not { Length: >= 3 } pts) return false;
        var local = transform.InverseTransformPoint(new Vector3(world, 0f));
        var x = local.X - offset.X;
        var y = local.Y - offset.Y;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
