using System.Numerics;

namespace Fernwork.Engine.Physics;

/// <summary>
/// Ray queries against the enabled colliders. A layer mask has bit 1 &lt;&lt; layer set for each layer to test;
/// distances are along the ray from its origin. Main thread only.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Every layer except layer 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int IgnoreRaycastLayer = 2;

    /// <summary>Number of enabled colliders.</summary>
    public static int colliderCount => PhysicsWorld.Count;

    /// <summary>The nearest hit; <paramref name="hitInfo"/> is always a record, the empty one (no collider) on a miss.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = new RaycastHit();
        if (!Usable(ray, maxDistance)) return false;
        var visitor = new NearestVisitor { Mask = layerMask };
        PhysicsWorld.Traverse(ray, maxDistance, ref visitor);
        if (visitor.Best.Collider is null) return false;
        hitInfo.CopyFrom(visitor.Best);
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (a new array; <see cref="RaycastNonAlloc"/> fills one of yours).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Usable(ray, maxDistance)) return [];
        var visitor = new AllVisitor { Mask = layerMask, Hits = s_Scratch };
        s_Scratch.Clear();
        PhysicsWorld.Traverse(ray, maxDistance, ref visitor);
        s_Scratch.Sort(s_ByDistance);
        var result = new RaycastHit[s_Scratch.Count];
        for (var i = 0; i < result.Length; i++) (result[i] = new RaycastHit()).CopyFrom(s_Scratch[i]);
        s_Scratch.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>
    /// The hits along the ray into <paramref name="results"/>, nearest first; returns how many were stored. When there are
    /// more hits than room, the nearest ones are kept. Records already in the array are reused, so a filled buffer
    /// costs no allocation.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Usable(ray, maxDistance) || results.Length == 0) return 0;
        var visitor = new AllVisitor { Mask = layerMask, Hits = s_Scratch };
        s_Scratch.Clear();
        PhysicsWorld.Traverse(ray, maxDistance, ref visitor);
        s_Scratch.Sort(s_ByDistance);
        var n = Math.Min(results.Length, s_Scratch.Count);
        for (var i = 0; i < n; i++) (results[i] ??= new RaycastHit()).CopyFrom(s_Scratch[i]);
        s_Scratch.Clear();
        return n;
    }

    private static readonly List<RaycastHit.Candidate> s_Scratch = new();
    private static readonly Comparison<RaycastHit.Candidate> s_ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    // A ray with a non-finite part or a zero direction hits nothing.
    private static bool Usable(in Ray ray, float maxDistance) =>
        maxDistance >= 0f && ray.direction != Vector3.Zero && Finite(ray.origin) && Finite(ray.direction);

    // The cheap test first: most colliders in a crossed column are missed by their bounds already.
    private static bool HitsBounds(Vector3 min, Vector3 max, in Ray ray, float limit)
    {
        var o = ray.origin;
        var d = ray.direction;
        var t0 = 0f;
        var t1 = limit;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = (i == 0 ? min.X : i == 1 ? min.Y : min.Z) - 1e-4f;
            var hi = (i == 0 ? max.X : i == 1 ? max.Y : max.Z) + 1e-4f;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var a = (lo - oi) * inv;
            var b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Test(Collider c, int mask, in Ray ray, float limit, out RaycastHit.Candidate hit)
    {
        hit = default;
        if (!c.IsAlive || (mask & (1 << c.gameObject.layer)) == 0) return false;
        if (!HitsBounds(c.bounds.Min, c.bounds.Max, ray, limit) || !c.IntersectRay(ray, limit, out var distance, out var normal)) return false;
        hit = new RaycastHit.Candidate(c, distance, ray.GetPoint(distance), normal);
        return true;
    }

    private struct NearestVisitor : IColliderVisitor
    {
        public int Mask;
        public RaycastHit.Candidate Best;

        public float Visit(Collider collider, in Ray ray, float limit)
        {
            if (!Test(collider, Mask, ray, limit, out var hit)) return limit;
            Best = hit;
            return hit.Distance;
        }
    }

    private struct AllVisitor : IColliderVisitor
    {
        public int Mask;
        public List<RaycastHit.Candidate> Hits;

        public float Visit(Collider collider, in Ray ray, float limit)
        {
            if (Test(collider, Mask, ray, limit, out var hit)) Hits.Add(hit);
            return limit;
        }
    }
}
