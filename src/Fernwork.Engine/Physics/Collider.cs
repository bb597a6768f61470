using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Physics;

/// <summary>
/// A shape on a scene object that rays can hit; its layer is the object's layer. While enabled it is in the
/// physics broad phase, which learns of moves from the transform, so a collider costs nothing until it or a
/// ray comes near.
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    internal bool Dirty;
    internal bool Registered;
    internal int QueryStamp;
    internal int CellMinX, CellMinZ, CellMaxZ;
    internal int CellMaxX = -1; // below CellMinX: not filed
    internal bool Oversized;
    private Transform? _watched;

    /// <summary>World-space bounds, as of the last time physics looked (refreshed before every query).</summary>
    public (Vector3 Min, Vector3 Max) bounds { get; private set; }

    /// <summary>Called when a shape value changes, so the broad phase refreshes this collider.</summary>
    protected void ShapeChanged()
    {
        if (Registered) PhysicsWorld.MarkDirty(this);
    }

    void ITransformWatcher.TransformChanged()
    {
        if (Registered) PhysicsWorld.MarkDirty(this);
    }

    protected override void OnEnable()
    {
        _watched = transform;
        _watched.AddWatcher(this);
        PhysicsWorld.Add(this);
    }

    protected override void OnDisable()
    {
        _watched?.RemoveWatcher(this);
        _watched = null;
        PhysicsWorld.Remove(this);
    }

    internal void RefreshBounds() => bounds = ComputeBounds(transform.localToWorldMatrix);

    /// <summary>World-space bounds of the shape as it is now (what a script reading them expects), not as of the last query.</summary>
    public (Vector3 Min, Vector3 Max) currentBounds => ComputeBounds(transform.localToWorldMatrix);

    /// <summary>World bounds under <paramref name="localToWorld"/>; also caches what the ray test needs.</summary>
    private protected abstract (Vector3 Min, Vector3 Max) ComputeBounds(Matrix4x4 localToWorld);

    /// <summary>The ray's first entry into the shape within <paramref name="maxDistance"/>.</summary>
    internal abstract bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    private protected static (Vector3 Min, Vector3 Max) BoundsOfLocalBox(Matrix4x4 m, Vector3 center, Vector3 halfSize)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfSize.X + MathF.Abs(m.M21) * halfSize.Y + MathF.Abs(m.M31) * halfSize.Z,
            MathF.Abs(m.M12) * halfSize.X + MathF.Abs(m.M22) * halfSize.Y + MathF.Abs(m.M32) * halfSize.Z,
            MathF.Abs(m.M13) * halfSize.X + MathF.Abs(m.M23) * halfSize.Y + MathF.Abs(m.M33) * halfSize.Z);
        return (c - e, c + e);
    }
}
