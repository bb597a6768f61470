/*
 * Tests rays against a flat rectangle by meeting its local z = 0 plane and checking the point
 * against the half sizes. ComputeBounds caches the inverse matrix and world normal for
 * IntersectRay, so both are as fresh as the last bounds refresh. A setter only requests one
 * through ShapeChanged.
 */
using System.Numerics;

namespace Fernwork.Engine.Physics;

/// <summary>
/// A flat rectangle in the object's local x/y plane (where sprites lie), hit from either side: the click area
/// of something drawn flat.
/// </summary>
public class QuadCollider : Collider
{
    private Vector2 _center;
    private Vector2 _size = Vector2.One;
    private Matrix4x4 _worldToLocal;
    private Vector3 _worldNormal;

    public Vector2 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = Vector2.Abs(value);
            ShapeChanged();
        }
    }

    private protected override (Vector3 Min, Vector3 Max) ComputeBounds(Matrix4x4 localToWorld)
    {
        if (!Matrix4x4.Invert(localToWorld, out _worldToLocal)) _worldToLocal = default;
        var n = Vector3.TransformNormal(Vector3.UnitZ, Matrix4x4.Transpose(_worldToLocal));
        // With no inverse n is zero, and normalising it would give NaN, so UnitZ stands in.
        _worldNormal = n == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n);
        return BoundsOfLocalBox(localToWorld, new Vector3(_center, 0f), new Vector3(_size / 2f, 0f));
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_worldToLocal == default) return false;
        var o = Vector3.Transform(ray.origin, _worldToLocal);
        var d = Vector3.TransformNormal(ray.direction, _worldToLocal);
        // A ray parallel to the plane never crosses it, so even one running edge-on misses.
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        if (t < 0f || t > maxDistance) return false;
        var p = o + d * t;
        if (MathF.Abs(p.X - _center.X) > _size.X / 2f || MathF.Abs(p.Y - _center.Y) > _size.Y / 2f) return false;
        distance = t;
        // Either side can be hit, so the normal is flipped when it points along the ray.
        normal = Vector3.Dot(_worldNormal, ray.direction) > 0f ? -_worldNormal : _worldNormal;
        return true;
    }
}
