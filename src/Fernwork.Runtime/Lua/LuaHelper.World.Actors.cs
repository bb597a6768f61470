using System.Numerics;
using Fernwork.Engine.Navigation;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    /// <summary>Reused by every <see cref="CalPath"/> call.</summary>
    private static NavMeshPath? s_CalPath;

    private static readonly List<Vector3> s_PathPoints = new();

    /// <summary>
    /// The navigation path from (x0, z0) to (x, z) as points about <paramref name="space"/> apart, ending
    /// at the end point. Empty when no path exists, or when either end cannot be placed on the mesh
    /// within 100 (an unplaced end would otherwise send the path to infinity).
    /// </summary>
    public static Vector3[] CalPath(float x0, float z0, float x, float z, float space)
    {
        PathSampler.CheckSpace(space);
        if (!NavMesh.SamplePosition(new Vector3(x, 0f, z), out var end, 100f, NavMesh.AllAreas)) return [];
        if (!NavMesh.SamplePosition(new Vector3(x0, 0f, z0), out var start, 100f, NavMesh.AllAreas)) return [];
        s_CalPath ??= new NavMeshPath();
        if (!NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, s_CalPath)) return [];
        var count = s_CalPath.GetCornersNonAlloc(_PathCorners);
        s_PathPoints.Clear();
        PathSampler.Resample(_PathCorners.AsSpan(0, count), start.position, end.position, space, s_PathPoints);
        return [.. s_PathPoints];
    }

    /// <summary>
    /// The nearest walkable point to (x, z) within 100. When there is none the search's own answer is
    /// returned: a point whose components are all +infinity, which scripts test with <c>p.x == math.huge</c>.
    /// </summary>
    public static Vector3 CanWalkPos(float x, float z)
    {
        NavMesh.SamplePosition(new Vector3(x, 0f, z), out var hit, 100f, NavMesh.AllAreas);
        return hit.position;
    }

    /// <summary>Sets the nine dye values (hue, saturation, value for the red, green and blue mask channels) on every material of the model.</summary>
    public static void SetDye(Model model, float rh, float rs, float rv, float gh, float gs, float gv, float bh, float bs, float bv)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.ForEachMaterial(m =>
        {
            m.SetFloat("_RH", rh); m.SetFloat("_RS", rs); m.SetFloat("_RV", rv);
            m.SetFloat("_GH", gh); m.SetFloat("_GS", gs); m.SetFloat("_GV", gv);
            m.SetFloat("_BH", bh); m.SetFloat("_BS", bs); m.SetFloat("_BV", bv);
        });
    }

    /// <summary>Turns the object to face <paramref name="face"/> degrees about the vertical axis.</summary>
    public static void SetFace(Transform tf, float face)
    {
        ArgumentNullException.ThrowIfNull(tf);
        tf.localRotation = QuaternionMath.FromEulerDegrees(new Vector3(0f, face, 0f));
    }

    /// <summary>Moves <paramref name="transform"/> under <paramref name="parent"/> keeping its local placement, so it sits on the parent's attach point as authored.</summary>
    public static void SetModelParent(Transform transform, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.SetParent(parent, false);
    }
}
