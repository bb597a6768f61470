using System.Numerics;
using System.Runtime.InteropServices;

namespace Fernwork.Engine.Physics;

/// <summary>
/// The broad phase: enabled colliders in a uniform grid of columns over the ground (x/z) plane, each column
/// holding every collider whose bounds overlap it at any height. A ray walks the columns it crosses (a 2D DDA),
/// nearest first, so a ray straight down from the map camera visits one column. Colliders that span very many
/// columns are kept aside and tested by every ray. Moved colliders are re-filed lazily, before the next query.
/// </summary>
internal static class PhysicsWorld
{
    static PhysicsWorld() => Core.EngineResets.Register(Reset);

    /// <summary>Side of one column in world units.</summary>
    public const float CellSize = 4f;

    private const int MaxCellsPerCollider = 256;

    private static readonly Dictionary<long, List<CellEntry>> s_Cells = new(CellKeyComparer.Instance);
    private static readonly List<Collider> s_Oversized = new();
    private static readonly List<Collider> s_Dirty = new();
    private static readonly Stack<List<CellEntry>> s_SparseLists = new();

    /// <summary>A collider filed in a column, with a copy of its bounds so a ray rejects it without touching the collider.</summary>
    private struct CellEntry
    {
        public Collider Collider;
        public Vector3 Min, Max;
    }
    private static int s_Stamp;
    private static int s_MinX = int.MaxValue, s_MinZ = int.MaxValue, s_MaxX = int.MinValue, s_MaxZ = int.MinValue;

    public static int Count { get; private set; }

    public static void Add(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Dirty = false;
        Count++;
        MarkDirty(c);
    }

    public static void Remove(Collider c)
    {
        if (!c.Registered) return;
        Unfile(c);
        c.Registered = false;
        c.Dirty = false;
        Count--;
    }

    public static void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        s_Dirty.Add(c);
    }

    private static long Key(int x, int z) => (long)x << 32 | (uint)z;

    /// <summary>
    /// long's own hash folds the two halves together (x ^ z), so a large grid's cells would share a few
    /// hundred hash codes and every lookup would walk a long chain; this mixes all 64 bits instead.
    /// </summary>
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key)
        {
            var h = (ulong)key * 0x9E3779B97F4A7C15UL;
            return (int)(h >> 32) ^ (int)h;
        }
    }

    private static void Unfile(Collider c)
    {
        if (c.CellMaxX < c.CellMinX) return;
        if (c.Oversized) s_Oversized.Remove(c);
        else
            for (var x = c.CellMinX; x <= c.CellMaxX; x++)
                for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
                    if (s_Cells.TryGetValue(Key(x, z), out var list))
                    {
                        for (var i = list.Count - 1; i >= 0; i--)
                            if (ReferenceEquals(list[i].Collider, c)) list.RemoveAt(i);
                        if (list.Count == 0)
                        {
                            s_Cells.Remove(Key(x, z));
                            s_SparseLists.Push(list);
                        }
                    }
        c.CellMinX = 0;
        c.CellMaxX = -1;
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    /// <summary>Re-files every collider that moved or changed since the last query.</summary>
    public static void Sync()
    {
        if (s_Dirty.Count == 0) return;
        foreach (var c in s_Dirty)
        {
            if (!c.Dirty) continue;
            c.Dirty = false;
            if (!c.Registered || !c.IsAlive) continue;
            c.RefreshBounds();
            var (min, max) = c.bounds;
            if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z))
            {
                Unfile(c);
                continue;
            }
            int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
            // A small step usually stays in the same columns: only the bounds copies change.
            if (!c.Oversized && c.CellMaxX >= c.CellMinX && x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ)
            {
                for (var x = x0; x <= x1; x++)
                    for (var z = z0; z <= z1; z++)
                        if (s_Cells.TryGetValue(Key(x, z), out var same))
                        {
                            var entries = CollectionsMarshal.AsSpan(same);
                            for (var i = 0; i < entries.Length; i++)
                                if (ReferenceEquals(entries[i].Collider, c))
                                {
                                    entries[i].Min = min;
                                    entries[i].Max = max;
                                }
                        }
                continue;
            }
            Unfile(c);
            c.CellMinX = x0;
            c.CellMinZ = z0;
            c.CellMaxX = x1;
            c.CellMaxZ = z1;
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
            {
                c.Oversized = true;
                s_Oversized.Add(c);
                continue;
            }
            c.Oversized = false;
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!s_Cells.TryGetValue(Key(x, z), out var list))
                    {
                        list = s_SparseLists.Count > 0 ? s_SparseLists.Pop() : new List<CellEntry>(4);
                        s_Cells[Key(x, z)] = list;
                    }
                    list.Add(new CellEntry { Collider = c, Min = min, Max = max });
                }
            s_MinX = Math.Min(s_MinX, x0);
            s_MinZ = Math.Min(s_MinZ, z0);
            s_MaxX = Math.Max(s_MaxX, x1);
            s_MaxZ = Math.Max(s_MaxZ, z1);
        }
        s_Dirty.Clear();
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each collider whose column the ray crosses within <paramref name="maxDistance"/>, columns
    /// nearest first, each collider once. <paramref name="visit"/> gets the distance at which the ray leaves the current
    /// column and returns the distance beyond which nothing more is wanted (max distance to see all).
    /// </summary>
    public static void Traverse<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        Sync();
        if (++s_Stamp == int.MaxValue) s_Stamp = 1;
        var limit = maxDistance;
        foreach (var c in s_Oversized)
        {
            if (c.QueryStamp == s_Stamp) continue;
            c.QueryStamp = s_Stamp;
            if (HitsBounds(c.bounds.Min, c.bounds.Max, ray, limit)) limit = visitor.Visit(c, ray, limit);
        }
        if (s_Cells.Count == 0) return;

        // Clip the ray to the occupied columns, so an endless ray ends.
        var o = new Vector2(ray.origin.X, ray.origin.Z);
        var d = new Vector2(ray.direction.X, ray.direction.Z);
        var boxMin = new Vector2(s_MinX, s_MinZ) * CellSize;
        var boxMax = new Vector2(s_MaxX + 1, s_MaxZ + 1) * CellSize;
        float tEnter = 0f, tExit = limit;
        for (var i = 0; i < 2; i++)
        {
            var oi = i == 0 ? o.X : o.Y;
            var di = i == 0 ? d.X : d.Y;
            var lo = i == 0 ? boxMin.X : boxMin.Y;
            var hi = i == 0 ? boxMax.X : boxMax.Y;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
        }
        if (tEnter > tExit) return;

        var start = o + d * tEnter;
        int cx = Math.Clamp(Cell(start.X), s_MinX, s_MaxX), cz = Math.Clamp(Cell(start.Y), s_MinZ, s_MaxZ);
        var stepX = d.X > 0 ? 1 : -1;
        var stepZ = d.Y > 0 ? 1 : -1;
        var nextX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
        var nextZ = MathF.Abs(d.Y) < 1e-9f ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Y) / d.Y;
        var deltaX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        var deltaZ = MathF.Abs(d.Y) < 1e-9f ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        var cellEnter = tEnter;
        while (true)
        {
            if (cellEnter > limit) return;
            if (s_Cells.TryGetValue(Key(cx, cz), out var list))
                foreach (ref readonly var e in CollectionsMarshal.AsSpan(list))
                {
                    if (!HitsBounds(e.Min, e.Max, ray, limit)) continue;
                    var c = e.Collider;
                    if (c.QueryStamp == s_Stamp) continue;
                    c.QueryStamp = s_Stamp;
                    limit = visitor.Visit(c, ray, limit);
                }
            if (nextX < nextZ)
            {
                cellEnter = nextX;
                cx += stepX;
                nextX += deltaX;
            }
            else
            {
                cellEnter = nextZ;
                cz += stepZ;
                nextZ += deltaZ;
            }
            if (cellEnter > tExit || float.IsInfinity(cellEnter) || cx < s_MinX || cx > s_MaxX || cz < s_MinZ || cz > s_MaxZ) return;
        }
    }

    // Whether the ray passes through the box within the limit; most filed colliders fail here.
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

    internal static void Reset()
    {
        s_Cells.Clear();
        s_Oversized.Clear();
        s_Dirty.Clear();
        Count = 0;
        s_MinX = s_MinZ = int.MaxValue;
        s_MaxX = s_MaxZ = int.MinValue;
    }
}

internal interface IColliderVisitor
{
    /// <summary>Looks at one collider; returns the distance beyond which nothing more is wanted.</summary>
    float Visit(Collider collider, in Ray ray, float limit);
}
