using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Physics;

/// <summary>
/// Where a ray met a collider. A record with no collider is the empty record of a miss. A class rather than a
/// value so that scripts receive it as an object with these members.
/// </summary>
public sealed class RaycastHit
{
    public Vector3 point { get; internal set; }

    /// <summary>Surface normal at <see cref="point"/>, facing the ray.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>From the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; internal set; }

    public Collider? collider { get; internal set; }

    public Transform? transform => collider is { IsAlive: true } c ? c.transform : null;

    internal void CopyFrom(in Candidate c)
    {
        point = c.Point;
        normal = c.Normal;
        distance = c.Distance;
        collider = c.Collider;
    }

    /// <summary>A hit before it becomes a record; collected without allocating.</summary>
    internal readonly record struct Candidate(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);
}
