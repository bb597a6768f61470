using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Simplify;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>Blocking shapes merged into the obstacles of the walkable ground, and building front edges from cells.</summary>
public static class TiledNavigation
{
    private static readonly GeometryFactory s_Factory = new();

    /// <summary>
    /// The blocking shapes (map units) merged, cut to the outline and simplified: touching blocked cells become
    /// one obstacle. A walkable pocket enclosed on all sides by blocking shapes is blocked too.
    /// </summary>
    public static float[][][] Obstacles(List<List<Vector2>> shapes, float[][] outline)
    {
        var polys = new List<Geometry>();
        foreach (var s in shapes)
        {
            if (s.Count < 3) continue;
            var ring = s.Select(p => new Coordinate(p.X, p.Y)).Append(new Coordinate(s[0].X, s[0].Y)).ToArray();
            var poly = s_Factory.CreatePolygon(ring);
            // A self-crossing hand-drawn shape is repaired rather than refused.
            polys.Add(poly.IsValid ? poly : poly.Buffer(0));
        }
        if (polys.Count == 0) return [];
        var bound = s_Factory.CreatePolygon(outline.Select(p => new Coordinate(p[0], p[1])).Append(new Coordinate(outline[0][0], outline[0][1])).ToArray());
        if (!bound.IsValid) bound = (Polygon)bound.Buffer(0);
        var merged = s_Factory.BuildGeometry(polys).Union().Intersection(bound);
        merged = TopologyPreservingSimplifier.Simplify(merged, 1e-4);
        var result = new List<float[][]>();
        for (var i = 0; i < merged.NumGeometries; i++)
        {
            if (merged.GetGeometryN(i) is not Polygon p || p.Area < 1e-6) continue;
            var coords = p.ExteriorRing.Coordinates;
            result.Add(coords.Take(coords.Length - 1).Select(c => new[] { (float)c.X, (float)c.Y }).ToArray());
        }
        return result.ToArray();
    }

    /// <summary>A line (map units) widened to a band <paramref name="half"/> each side, with square ends.</summary>
    public static List<List<Vector2>> Buffer(List<Vector2> line, float half)
    {
        if (line.Count < 2 || !(half > 0f)) return [];
        var ls = s_Factory.CreateLineString(line.Select(p => new Coordinate(p.X, p.Y)).ToArray());
        var band = ls.Buffer(half, new BufferParameters { EndCapStyle = EndCapStyle.Flat, JoinStyle = JoinStyle.Mitre });
        var result = new List<List<Vector2>>();
        for (var i = 0; i < band.NumGeometries; i++)
            if (band.GetGeometryN(i) is Polygon p)
                result.Add(p.ExteriorRing.Coordinates.SkipLast(1).Select(c => new Vector2((float)c.X, (float)c.Y)).ToList());
        return result;
    }

    /// <summary>
    /// The lowest (smallest z) of several left-to-right polylines at every x where one of them has a point: the
    /// front edge of a piece made of many cells, strictly increasing in x.
    /// </summary>
    public static List<Vector2> LowerEnvelope(List<List<Vector2>> lines)
    {
        var xs = lines.SelectMany(l => l).Select(p => MathF.Round(p.X, 4)).Distinct().Order().ToList();
        var result = new List<Vector2>();
        foreach (var x in xs)
        {
            var best = float.PositiveInfinity;
            foreach (var l in lines)
                for (var i = 1; i < l.Count; i++)
                {
                    var (a, b) = (l[i - 1], l[i]);
                    if (x < MathF.Round(a.X, 4) || x > MathF.Round(b.X, 4)) continue;
                    var z = b.X - a.X > 1e-6f ? a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X) : MathF.Min(a.Y, b.Y);
                    best = MathF.Min(best, z);
                }
            if (float.IsFinite(best)) result.Add(new Vector2(x, best));
        }
        // Drop points that lie on the line through their neighbours.
        for (var i = result.Count - 2; i >= 1; i--)
        {
            var (a, b, c) = (result[i - 1], result[i], result[i + 1]);
            var z = a.Y + (c.Y - a.Y) * (b.X - a.X) / (c.X - a.X);
            if (MathF.Abs(z - b.Y) < 1e-4f) result.RemoveAt(i);
        }
        return result;
    }
}
