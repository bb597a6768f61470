using System.Numerics;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// The answer of a nearest-point search. When nothing was found <see cref="hit"/> is false and
/// <see cref="position"/> and <see cref="distance"/> are +infinity in every component, so a caller that uses
/// the position unchecked gets a point that is plainly off the map rather than a plausible wrong one.
/// </summary>
public struct NavMeshHit
{
    public Vector3 position;

    public float distance;

    /// <summary>1 &lt;&lt; area of the polygon that holds <see cref="position"/>; 0 when nothing was found.</summary>
    public int mask;

    public bool hit;

    public static NavMeshHit None => new()
    {
        position = new Vector3(float.PositiveInfinity),
        distance = float.PositiveInfinity,
        mask = 0,
        hit = false,
    };
}
