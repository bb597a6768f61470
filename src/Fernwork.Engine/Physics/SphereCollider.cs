/*
 * Tests rays in world space against a sphere by solving a quadratic for the entry distance.
 * ComputeBounds caches the world centre and radius that IntersectRay uses, so no inverse matrix is
 * needed. The setters call ShapeChanged to have a registered collider refreshed.
 */
using System.Numerics;

namespace Fernwork.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; its radius grows with the object's largest scale.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    private protected override (Vector3 Min, Vector3 Max) ComputeBounds(Matrix4x4 localToWorld)
    {
        _worldCenter = Vector3.Transform(_center, localToWorld);
        var sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        var sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        var sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        // The sphere stays round under uneven scale: radius 0.5 at scale (1, 3, 2) becomes 1.5.
        _worldRadius = _radius * MathF.Max(sx, MathF.Max(sy, sz));
        var r = new Vector3(_worldRadius);
        return (_worldCenter - r, _worldCenter + r);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = ray.origin - _worldCenter;
        var b = Vector3.Dot(m, ray.direction);
        var c = Vector3.Dot(m, m) - _worldRadius * _worldRadius;
        // Starting outside and heading away from the centre, the ray cannot hit.
        if (c > 0f && b > 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        // The nearer root: from 5 units away, aimed at the centre of a radius 1 sphere, b = -5, c
        // = 24 and t = 4. A start inside makes it negative, hence a miss.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        var n = ray.GetPoint(t) - _worldCenter;
        normal = n == Vector3.Zero ? -ray.direction : Vector3.Normalize(n);
        return true;
    }
}
