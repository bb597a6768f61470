using System.Numerics;
using Fernwork.Engine.Navigation;

namespace Fernwork.Engine.Tests.Navigation;

public sealed class NavMeshBuildTests
{
    [Fact]
    public void Triangulation_covers_the_ground_minus_holes_with_areas_by_region()
    {
        var mesh = NavMeshFixture.Wall();
        Assert.Equal(200f - 28f, NavMeshFixture.Area(mesh), 3);
        Assert.Equal(40f, NavMeshFixture.Area(mesh, 4), 3);
        Assert.Equal(132f, NavMeshFixture.Area(mesh, 0), 3);
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            var v = mesh.PolygonVertices(p);
            var c = (mesh.Vertices[v[0]] + mesh.Vertices[v[1]] + mesh.Vertices[v[2]]) / 3f;
            Assert.False(c.X is > 8 and < 12 && c.Z < 7, $"triangle {p} at {c} lies in the hole");
            Assert.Equal(c.X < 4 ? 4 : 0, mesh.Area(p));
            // Neighbours point back.
            for (var e = 0; e < v.Length; e++)
            {
                var n = mesh.Neighbour(p, e);
                if (n < 0) continue;
                var back = false;
                for (var k = 0; k < mesh.PolygonVertices(n).Length; k++) back |= mesh.Neighbour(n, k) == p;
                Assert.True(back, $"polygon {n} does not list {p} as a neighbour");
            }
        }
    }

    [Fact]
    public void Later_regions_win_and_overlapping_holes_merge()
    {
        var mesh = NavMeshBuilder.Build(new NavMeshBuildInput
        {
            Outline = NavMeshFixture.Rect(0, 0, 10, 10),
            Holes = [NavMeshFixture.Rect(6, 6, 8, 8), NavMeshFixture.Rect(7, 7, 9, 9)],
            Areas = [new(NavMeshFixture.Rect(0, 0, 5, 5), 1), new(NavMeshFixture.Rect(2, 2, 4, 4), 2)],
            DefaultArea = 3,
            Height = 1.5f,
        });
        Assert.Equal(100f - 7f, NavMeshFixture.Area(mesh), 3);
        Assert.Equal(25f - 4f, NavMeshFixture.Area(mesh, 1), 3);
        Assert.Equal(4f, NavMeshFixture.Area(mesh, 2), 3);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(1.5f, v.Y));
    }

    public static TheoryData<string, NavMeshBuildInput, string> BadInputs => new()
    {
        { "self-intersecting outline", new NavMeshBuildInput { Outline = [new(0, 0), new(10, 10), new(10, 0), new(0, 10)] }, "outline:" },
        { "two points", new NavMeshBuildInput { Outline = [new(0, 0), new(1, 1)] }, "outline: needs at least 3 points" },
        { "hole outside", new NavMeshBuildInput { Outline = NavMeshFixture.Rect(0, 0, 10, 10), Holes = [NavMeshFixture.Rect(0, 0, 1, 1), NavMeshFixture.Rect(9, 9, 12, 12)] }, "hole 1: lies (partly) outside the outline" },
        { "area number", new NavMeshBuildInput { Outline = NavMeshFixture.Rect(0, 0, 10, 10), Areas = [new(NavMeshFixture.Rect(0, 0, 1, 1), 32)] }, "area region 0: area 32" },
        { "everything a hole", new NavMeshBuildInput { Outline = NavMeshFixture.Rect(0, 0, 10, 10), Holes = [NavMeshFixture.Rect(0, 0, 10, 10)] }, "no walkable ground" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_names_the_element(string label, NavMeshBuildInput input, string message)
    {
        var e = Assert.Throws<NavMeshBuildException>(() => NavMeshBuilder.Build(input));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{label}: {e.Message}");
    }

    [Fact]
    public void Binary_round_trip_keeps_the_mesh()
    {
        var mesh = NavMeshFixture.Wall();
        var copy = NavMeshData.FromBytes(mesh.ToBytes(), "copy");
        Assert.Equal(mesh.PolygonCount, copy.PolygonCount);
        Assert.Equal(mesh.Vertices.ToArray(), copy.Vertices.ToArray());
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            Assert.Equal(mesh.Area(p), copy.Area(p));
            Assert.Equal(mesh.PolygonVertices(p).ToArray(), copy.PolygonVertices(p).ToArray());
        }
    }
}
