using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>A region of the walkable ground that carries its own area number (a later region wins where regions overlap).</summary>
public sealed record NavMeshAreaRegion(IReadOnlyList<Vector2> Polygon, int Area);

/// <summary>What a mesh is built from: points are (x, z) on the ground.</summary>
public sealed class NavMeshBuildInput
{
    /// <summary>The walkable outline, a simple polygon in either winding.</summary>
    public required IReadOnlyList<Vector2> Outline { get; init; }

    /// <summary>Obstacles inside the outline; they may overlap each other.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Holes { get; init; } = [];

    public IReadOnlyList<NavMeshAreaRegion> Areas { get; init; } = [];

    /// <summary>Area number of ground no region covers.</summary>
    public int DefaultArea { get; init; }

    /// <summary>World height of the mesh.</summary>
    public float Height { get; init; }
}
