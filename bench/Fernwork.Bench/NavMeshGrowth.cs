using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Navigation;

namespace Fernwork.Bench;

/// <summary>
/// How baking a navigation mesh grows with the ground: `navmesh-growth [ROUNDS]`. The field is the path
/// benchmark's (staggered 2.5 × 2.5 obstacles every 8 units) made larger at the same density, so about 25k,
/// 50k and 100k triangles. For each it prints the median bake over rounds, the range, the growth per doubling
/// beside what n log n allows, and the corner count of a path across (the path must still turn).
/// </summary>
internal static class NavMeshGrowth
{
    private static readonly (int Columns, int Rows)[] Sizes = [(110, 38), (156, 54), (221, 76)];

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "navmesh-growth") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        using var host = new EngineTestHost();
        Fernwork.Engine.Core.EngineObject.DestroyImmediate(NavMeshBuilder.Build(Field(20, 8))); // warm-up
        var medians = new double[Sizes.Length];
        var polygons = new int[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var input = Field(Sizes[i].Columns, Sizes[i].Rows);
            var times = new double[rounds];
            NavMeshData? mesh = null;
            for (var r = 0; r < rounds; r++)
            {
                if (mesh is not null) Fernwork.Engine.Core.EngineObject.DestroyImmediate(mesh);
                var t0 = Stopwatch.GetTimestamp();
                mesh = NavMeshBuilder.Build(input);
                times[r] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            }
            polygons[i] = mesh!.PolygonCount;
            medians[i] = times.Order().ElementAt(rounds / 2);
            var corners = PathAcross(mesh, Sizes[i].Columns * 8 + 6, Sizes[i].Rows * 8 + 4);
            Console.WriteLine($"{input.Holes.Count,6} obstacles, {polygons[i],7} polygons: bake {medians[i],6:F2} s ({times.Min():F2}–{times.Max():F2})   path across {corners} corners");
            Fernwork.Engine.Core.EngineObject.DestroyImmediate(mesh);
        }
        for (var i = 1; i < Sizes.Length; i++)
        {
            // Per doubling of the polygons, so sizes that are not exact doublings compare fairly.
            var doublings = Math.Log2((double)polygons[i] / polygons[i - 1]);
            var growth = Math.Pow(medians[i] / medians[i - 1], 1 / doublings);
            var nLogN = 2 * Math.Log(2.0 * polygons[i - 1]) / Math.Log(polygons[i - 1]);
            Console.WriteLine($"growth per doubling {polygons[i - 1]} → {polygons[i]}: {growth:F2} × (n log n: {nLogN:F2} ×)");
        }
        Console.WriteLine($"goal: ≤ 10 s for 100k polygons; {polygons[^1]} polygons took {medians[^1]:F2} s");
        return true;
    }

    /// <summary>The path benchmark's field with <paramref name="columns"/> × <paramref name="rows"/> obstacles.</summary>
    internal static NavMeshBuildInput Field(int columns, int rows)
    {
        var holes = new List<IReadOnlyList<Vector2>>();
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
            {
                var x = 4 + c * 8 + (r % 2) * 3;
                var z = 3 + r * 8;
                holes.Add([new(x, z), new(x + 2.5f, z), new(x + 2.5f, z + 2.5f), new(x, z + 2.5f)]);
            }
        float w = columns * 8 + 6, h = rows * 8 + 4;
        return new NavMeshBuildInput { Outline = [new(0, 0), new(w, 0), new(w, h), new(0, h)], Holes = holes };
    }

    private static int PathAcross(NavMeshData mesh, float w, float h)
    {
        var handle = NavMesh.AddNavMeshData(mesh);
        try
        {
            var path = new NavMeshPath();
            if (!NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(w - 3, 0, h - 2), NavMesh.AllAreas, path)) return 0;
            return path.corners.Length;
        }
        finally
        {
            NavMesh.RemoveNavMeshData(handle);
        }
    }
}
