using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// Evenly spaced points along a corner path, for drawing a route on the map or a minimap. Spacing
/// is measured on the ground (x/z); heights are interpolated along.
/// </summary>
public static class PathSampler
{
    /// <summary>Most points one call may produce: a tiny spacing over a long path is refused, not allocated.</summary>
    public const int MaxPoints = 16384;

    /// <summary>
    /// Each segment of <paramref name="corners"/> (the first is taken as <paramref name="start"/>) cut into
    /// round(length / space) equal steps, every step's first point added, then <paramref name="end"/>.
    /// </summary>
    public static void Resample(ReadOnlySpan<Vector3> corners, Vector3 start, Vector3 end, float space, List<Vector3> into)
    {
        CheckSpace(space);
        if (corners.Length >= 2)
        {
            var prev = start;
            for (var i = 1; i < corners.Length; i++)
            {
                var c = corners[i];
                var n = (int)MathF.Floor(Ground(prev, c) / space + 0.5f);
                if (into.Count + n >= MaxPoints) throw TooMany("Game.LuaHelper.CalPath", space);
                for (var j = 0; j < n; j++) into.Add(prev + (c - prev) * ((float)j / n));
                prev = c;
            }
        }
        into.Add(end);
    }

    /// <summary>Horizontal distance between two points.</summary>
    public static float Ground(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static void CheckSpace(float space)
    {
        if (!(space > 0f) || float.IsInfinity(space))
            throw new ArgumentOutOfRangeException(nameof(space), space, "the spacing of path points must be a positive number");
    }

    // A script error in one line, as the scripts' other argument errors read.
    internal static Fernwork.Lua.LuaException TooMany(string member, float space) =>
        new($"{member}: a spacing of {space} gives more than {MaxPoints} path points");
}
