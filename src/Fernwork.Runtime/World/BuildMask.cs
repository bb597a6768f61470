using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// A building's front edge, authored as a polyline: the mask's own position followed by its direct children's,
/// left to right; only x and z count. <see cref="SortQueue"/> orders all buildings front to back and
/// <see cref="CreateData"/> bakes the edges into the map's <see cref="MaskData"/>.
/// </summary>
public sealed class BuildMask : Behaviour
{
    public const int FirstQueue = 2002;
    public const int QueueStep = 2;

    /// <summary>Every enabled mask of the loaded content.</summary>
    public static List<BuildMask> s_List { get; } = new();

    /// <summary>The render queue the last <see cref="SortQueue"/> gave this building.</summary>
    public int m_Queue;

    protected override void OnEnable() => s_List.Add(this);

    protected override void OnDisable() => s_List.Remove(this);

    /// <summary>A nested mask merges its points into its parent's polyline and goes away.</summary>
    protected override void Update() => MergeIntoParent();

    public void MergeIntoParent()
    {
        var parent = transform.parent;
        if (parent is null || parent.gameObject.GetComponent<BuildMask>() is not { IsAlive: true }) return;
        while (transform.childCount > 0) transform.GetChild(0).SetParent(parent, worldPositionStays: true);
        DestroyImmediate(this);
    }

    /// <summary>The polyline: own position, then the direct children's, in child order.</summary>
    public int GetPoints(List<Vector3> into)
    {
        into.Clear();
        into.Add(transform.position);
        for (var i = 0; i < transform.childCount; i++) into.Add(transform.GetChild(i).position);
        return into.Count;
    }

    private static readonly List<Vector3> s_Points = new();

    /// <summary>
    /// Whether a segment spans <paramref name="point"/>'s x (both ends included): the first that does gives the
    /// edge point at that x and whether the point lies behind the edge (its z at or above the edge's).
    /// </summary>
    public bool Contains(Vector3 point, out Vector3 hit, out bool up)
    {
        GetPoints(s_Points);
        for (var i = 0; i + 1 < s_Points.Count; i++)
        {
            var a = s_Points[i];
            var b = s_Points[i + 1];
            var width = b.X - a.X;
            if (!(width > 0f) || point.X < a.X || point.X > b.X) continue;
            hit = Vector3.Lerp(a, b, (point.X - a.X) / width);
            up = point.Z >= hit.Z;
            return true;
        }
        hit = Vector3.Zero;
        up = false;
        return false;
    }

    /// <summary>
    /// Orders the enabled masks front to back and gives each a queue: the rearmost 2002, the next layer 2004,
    /// and so on. Masks caught in a cycle keep their previous queue.
    /// </summary>
    public static void SortQueue()
    {
        var nodes = new List<MaskNode>(s_List.Count);
        foreach (var m in s_List) nodes.Add(new MaskNode(m));
        for (var i = 0; i < nodes.Count; i++)
        {
            for (var j = i + 1; j < nodes.Count; j++)
            {
                var a = nodes[i];
                var b = nodes[j];
                if (a.m_BuildMask.Contains(b.m_BuildMask.transform.position, out _, out var up))
                {
                    if (up) Behind(b, a);
                    else Behind(a, b);
                }
                else if (b.m_BuildMask.Contains(a.m_BuildMask.transform.position, out _, out up))
                {
                    if (up) Behind(a, b);
                    else Behind(b, a);
                }
            }
        }

        var queue = FirstQueue;
        var layer = new List<MaskNode>();
        while (true)
        {
            layer.Clear();
            foreach (var n in nodes)
                if (!n.m_Marked && n.m_NextNodes.Count == 0) layer.Add(n);
            if (layer.Count == 0) break;
            foreach (var n in layer)
            {
                n.m_Marked = true;
                n.m_BuildMask.m_Queue = queue;
                foreach (var front in n.m_PreNodes) front.m_NextNodes.Remove(n);
            }
            queue += QueueStep;
        }
    }

    private static void Behind(MaskNode back, MaskNode front)
    {
        front.m_NextNodes.Add(back);
        back.m_PreNodes.Add(front);
    }

    /// <summary>
    /// Sorts, then bakes every mask's segments (x, z) with its queue − 1, so a character behind a building is
    /// drawn just before it and after every building behind it.
    /// </summary>
    public static MaskData CreateData()
    {
        SortQueue();
        var starts = new List<Vector2>();
        var ends = new List<Vector2>();
        var queues = new List<int>();
        var points = new List<Vector3>();
        foreach (var m in s_List)
        {
            m.GetPoints(points);
            for (var i = 0; i + 1 < points.Count; i++)
            {
                starts.Add(new Vector2(points[i].X, points[i].Z));
                ends.Add(new Vector2(points[i + 1].X, points[i + 1].Z));
                queues.Add(m.m_Queue - 1);
            }
        }
        return new MaskData { m_Start = [.. starts], m_End = [.. ends], m_Queue = [.. queues] };
    }

    /// <summary>The mask whose edge lies nearest below <paramref name="point"/> on screen, or null.</summary>
    public static BuildMask? SreachBuildMask(Vector3 point)
    {
        BuildMask? best = null;
        var bestZ = float.MinValue;
        foreach (var m in s_List)
        {
            if (!m.Contains(point, out var hit, out var up) || !up) continue;
            if (best is null || hit.Z > bestZ)
            {
                best = m;
                bestZ = hit.Z;
            }
        }
        return best;
    }
}
