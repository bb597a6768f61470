using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// The map's occlusion segments: each the front edge of a building (start x &lt; end x, points as x, z)
/// with the render queue an object standing behind it takes. Baked by <see cref="BuildMask.CreateData"/>.
/// </summary>
public sealed class MaskData
{
    /// <summary>Queue of an object with no building in front of it: after every building.</summary>
    public const int FrontQueue = 2512;

    public Vector2[] m_Start = [];
    public Vector2[] m_End = [];
    public int[] m_Queue = [];

    /// <summary>
    /// The queue for a point (x, map z <paramref name="y"/>): that of the nearest building front edge below
    /// the point on screen, or <see cref="FrontQueue"/>. A point at a segment's start x is not covered by it.
    /// </summary>
    public int GetQueue(float x, float y)
    {
        var result = FrontQueue;
        var best = float.MinValue;
        // Arrays of unequal length (hand-edited content) are read up to the shortest.
        var n = Math.Min(m_Start.Length, Math.Min(m_End.Length, m_Queue.Length));
        for (var i = 0; i < n; i++)
        {
            var start = m_Start[i];
            var end = m_End[i];
            var d = x - start.X;
            var width = end.X - start.X;
            if (!(d > 0f && d < width)) continue;
            var zi = start.Y + (end.Y - start.Y) * d / width;
            if (zi > best && y >= zi)
            {
                result = m_Queue[i];
                best = zi;
            }
        }
        return result;
    }
}
