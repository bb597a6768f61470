using System.Globalization;
using System.Numerics;
using Fernwork.Engine.Navigation;

namespace Fernwork.Engine.Tests.Navigation;

/// <summary>Large ground bakes fast without moving the paths found on it.</summary>
public sealed class NavMeshBakeScaleTests
{
    // Corners found on the path benchmark's field (1,680 obstacles) before baking was reworked for large ground.
    public static TheoryData<float, float, float, float, string> BenchmarkFieldPaths => new()
    {
        { 1f, 1f, 563f, 194f, "1,1 6.5,3 12,5.5 33.5,11 39,13.5 54.5,19 60,21.5 81.5,27 87,29.5 102.5,35 108,37.5 129.5,43 135,45.5 150.5,51 156,53.5 177.5,59 183,61.5 198.5,67 204,69.5 225.5,75 231,77.5 246.5,83 252,85.5 273.5,91 279,93.5 294.5,99 300,101.5 321.5,107 327,109.5 342.5,115 348,117.5 369.5,123 375,125.5 390.5,131 396,133.5 409.5,139 415,141.5 430.5,147 436,149.5 457.5,155 463,157.5 478.5,163 484,165.5 497.5,171 503,173.5 518.5,179 524,181.5 545.5,187 551,189.5 563,194" },
        { 200f, 100f, 240f, 130f, "200,100 222.5,115 233.5,123 240,130" },
        { 1f, 195f, 565f, 1f, "1,195 17.5,189.5 23,187 46.5,181.5 52,179 73.5,173.5 79,171 102.5,165.5 108,163 129.5,157.5 135,155 150.5,149.5 156,147 177.5,141.5 183,139 198.5,133.5 204,131 225.5,125.5 231,123 246.5,117.5 252,115 273.5,109.5 279,107 294.5,101.5 300,99 321.5,93.5 327,91 342.5,85.5 348,83 369.5,77.5 375,75 390.5,69.5 396,67 417.5,61.5 423,59 438.5,53.5 444,51 457.5,45.5 463,43 478.5,37.5 484,35 497.5,29.5 503,27 518.5,21.5 524,19 537.5,13.5 543,11 558.5,5.5 565,1" },
        { 283f, 1f, 283f, 195f, "282.999,0.999 283,195" },
        { 10f, 98f, 556f, 98f, "10,98 556,98" },
        { 100f, 50f, 101.5f, 150f, "100,50 100,133.5 102.5,147 102.5,149.5 101.5,150" },
        { 7.2f, 5.1f, 7.2f, 5.1f, "7.2,5.1 7.2,5.1" },
        { 400f, 20f, 30f, 180f, "400,20 398.5,19 396,19 390.5,21.5 375,27 369.5,29.5 356,35 350.5,37.5 335,43 329.5,45.5 316,51 310.5,53.5 295,59 289.5,61.5 276,67 270.5,69.5 255,75 249.5,77.5 236,83 230.5,85.5 215,91 209.5,93.5 196,99 177.5,109.5 164,115 145.5,125.5 132,131 126.5,133.5 111,139 105.5,141.5 92,147 73.5,157.5 60,163 30.5,180" }
    };

    private static readonly Lazy<NavMeshData> s_BenchmarkField = new(() => NavMeshBuilder.Build(NavMeshFixture.Field(70, 24)));

    [Theory]
    [MemberData(nameof(BenchmarkFieldPaths))]
    public void Paths_on_the_benchmark_field_keep_their_corners(float x0, float z0, float x1, float z1, string corners)
    {
        Assert.Equal(10082, s_BenchmarkField.Value.PolygonCount);
        using var _ = NavMeshFixture.Activate(s_BenchmarkField.Value);
        var found = Corners(x0, z0, x1, z1);
        Assert.Equal(corners, string.Join(" ", found.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.X:0.###},{c.Z:0.###}"))));
    }

    [Fact]
    public void Ground_cut_into_pieces_covers_the_same_ground_connects_across_cuts_and_keeps_path_lengths()
    {
        var input = NavMeshFixture.Field(40, 14);
        var whole = NavMeshBuilder.Build(input, null, int.MaxValue);
        var cut = NavMeshBuilder.Build(input, null, 0);
        Assert.True(cut.PolygonCount > whole.PolygonCount, "the ground should have been cut");
        Assert.Equal(NavMeshFixture.Area(whole), NavMeshFixture.Area(cut), 1);
        for (var p = 0; p < cut.PolygonCount; p++)
        {
            var v = cut.PolygonVertices(p);
            for (var e = 0; e < v.Length; e++)
            {
                var n = cut.Neighbour(p, e);
                if (n < 0) continue;
                var back = false;
                for (var k = 0; k < cut.PolygonVertices(n).Length; k++) back |= cut.Neighbour(n, k) == p;
                Assert.True(back, $"polygon {n} does not list {p} as a neighbour");
            }
        }
        (float, float, float, float)[] queries = [(1, 1, 323, 114), (1, 115, 325, 1), (150, 2, 150, 114), (10, 58, 316, 58), (40, 30, 200, 90)];
        foreach (var (x0, z0, x1, z1) in queries)
        {
            float wholeLength, cutLength;
            using (NavMeshFixture.Activate(whole)) wholeLength = Length(Corners(x0, z0, x1, z1));
            using (NavMeshFixture.Activate(cut)) cutLength = Length(Corners(x0, z0, x1, z1));
            Assert.True(wholeLength > 0 && MathF.Abs(cutLength - wholeLength) <= wholeLength * 0.002f,
                $"({x0}, {z0}) → ({x1}, {z1}): {cutLength} on cut ground, {wholeLength} on whole ground");
        }
    }

    [Fact]
    public void Holes_touching_the_outline_or_each_other_still_cut_the_ground()
    {
        var mesh = NavMeshBuilder.Build(new NavMeshBuildInput
        {
            Outline = NavMeshFixture.Rect(0, 0, 10, 10),
            // One on the outline's edge, two sharing an edge, one ring of four around an island of ground.
            Holes = [NavMeshFixture.Rect(0, 0, 1, 1), NavMeshFixture.Rect(3, 0.5f, 4, 1.5f), NavMeshFixture.Rect(4, 0.5f, 5, 1.5f),
                NavMeshFixture.Rect(5, 5, 9, 6), NavMeshFixture.Rect(5, 8, 9, 9), NavMeshFixture.Rect(5, 6, 6, 8), NavMeshFixture.Rect(8, 6, 9, 8)],
        });
        Assert.Equal(100f - 1f - 2f - 12f, NavMeshFixture.Area(mesh), 3);
    }

    private static Vector3[] Corners(float x0, float z0, float x1, float z1)
    {
        Assert.True(NavMesh.SamplePosition(new Vector3(x1, 0, z1), out var end, 100f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(x0, 0, z0), out var start, 100f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, path));
        return path.corners;
    }

    private static float Length(Vector3[] corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }
}
