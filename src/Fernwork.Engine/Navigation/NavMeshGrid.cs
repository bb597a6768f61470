using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// A uniform grid over the mesh's x/z bounds listing the polygons that overlap each cell, so the nearest
/// polygon to a point is found by searching rings of cells outward instead of every polygon.
/// </summary>
internal sealed class NavMeshGrid
{
    private readonly NavMeshData _mesh;
    private readonly float _minX, _minZ, _cell;
    private readonly int _cols, _rows;
    private readonly int[] _cellStart;
    private readonly int[] _items;
    private readonly int[] _seen;
    private int _stamp;

    public NavMeshGrid(NavMeshData mesh)
    {
        _mesh = mesh;
        var b = mesh.Bounds;
        var w = Math.Max(b.Z - b.X, 1e-3f);
        var h = Math.Max(b.W - b.Y, 1e-3f);
        // About two polygons per cell for an even mesh.
        var cell = MathF.Sqrt(w * h / Math.Max(mesh.PolygonCount, 1) * 2f);
        _cell = Math.Max(cell, Math.Max(w, h) / 1024f);
        _minX = b.X;
        _minZ = b.Y;
        _cols = Math.Max(1, (int)MathF.Ceiling(w / _cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(h / _cell));
        _seen = new int[mesh.PolygonCount];
        var counts = new int[_cols * _rows + 1];
        ForEachCell(mesh, (cell, _) => counts[cell + 1]++);
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _items = new int[counts[^1]];
        ForEachCell(mesh, (cell, p) => _items[counts[cell]++] = p);
    }

    private void ForEachCell(NavMeshData mesh, Action<int, int> visit)
    {
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (var i = 0; i < mesh.Corners(p); i++)
            {
                var v = mesh.Vertex(p, i);
                min = Vector2.Min(min, new Vector2(v.X, v.Z));
                max = Vector2.Max(max, new Vector2(v.X, v.Z));
            }
            var (c0, r0) = CellOf(min.X, min.Y);
            var (c1, r1) = CellOf(max.X, max.Y);
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++) visit(r * _cols + c, p);
        }
    }

    private (int Col, int Row) CellOf(float x, float z) =>
        (Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _cols - 1), Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _rows - 1));

    /// <summary>The nearest point within <paramref name="maxDistance"/> on a polygon whose area is in <paramref name="areaMask"/>; -1 when none.</summary>
    public int FindNearest(Vector3 p, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        nearest = default;
        distance = float.PositiveInfinity;
        var best = -1;
        if (_mesh.PolygonCount == 0 || !(maxDistance >= 0f)) return -1;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        var (cc, cr) = CellOf(p.X, p.Z);
        // How far p lies outside the grid: rings nearer than that hold nothing closer.
        var outside = MathF.Max(MathF.Max(_minX - p.X, p.X - (_minX + _cols * _cell)), MathF.Max(_minZ - p.Z, p.Z - (_minZ + _rows * _cell)));
        var limit = Math.Max(_cols, _rows);
        for (var ring = 0; ring <= limit; ring++)
        {
            // Every cell of this ring lies at least this far from p (in x/z, so also in 3D).
            var ringDistance = MathF.Max(0f, MathF.Max((ring - 1) * _cell, outside));
            if (ringDistance > MathF.Min(distance, maxDistance)) break;
            var r0 = cr - ring;
            var r1 = cr + ring;
            var c0 = cc - ring;
            var c1 = cc + ring;
            for (var r = Math.Max(r0, 0); r <= Math.Min(r1, _rows - 1); r++)
            {
                var edgeRow = r == r0 || r == r1;
                for (var c = Math.Max(c0, 0); c <= Math.Min(c1, _cols - 1); c++)
                {
                    if (!edgeRow && c != c0 && c != c1) c = c1;
                    if (c < 0 || c >= _cols) continue;
                    var cell = r * _cols + c;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var poly = _items[i];
                        if (_seen[poly] == _stamp) continue;
                        _seen[poly] = _stamp;
                        if ((areaMask & (1 << _mesh.Area(poly))) == 0) continue;
                        var q = _mesh.ClosestPoint(poly, p);
                        var d = Vector3.Distance(q, p);
                        if (d < distance)
                        {
                            distance = d;
                            nearest = q;
                            best = poly;
                        }
                    }
                }
            }
        }
        if (best >= 0 && distance > maxDistance)
        {
            distance = float.PositiveInfinity;
            return -1;
        }
        return best;
    }
}
