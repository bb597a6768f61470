/*
 * Tests rays against a box by carrying the ray into local space, where the box is axis-aligned.
 * ComputeBounds caches the inverse matrix that IntersectRay reads, so it must run again after a
 * move or a shape change. The setters request that through ShapeChanged, and PhysicsWorld does the
 * refresh before a query.
 */
using System.Numerics;

namespace Fernwork.Engine.Physics;

/// <summary>A box around <see cref="center"/> in the object's local space, turned and scaled with it.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Matrix4x4 _worldToLocal;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    private protected override (Vector3 Min, Vector3 Max) ComputeBounds(Matrix4x4 localToWorld)
    {
        // A matrix without an inverse, such as one with a zero scale, leaves default here, which
        // IntersectRay treats as unhittable.
        if (!Matrix4x4.Invert(localToWorld, out _worldToLocal)) _worldToLocal = default;
        return BoundsOfLocalBox(localToWorld, _center, _size / 2f);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_worldToLocal == default) return false;
        // In local space the box is axis-aligned; the ray parameter is the same in both spaces.
        var o = Vector3.Transform(ray.origin, _worldToLocal) - _center;
        // Left unnormalised so that t stays a world distance: at scale 2 a unit direction becomes
        // 0.5 long, and 2 local units still give t = 4.
        var d = Vector3.TransformNormal(ray.direction, _worldToLocal);
        var h = _size / 2f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this pair of faces, the ray can only hit if it already lies between
                // them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Going up the axis the ray enters by the negative face; swapped t values mean it goes
            // down and enters by the positive one.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A ray that starts inside the box does not hit it, as with the other shapes.
        if (tMin < 0f || tMin > maxDistance || axis < 0) return false;
        distance = tMin;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // The transposed inverse keeps the normal perpendicular to its face under uneven scale.
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(_worldToLocal));
        normal = n == Vector3.Zero ? -ray.direction : Vector3.Normalize(n);
        return true;
    }
}
