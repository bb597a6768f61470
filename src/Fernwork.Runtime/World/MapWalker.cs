using System.Numerics;
using Fernwork.Engine.Navigation;

namespace Fernwork.Runtime.World;

/// <summary>
/// A character, follower, mount or marker that moves over the ground: along a navigation path
/// (<see cref="Path2Pos"/>), straight (<see cref="Fly2Pos"/>), after another walker inside a distance
/// band (<see cref="SetFollowTarget"/>) or glued to an object (<see cref="SetCombineTarget"/>). It turns
/// its body toward its travel and switches the walk clip of its models.
/// </summary>
public partial class MapWalker : MapObject
{
    public static int MAX_CORNERS = 64;

    /// <summary>Recycles corner arrays, so walking allocates nothing per path.</summary>
    public static ArrayCache<Vector3> s_VectorCaches = new(16);

    public Transform? m_BodyNode;
    public Transform? m_OverHeadNode;
    public Transform? m_HeightNode;
    public Transform? m_RotateNode;
    public GameObject? m_Shadow;
    public float m_MoveSpeed = 3f;
    public float m_RotateSpeed = 10f;
    public float m_TargetError = 0.1f;
    public MapWalker? m_FollowTarget;
    public Transform? m_CombineTarget;
    public float m_SqrMinFollowDistance;
    public float m_SqrMaxFollowDistance;
    public bool m_Following;
    public Vector3 m_CommandPos = new(float.MaxValue, float.MaxValue, float.MaxValue);
    public bool m_Pathing;
    public NavMeshPath? m_NavPath;
    public Vector3[]? m_PathCorners;
    public int m_PathIndex;
    public int m_PathMaxIndex;

    private Model[]? _moveModels;

    /// <summary>Models whose walk flag follows this walker's motion.</summary>
    public Model[]? m_MoveModels
    {
        get => _moveModels;
        set => _moveModels = value;
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of movement over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (EngineObject.IsLive(m_CombineTarget)) return;
        m_CombineTarget = null;
        m_AutoY = true;

        if (EngineObject.IsLive(m_FollowTarget))
        {
            StepFollowing(m_FollowTarget, dt);
            return;
        }
        if (!m_Pathing || m_PathCorners is null)
        {
            SetWalking(false);
            return;
        }
        StepPath(m_PathCorners, dt);
    }

    private void StepFollowing(MapWalker target, float dt)
    {
        var t = target.transform.position;
        var p = transform.position;
        var q = new Vector3(p.X, t.Y, p.Z);
        var d2 = Vector3.DistanceSquared(t, q);
        if (!m_Following)
        {
            if (d2 > m_SqrMaxFollowDistance) m_Following = true;
            else
            {
                SetWalking(false);
                return;
            }
        }
        if (d2 < m_SqrMinFollowDistance)
        {
            m_Following = false;
            SetWalking(false);
            return;
        }
        Turn(t - q, dt);
        var step = dt * target.m_MoveSpeed;
        // The further behind, the faster: by the squared distance over the squared start distance.
        if (d2 > m_SqrMaxFollowDistance) step *= d2 / m_SqrMaxFollowDistance;
        transform.position = MoveTowards(q, t, step);
        SetWalking(true);
    }

    private void StepPath(Vector3[] corners, float dt)
    {
        var step = dt * m_MoveSpeed;
        var p = transform.position;
        var h = p.Y;
        var c = AtHeight(corners[m_PathIndex], h);
        var dist = Vector3.Distance(p, c);
        while (m_PathIndex < m_PathMaxIndex && dist < step)
        {
            step -= dist;
            p = c;
            m_PathIndex++;
            c = AtHeight(corners[m_PathIndex], h);
            dist = Vector3.Distance(p, c);
        }
        var moved = MoveTowards(p, c, step);
        transform.position = moved;
        SetWalking(true);
        Turn(c - p, dt);
        if (Vector3.Distance(moved, c) < 0.001f) m_PathIndex++;
        if (m_PathIndex > m_PathMaxIndex) EndPath();
    }

    protected override void LateUpdate()
    {
        RunDrawOrderPass();
        if (!EngineObject.IsLive(m_CombineTarget)) return;
        transform.position = m_CombineTarget.position;
        if (EngineObject.IsLive(m_BodyNode))
            m_BodyNode.localRotation = Yaw(m_CombineTarget.eulerAngles.Y);
        m_AutoY = false;
    }

    /// <summary>Walks to (x, z) along the navigation mesh.</summary>
    public void Path2Pos(float x, float z)
    {
        // NaN or infinity (a division by zero in the script) has no place on the mesh to look for.
        if (!float.IsFinite(x) || !float.IsFinite(z))
            throw new ArgumentOutOfRangeException(nameof(x), $"MapWalker.Path2Pos: the target ({x}, {z}) is not a finite point");
        if (EngineObject.IsLive(m_FollowTarget)) return;
        m_NavPath ??= new NavMeshPath();
        if (m_Pathing && IsRepeat(x, z)) return;
        m_CommandPos = new Vector3(x, 0f, z);
        if (!NavMesh.SamplePosition(new Vector3(x, 0f, z), out var end, 100f, NavMesh.AllAreas))
        {
            Log.Warning($"MapWalker.Path2Pos: ({x}, {z}) is not on the navigation mesh; {Name} does not move there");
            return;
        }
        var p = transform.position;
        if (!NavMesh.SamplePosition(new Vector3(p.X, end.position.Y, p.Z), out var start, 100f, NavMesh.AllAreas))
        {
            Log.Warning($"MapWalker.Path2Pos: {Name} stands off the navigation mesh at ({p.X}, {p.Z}); it cannot walk a path");
            return;
        }
        if (!NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, m_NavPath) || m_NavPath.cornerCount == 0)
        {
            // Unreachable: stop, and give the old corners back so nothing reports a path that is no longer walked.
            Log.Warning($"MapWalker.Path2Pos: no path leads {Name} from ({start.position.X}, {start.position.Z}) to ({end.position.X}, {end.position.Z}); it stops");
            EndPath();
            return;
        }
        m_Pathing = true;
        m_PathCorners ??= s_VectorCaches.ApplyCache(MAX_CORNERS);
        var count = m_NavPath.GetCornersNonAlloc(m_PathCorners);
        m_PathIndex = 0;
        m_PathMaxIndex = count - 1;
    }

    /// <summary>Moves straight to (x, z), ignoring the navigation mesh.</summary>
    public void Fly2Pos(float x, float z)
    {
        // A non-finite target would carry the walker's own position off with it.
        if (!float.IsFinite(x) || !float.IsFinite(z))
            throw new ArgumentOutOfRangeException(nameof(x), $"MapWalker.Fly2Pos: the target ({x}, {z}) is not a finite point");
        if (EngineObject.IsLive(m_FollowTarget)) return;
        if (m_Pathing && IsRepeat(x, z)) return;
        var p = transform.position;
        m_CommandPos = new Vector3(x, p.Y, z);
        m_Pathing = true;
        m_PathCorners ??= s_VectorCaches.ApplyCache(MAX_CORNERS);
        m_PathCorners[0] = p;
        m_PathCorners[1] = new Vector3(x, p.Y, z);
        m_PathIndex = 0;
        m_PathMaxIndex = 1;
    }

    /// <summary>Follows <paramref name="target"/>: starts beyond <paramref name="maxdis"/>, stops inside <paramref name="mindis"/>.</summary>
    public void SetFollowTarget(MapWalker? target, float mindis, float maxdis)
    {
        m_FollowTarget = target;
        m_SqrMinFollowDistance = mindis * mindis;
        m_SqrMaxFollowDistance = maxdis * maxdis;
        if (!EngineObject.IsLive(target)) return;
        EndPath();
        m_CombineTarget = null;
        var t = target.transform.position;
        var p = transform.position;
        var dx = t.X - p.X;
        var dz = t.Z - p.Z;
        if (dx * dx + dz * dz >= m_SqrMinFollowDistance) return;
        // Too close to start with: stand somewhere inside the near circle instead of on top of the leader.
        var angle = EngineRandom.Range(0f, MathF.Tau);
        var radius = mindis * MathF.Sqrt(EngineRandom.Range(0f, 1f));
        var probe = new Vector3(t.X + radius * MathF.Sin(angle), 0f, t.Z + radius * MathF.Cos(angle));
        if (NavMesh.SamplePosition(probe, out var hit, 100f, NavMesh.AllAreas)) transform.position = hit.position;
    }

    public void ClearFollowTarget() => m_FollowTarget = null;

    /// <summary>Glues the walker to <paramref name="target"/>; none releases it.</summary>
    public void SetCombineTarget(Transform? target)
    {
        m_CombineTarget = target;
        if (!EngineObject.IsLive(target)) return;
        m_FollowTarget = null;
        EndPath();
    }

    /// <summary>The corners still ahead, from the one being approached to the last; none when no path is held.</summary>
    public Vector3[]? GetPathCorners()
    {
        if (m_PathCorners is null) return null;
        var n = System.Math.Max(0, m_PathMaxIndex - m_PathIndex + 1);
        var result = new Vector3[n];
        Array.Copy(m_PathCorners, m_PathIndex, result, 0, n);
        return result;
    }

    /// <summary>
    /// The rest of the path as points about <paramref name="space"/> apart in the coordinates of a minimap
    /// rectangle; none when no path is held. Each segment's points start at its far corner and step back.
    /// </summary>
    public Vector3[]? GetMapPaths(Map map, Engine.UI.RectTransform rect, float space)
    {
        if (m_PathCorners is null) return null;
        PathSampler.CheckSpace(space);
        var points = new List<Vector3>();
        var prev = transform.position;
        for (var i = m_PathIndex; i <= m_PathMaxIndex; i++)
        {
            var c = m_PathCorners[i];
            var length = PathSampler.Ground(prev, c);
            if (length <= space / 4f) continue;
            var n = (int)MathF.Floor(length / space);
            if (points.Count + n >= PathSampler.MaxPoints) throw PathSampler.TooMany("Game.MapWalker.GetMapPaths", space);
            var back = new Vector3(prev.X - c.X, 0f, prev.Z - c.Z) / length;
            for (var j = 0; j <= n; j++) points.Add(MinimapGeometry.MapToUi(map, rect, c + back * (j * space)));
            prev = c;
        }
        return [.. points];
    }

    /// <summary>Resets for reuse from a pool when <paramref name="recycle"/> is true.</summary>
    public void Recycle(bool recycle)
    {
        if (!recycle) return;
        m_Following = false;
        m_MoveModels = null;
        m_FollowTarget = null;
        m_CombineTarget = null;
        EndPath();
        if (EngineObject.IsLive(m_HeightNode)) m_HeightNode.localPosition = Vector3.Zero;
        if (EngineObject.IsLive(m_RotateNode)) m_RotateNode.localPosition = Vector3.Zero;
        m_SortLevel = 0;
        m_AutoY = true;
        if (EngineObject.IsLive(m_Shadow)) m_Shadow.SetActive(true);
        Util.ChgAllLayer(gameObject, 0, true);
    }

    protected override void OnDestroy() => EndPath();

    /// <summary>Stops pathing and returns the corner array to the cache.</summary>
    private void EndPath()
    {
        m_Pathing = false;
        if (m_PathCorners is null) return;
        s_VectorCaches.ReleaseCache(m_PathCorners);
        m_PathCorners = null;
    }

    // A new target within the tolerance of the last accepted one (on the ground) is the same command.
    private bool IsRepeat(float x, float z)
    {
        var dx = x - m_CommandPos.X;
        var dz = z - m_CommandPos.Z;
        return dx * dx + dz * dz <= m_TargetError * m_TargetError;
    }

    private void Turn(Vector3 direction, float dt)
    {
        if (!EngineObject.IsLive(m_BodyNode)) return;
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-12f) return;
        var yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        var t = System.Math.Min(dt * m_RotateSpeed, 1f);
        m_BodyNode.localRotation = Quaternion.Lerp(m_BodyNode.localRotation, Yaw(yaw), t);
    }

    private static Quaternion Yaw(float degrees) => QuaternionMath.FromEulerDegrees(new Vector3(0f, degrees, 0f));

    private void SetWalking(bool walking)
    {
        var models = _moveModels;
        if (models is null) return;
        for (var i = 0; i < models.Length; i++)
        {
            var m = models[i];
            if (EngineObject.IsLive(m)) m.m_Walking = walking;
        }
    }

    private static Vector3 AtHeight(Vector3 v, float h) => new(v.X, h, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d * (maxStep / len);
    }
}
