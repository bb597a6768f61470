using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// The result of <see cref="NavMesh.CalculatePath"/>, made once and reused: the corners and the polygon
/// corridor live in buffers that grow to the longest path seen and are then filled without allocating.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];
    private int[] _corridor = new int[64];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Number of corners; the first is the start, the last the end.</summary>
    public int cornerCount { get; private set; }

    /// <summary>A new array with the corners (allocates; the per-frame form is <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners => _corners.AsSpan(0, cornerCount).ToArray();

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, cornerCount);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        cornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 corner)
    {
        if (cornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[cornerCount++] = corner;
    }

    internal ReadOnlySpan<Vector3> CornerSpan => _corners.AsSpan(0, cornerCount);

    /// <summary>A corridor buffer that holds at least <paramref name="length"/> polygons.</summary>
    internal int[] Corridor(int length)
    {
        if (_corridor.Length < length) _corridor = new int[Math.Max(length, _corridor.Length * 2)];
        return _corridor;
    }
}
