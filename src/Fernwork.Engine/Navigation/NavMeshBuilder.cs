using System.Globalization;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Operation.Valid;
using NetTopologySuite.Triangulate.Polygon;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// Bakes a walkable outline with holes and area regions into a triangle mesh. The walkable ground
/// (outline minus holes) and the region borders are noded together into faces; each walkable face takes the
/// area of the last region that holds it and is cut into triangles by a constrained Delaunay triangulation
/// on its own vertices, so triangles never straddle a region border and neighbours share exact edges.
/// </summary>
public static class NavMeshBuilder
{
    private static readonly GeometryFactory s_Factory = new(new PrecisionModel(PrecisionModels.Floating));

    /// <summary>
    /// Joining a face's holes into its shell costs the triangulator time quadratic in the face's size, so ground
    /// of more than <see cref="WholeVertices"/> vertices (about a second's work) is cut by a grid into pieces of
    /// about <see cref="PieceVertices"/>. Smaller ground is triangulated whole: cuts add vertices and so change
    /// which of two equally short routes a path takes.
    /// </summary>
    internal const int WholeVertices = 10_000;

    internal const int PieceVertices = 1024;

    public static NavMeshData Build(NavMeshBuildInput input, string? name = null) => Build(input, name, WholeVertices);

    internal static NavMeshData Build(NavMeshBuildInput input, string? name, int wholeVertices)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.DefaultArea is < 0 or > NavMeshData.MaxArea) throw new NavMeshBuildException($"default area {input.DefaultArea} is outside 0–{NavMeshData.MaxArea}");
        var outline = Ring(input.Outline, "outline");
        Geometry walkable = outline;
        var holes = new List<Geometry>(input.Holes.Count);
        var preparedOutline = PreparedGeometryFactory.Prepare(outline);
        for (var i = 0; i < input.Holes.Count; i++)
        {
            var hole = Ring(input.Holes[i], $"hole {i}");
            if (!preparedOutline.Covers(hole)) throw new NavMeshBuildException($"hole {i}: lies (partly) outside the outline");
            holes.Add(hole);
        }
        if (holes.Count > 0) walkable = CutHoles(outline, preparedOutline, holes);
        if (walkable.IsEmpty || walkable.Area <= 0) throw new NavMeshBuildException("outline: the holes leave no walkable ground");

        var regions = new List<(Geometry Shape, int Area)>();
        for (var i = 0; i < input.Areas.Count; i++)
        {
            var r = input.Areas[i];
            if (r.Area is < 0 or > NavMeshData.MaxArea) throw new NavMeshBuildException($"area region {i}: area {r.Area} is outside 0–{NavMeshData.MaxArea}");
            regions.Add((Ring(r.Polygon, $"area region {i}"), r.Area));
        }

        // Node every border against every other, so the constraints never cross.
        var lines = new List<Geometry> { walkable.Boundary };
        foreach (var (shape, _) in regions)
        {
            var inside = shape.Boundary.Intersection(walkable);
            if (!inside.IsEmpty) lines.Add(inside);
        }
        lines.AddRange(CutLines(walkable, wholeVertices));
        var noded = s_Factory.BuildGeometry(lines).Union();

        // The faces of the noded borders share their edges vertex for vertex, so triangulating each face on its
        // own vertices keeps the mesh connected across region borders.
        var polygonizer = new Polygonizer();
        polygonizer.Add(noded);
        var prepared = PreparedGeometryFactory.Prepare(walkable);
        var triangles = new List<Geometry>();
        foreach (var face in polygonizer.GetPolygons())
        {
            var inside = face.InteriorPoint;
            if (!prepared.Contains(inside)) continue;
            var area = input.DefaultArea;
            foreach (var (shape, a) in regions)
                if (shape.Contains(inside)) area = a;
            Geometry result;
            try
            {
                result = ConstrainedDelaunayTriangulator.Triangulate(face);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
            {
                throw new NavMeshBuildException(string.Create(CultureInfo.InvariantCulture,
                    $"outline: the ground near ({inside.X:0.###}, {inside.Y:0.###}) cannot be triangulated ({e.Message})"));
            }
            for (var t = 0; t < result.NumGeometries; t++)
            {
                var tri = result.GetGeometryN(t);
                tri.UserData = area;
                triangles.Add(tri);
            }
        }

        var vertices = new List<Vector3>();
        var index = new Dictionary<(double, double), int>();
        var polygonIndices = new List<int>();
        var areas = new List<byte>();
        foreach (var g in triangles)
        {
            if (g is not Polygon tri || tri.Area <= 1e-12) continue;
            var area = (int)tri.UserData!;
            var ring = tri.ExteriorRing.Coordinates;
            for (var k = 0; k < 3; k++)
            {
                var c = ring[k];
                if (!index.TryGetValue((c.X, c.Y), out var vi))
                {
                    vi = vertices.Count;
                    index[(c.X, c.Y)] = vi;
                    vertices.Add(new Vector3((float)c.X, input.Height, (float)c.Y));
                }
                polygonIndices.Add(vi);
            }
            areas.Add((byte)area);
        }
        if (areas.Count == 0) throw new NavMeshBuildException("outline: no walkable triangles");
        var counts = new int[areas.Count];
        Array.Fill(counts, 3);
        return new NavMeshData(vertices.ToArray(), counts, polygonIndices.ToArray(), areas.ToArray(), name);
    }

    /// <summary>
    /// Straight lines across the ground's bounds, as many as cut it into pieces of about
    /// <see cref="PieceVertices"/> vertices; noded with the borders, they bound the faces without crossing them.
    /// </summary>
    private static List<Geometry> CutLines(Geometry walkable, int wholeVertices)
    {
        var cuts = new List<Geometry>();
        var vertexCount = walkable.NumPoints;
        if (vertexCount <= wholeVertices) return cuts;
        var env = walkable.EnvelopeInternal;
        var cell = Math.Sqrt(env.Area * PieceVertices / vertexCount);
        var columns = Math.Max(1, (int)Math.Round(env.Width / cell));
        var rows = Math.Max(1, (int)Math.Round(env.Height / cell));
        // Off the round fractions of the bounds, where authored edges and straight paths tend to lie.
        const double offset = 0.382;
        for (var i = 1; i < columns; i++)
        {
            var x = env.MinX + env.Width * (i - offset) / columns;
            cuts.Add(s_Factory.CreateLineString([new Coordinate(x, env.MinY), new Coordinate(x, env.MaxY)]));
        }
        for (var j = 1; j < rows; j++)
        {
            var y = env.MinY + env.Height * (j - offset) / rows;
            cuts.Add(s_Factory.CreateLineString([new Coordinate(env.MinX, y), new Coordinate(env.MaxX, y)]));
        }
        return cuts;
    }

    /// <summary>
    /// The outline minus the holes. Holes that overlap or touch are merged first, group by group; a merged hole
    /// that lies strictly inside the outline and holds no island simply becomes one of the walkable polygon's
    /// holes, which costs no overlay. The others (touching the outline, or around an island of ground) are cut
    /// out of that polygon by one overlay; a union of all holes at once would cost far more on large ground.
    /// </summary>
    private static Geometry CutHoles(Polygon outline, IPreparedGeometry preparedOutline, List<Geometry> holes)
    {
        var index = new STRtree<int>();
        for (var i = 0; i < holes.Count; i++) index.Insert(holes[i].EnvelopeInternal, i);
        var group = new int[holes.Count];
        for (var i = 0; i < group.Length; i++) group[i] = i;
        int Root(int i)
        {
            while (group[i] != i) i = group[i] = group[group[i]];
            return i;
        }
        for (var i = 0; i < holes.Count; i++)
            foreach (var j in index.Query(holes[i].EnvelopeInternal))
                if (j > i && Root(i) != Root(j) && holes[i].Intersects(holes[j])) group[Root(j)] = Root(i);

        var rings = new List<LinearRing>();
        var awkward = new List<Geometry>();
        foreach (var members in Enumerable.Range(0, holes.Count).GroupBy(Root))
        {
            var merged = members.Count() == 1 ? holes[members.Key] : s_Factory.BuildGeometry(members.Select(i => holes[i]).ToList()).Union();
            for (var k = 0; k < merged.NumGeometries; k++)
            {
                var part = merged.GetGeometryN(k);
                if (part is Polygon { NumInteriorRings: 0 } simple && preparedOutline.ContainsProperly(simple)) rings.Add(simple.Shell);
                else awkward.Add(part);
            }
        }
        Geometry ground = s_Factory.CreatePolygon(outline.Shell, rings.ToArray());
        return awkward.Count == 0 ? ground : ground.Difference(s_Factory.BuildGeometry(awkward).Union());
    }

    private static Polygon Ring(IReadOnlyList<Vector2>? points, string what)
    {
        if (points is null || points.Count < 3) throw new NavMeshBuildException($"{what}: needs at least 3 points");
        var coords = new Coordinate[points.Count + 1];
        for (var i = 0; i < points.Count; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y)) throw new NavMeshBuildException($"{what}: point {i} is not finite");
            coords[i] = new Coordinate(points[i].X, points[i].Y);
        }
        coords[^1] = coords[0].Copy();
        var polygon = s_Factory.CreatePolygon(coords);
        var check = new IsValidOp(polygon);
        if (!check.IsValid)
        {
            var error = check.ValidationError;
            throw new NavMeshBuildException(string.Create(CultureInfo.InvariantCulture,
                $"{what}: {error.Message.ToLowerInvariant()} at ({error.Coordinate.X:0.###}, {error.Coordinate.Y:0.###})"));
        }
        if (polygon.Area <= 0) throw new NavMeshBuildException($"{what}: has no area");
        return polygon;
    }
}
