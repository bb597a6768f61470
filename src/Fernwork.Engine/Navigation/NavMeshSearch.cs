using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// Path search over one mesh: A* over polygon neighbours (costs between portal midpoints), then the funnel
/// (string-pulling) pass that keeps only the true turning points. Scratch arrays are owned here and
/// stamped per query, so a search allocates nothing; main thread only, like all navigation.
/// </summary>
internal sealed class NavMeshSearch
{
    // A slightly weighted estimate: the corridor found is at most 2 % longer than the shortest, and on an open
    // field with many small obstacles A* then expands about a third of the polygons it would otherwise.
    private const float HeuristicScale = 1.02f;

    private readonly NavMeshData _mesh;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly Vector3[] _entry;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open;
    private int _query;

    public NavMeshSearch(NavMeshData mesh)
    {
        _mesh = mesh;
        var n = mesh.PolygonCount;
        _cost = new float[n];
        _parent = new int[n];
        _entry = new Vector3[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _open = new PriorityQueue<int, float>(Math.Max(16, n / 4));
    }

    /// <summary>Fills <paramref name="path"/> with the corners from <paramref name="start"/> (in polygon <paramref name="startPoly"/>) to <paramref name="end"/>.</summary>
    public bool FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var length = FindCorridor(startPoly, start, endPoly, end, areaMask);
        if (length == 0) return false;
        var corridor = path.Corridor(length);
        for (int p = endPoly, i = length - 1; i >= 0; p = _parent[p], i--) corridor[i] = p;
        StringPull(corridor.AsSpan(0, length), start, end, path);
        path.status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>A* from start to end polygon; the number of polygons on the corridor, 0 when unreachable.</summary>
    private int FindCorridor(int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask)
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_stamp);
            _query = 1;
        }
        _open.Clear();
        Touch(startPoly, 0f, -1, start);
        _open.Enqueue(startPoly, Vector3.Distance(start, end) * HeuristicScale);
        var found = false;
        while (_open.TryDequeue(out var poly, out _))
        {
            if (_closed[poly]) continue;
            _closed[poly] = true;
            if (poly == endPoly)
            {
                found = true;
                break;
            }
            var n = _mesh.Corners(poly);
            for (var e = 0; e < n; e++)
            {
                var next = _mesh.Neighbour(poly, e);
                if (next < 0 || (areaMask & (1 << _mesh.Area(next))) == 0) continue;
                var known = _stamp[next] == _query;
                if (known && _closed[next]) continue;
                var entry = next == endPoly ? end : EntryPoint(_entry[poly], end, _mesh.Vertex(poly, e), _mesh.Vertex(poly, (e + 1) % n));
                var cost = _cost[poly] + Vector3.Distance(_entry[poly], entry);
                if (known && cost >= _cost[next]) continue;
                Touch(next, cost, poly, entry);
                _open.Enqueue(next, cost + Vector3.Distance(entry, end) * HeuristicScale);
            }
        }
        if (!found) return 0;
        var length = 0;
        for (var p = endPoly; p >= 0; p = _parent[p]) length++;
        return length;
    }

    /// <summary>
    /// Where a path from <paramref name="from"/> heading for <paramref name="end"/> crosses the portal (a, b), clamped to it.
    /// Costs measured through these points follow straight lines in the open, unlike portal midpoints, which
    /// zig-zag and make A* search far more of the mesh than the path needs.
    /// </summary>
    private static Vector3 EntryPoint(Vector3 from, Vector3 end, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var fe = new Vector2(end.X - from.X, end.Z - from.Z);
        var af = new Vector2(from.X - a.X, from.Z - a.Z);
        var denom = ab.X * fe.Y - ab.Y * fe.X;
        float s;
        if (MathF.Abs(denom) > 1e-9f) s = (af.X * fe.Y - af.Y * fe.X) / denom;
        else
        {
            var len = ab.LengthSquared();
            s = len > 0f ? Vector2.Dot(af, ab) / len : 0f;
        }
        return Vector3.Lerp(a, b, Math.Clamp(s, 0f, 1f));
    }

    private void Touch(int poly, float cost, int parent, Vector3 entry)
    {
        _stamp[poly] = _query;
        _closed[poly] = false;
        _cost[poly] = cost;
        _parent[poly] = parent;
        _entry[poly] = entry;
    }

    /// <summary>The portal from <paramref name="from"/> into <paramref name="to"/>, as seen travelling across it.</summary>
    private void Portal(int from, int to, out Vector3 left, out Vector3 right)
    {
        var n = _mesh.Corners(from);
        for (var e = 0; e < n; e++)
        {
            if (_mesh.Neighbour(from, e) != to) continue;
            // Polygons wind counter-clockwise from above: leaving across edge (a, b), b is on the left.
            right = _mesh.Vertex(from, e);
            left = _mesh.Vertex(from, (e + 1) % n);
            return;
        }
        throw new InvalidOperationException("corridor polygons are not neighbours");
    }

    // Positive when c lies left of a → b, seen from above.
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < 1e-12f;

    private void StringPull(ReadOnlySpan<int> corridor, Vector3 start, Vector3 end, NavMeshPath path)
    {
        path.AddCorner(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i <= corridor.Length; i++)
        {
            Vector3 l, r;
            if (i < corridor.Length) Portal(corridor[i - 1], corridor[i], out l, out r);
            else l = r = end;

            // Narrow the right side.
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    AddCorner(path, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Narrow the left side.
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        // The end is always the last corner, even when it coincides with the start.
        var done = path.CornerSpan;
        if (done.Length < 2 || !Same(done[^1], end)) path.AddCorner(end);
    }

    private static void AddCorner(NavMeshPath path, Vector3 corner)
    {
        var corners = path.CornerSpan;
        if (corners.Length > 0 && Same(corners[^1], corner) && MathF.Abs(corners[^1].Y - corner.Y) < 1e-6f) return;
        path.AddCorner(corner);
    }
}
