using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// The process-wide active navigation set and its queries. Data is added by handle and searched together;
/// a path runs within one added mesh. Main thread only.
/// </summary>
public static class NavMesh
{
    static NavMesh() => Core.EngineResets.Register(RemoveAllNavMeshData);

    public const int AllAreas = -1;

    /// <summary>How far a path's ends may lie from the mesh; they are moved onto it.</summary>
    public const float PathEndTolerance = 1f;

    private static readonly List<(int Id, NavMeshData Data)> s_Active = new();
    private static int s_NextId;

    /// <summary>Makes <paramref name="data"/> searchable; keep the handle to remove it again.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.IsAlive) throw new ArgumentException("the navigation data was destroyed", nameof(data));
        var id = ++s_NextId;
        s_Active.Add((id, data));
        return new NavMeshDataInstance(id);
    }

    /// <summary>Takes the handle's data out of the active set; an old or default handle is harmless.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        for (var i = 0; i < s_Active.Count; i++)
            if (s_Active[i].Id == instance.Id)
            {
                s_Active.RemoveAt(i);
                return;
            }
    }

    public static void RemoveAllNavMeshData() => s_Active.Clear();

    /// <summary>Number of meshes in the active set.</summary>
    public static int ActiveCount => s_Active.Count;

    internal static bool IsActive(int id)
    {
        foreach (var (i, _) in s_Active)
            if (i == id) return true;
        return false;
    }

    /// <summary>
    /// The nearest mesh point to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> on a polygon whose
    /// area is in <paramref name="areaMask"/> (bit 1 &lt;&lt; area). Returns false with <see cref="NavMeshHit.None"/>
    /// (position +infinity) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = NavMeshHit.None;
        foreach (var (_, data) in s_Active)
        {
            if (!data.IsAlive) continue;
            var poly = data.Grid.FindNearest(sourcePosition, MathF.Min(maxDistance, hit.distance), areaMask, out var p, out var d);
            if (poly < 0 || d >= hit.distance) continue;
            hit = new NavMeshHit { position = p, distance = d, mask = 1 << data.Area(poly), hit = true };
        }
        return hit.hit;
    }

    /// <summary>
    /// The path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> over polygons whose area is in
    /// <paramref name="areaMask"/>, into <paramref name="path"/>: the first corner is the start, the last the end, and
    /// between them only the points where the path turns. False (and no corners) when either end is farther than
    /// <see cref="PathEndTolerance"/> from the mesh or the ends are not connected.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        foreach (var (_, data) in s_Active)
        {
            if (!data.IsAlive) continue;
            var startPoly = data.Grid.FindNearest(sourcePosition, PathEndTolerance, areaMask, out var start, out _);
            if (startPoly < 0) continue;
            var endPoly = data.Grid.FindNearest(targetPosition, PathEndTolerance, areaMask, out var end, out _);
            if (endPoly < 0) continue;
            return data.Search.FindPath(startPoly, start, endPoly, end, areaMask, path);
        }
        return false;
    }
}
