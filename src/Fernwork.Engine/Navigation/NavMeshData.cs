using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// A navigation mesh: convex polygons over shared vertices, each with an area number 0–31. The ground is
/// the x/z plane; y is carried along. Polygons are stored counter-clockwise seen from above (+y), which the
/// constructor enforces, and neighbours are found by shared edges. Load baked data with <see cref="FromBytes"/>
/// and make it searchable with <see cref="NavMesh.AddNavMeshData"/>.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    public const int MaxArea = 31;
    public const int MaxPolygonVertices = 32;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;
    private readonly int[] _polyVerts;
    private readonly int[] _neighbours;
    private readonly byte[] _areas;

    /// <param name="vertices">Shared vertices.</param>
    /// <param name="polygonVertexCounts">Vertex count of each polygon (3 or more).</param>
    /// <param name="polygonIndices">The polygons' vertex indices, one polygon after the other.</param>
    /// <param name="areas">Area number of each polygon.</param>
    public NavMeshData(Vector3[] vertices, int[] polygonVertexCounts, int[] polygonIndices, byte[] areas, string? name = null)
        : base(name ?? "NavMeshData")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygonVertexCounts);
        ArgumentNullException.ThrowIfNull(polygonIndices);
        ArgumentNullException.ThrowIfNull(areas);
        if (areas.Length != polygonVertexCounts.Length) throw new ArgumentException("one area per polygon", nameof(areas));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("vertices must be finite", nameof(vertices));
        _vertices = vertices;
        _areas = areas;
        _polyStart = new int[polygonVertexCounts.Length + 1];
        for (var p = 0; p < polygonVertexCounts.Length; p++)
        {
            var n = polygonVertexCounts[p];
            if (n < 3 || n > MaxPolygonVertices) throw new ArgumentException($"polygon {p} has {n} vertices", nameof(polygonVertexCounts));
            if (areas[p] > MaxArea) throw new ArgumentException($"polygon {p} has area {areas[p]}", nameof(areas));
            _polyStart[p + 1] = _polyStart[p] + n;
        }
        if (_polyStart[^1] != polygonIndices.Length) throw new ArgumentException("index count does not match the vertex counts", nameof(polygonIndices));
        _polyVerts = (int[])polygonIndices.Clone();
        foreach (var i in _polyVerts)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"vertex index {i} out of range", nameof(polygonIndices));
        for (var p = 0; p < PolygonCount; p++)
            if (SignedArea(p) < 0f) _polyVerts.AsSpan(_polyStart[p], _polyStart[p + 1] - _polyStart[p]).Reverse();
        _neighbours = FindNeighbours();
        Bounds = ComputeBounds();
        Grid = new NavMeshGrid(this);
        Search = new NavMeshSearch(this);
    }

    public int PolygonCount => _polyStart.Length - 1;

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>The vertex indices of polygon <paramref name="polygon"/>, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<int> PolygonVertices(int polygon) => _polyVerts.AsSpan(_polyStart[polygon], _polyStart[polygon + 1] - _polyStart[polygon]);

    public int Area(int polygon) => _areas[polygon];

    /// <summary>The polygon across edge <paramref name="edge"/> (from vertex edge to edge + 1), or -1 at the mesh border.</summary>
    public int Neighbour(int polygon, int edge) => _neighbours[_polyStart[polygon] + edge];

    /// <summary>World bounds: min x, min z, max x, max z.</summary>
    public Vector4 Bounds { get; }

    internal NavMeshGrid Grid { get; }

    internal NavMeshSearch Search { get; }

    internal ReadOnlySpan<int> VertexCounts
    {
        get
        {
            var counts = new int[PolygonCount];
            for (var p = 0; p < counts.Length; p++) counts[p] = _polyStart[p + 1] - _polyStart[p];
            return counts;
        }
    }

    internal ReadOnlySpan<int> Indices => _polyVerts;

    internal ReadOnlySpan<byte> Areas => _areas;

    internal Vector3 Vertex(int polygon, int corner) => _vertices[_polyVerts[_polyStart[polygon] + corner]];

    internal int Corners(int polygon) => _polyStart[polygon + 1] - _polyStart[polygon];

    /// <summary>Reads data written by <see cref="NavMeshDataFormat.Write"/>; damaged data throws <see cref="NavMeshDataLoadException"/>.</summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> bytes, string? name = null) => NavMeshDataFormat.Read(bytes, name);

    public byte[] ToBytes() => NavMeshDataFormat.Write(this);

    /// <summary>The nearest point of a polygon to <paramref name="p"/> (3D distance).</summary>
    internal Vector3 ClosestPoint(int polygon, Vector3 p)
    {
        var a = Vertex(polygon, 0);
        var best = default(Vector3);
        var bestSq = float.PositiveInfinity;
        var n = Corners(polygon);
        for (var i = 1; i < n - 1; i++)
        {
            var c = ClosestOnTriangle(p, a, Vertex(polygon, i), Vertex(polygon, i + 1));
            var d = Vector3.DistanceSquared(c, p);
            if (d < bestSq)
            {
                bestSq = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Whether (x, z) lies inside polygon <paramref name="polygon"/> seen from above (edges included).</summary>
    internal bool ContainsXz(int polygon, float x, float z)
    {
        var n = Corners(polygon);
        for (var i = 0; i < n; i++)
        {
            var a = Vertex(polygon, i);
            var b = Vertex(polygon, (i + 1) % n);
            if ((b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X) < -1e-6f) return false;
        }
        return true;
    }

    // Ericson, Real-Time Collision Detection, 5.1.5.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + d1 / (d1 - d3) * ab;
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + d2 / (d2 - d6) * ac;
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private float SignedArea(int polygon)
    {
        var sum = 0f;
        var n = _polyStart[polygon + 1] - _polyStart[polygon];
        for (var i = 0; i < n; i++)
        {
            var a = _vertices[_polyVerts[_polyStart[polygon] + i]];
            var b = _vertices[_polyVerts[_polyStart[polygon] + (i + 1) % n]];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return sum / 2f;
    }

    private int[] FindNeighbours()
    {
        var result = new int[_polyVerts.Length];
        Array.Fill(result, -1);
        var open = new Dictionary<(int, int), int>(_polyVerts.Length);
        for (var p = 0; p < PolygonCount; p++)
        {
            var s = _polyStart[p];
            var n = _polyStart[p + 1] - s;
            for (var i = 0; i < n; i++)
            {
                var a = _polyVerts[s + i];
                var b = _polyVerts[s + (i + 1) % n];
                // The same edge runs the other way round in the polygon across it.
                if (open.Remove((b, a), out var other))
                {
                    result[s + i] = other >> 6 == p ? -1 : other >> 6;
                    if (other >> 6 != p) result[_polyStart[other >> 6] + (other & 63)] = p;
                }
                else open[(a, b)] = p << 6 | i;
            }
        }
        return result;
    }

    private Vector4 ComputeBounds()
    {
        if (_vertices.Length == 0) return Vector4.Zero;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var i in _polyVerts)
        {
            var v = new Vector2(_vertices[i].X, _vertices[i].Z);
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return _polyVerts.Length == 0 ? Vector4.Zero : new Vector4(min.X, min.Y, max.X, max.Y);
    }
}
