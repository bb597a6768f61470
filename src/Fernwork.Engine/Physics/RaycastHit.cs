using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Physics;

/// <summary>Where a ray met a collider. The default value is the empty record of a miss (no collider).</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }

    /// <summary>Surface normal at <see cref="point"/>, facing the ray.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>From the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; internal set; }

    public Collider? collider { get; internal set; }

    public readonly Transform? transform => collider is { IsAlive: true } c ? c.transform : null;
}
