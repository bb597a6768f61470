using System.Numerics;
using Fernwork.Engine.Navigation;

namespace Fernwork.Engine.Tests.Navigation;

public sealed class NavMeshQueryTests
{
    public static TheoryData<string, Vector3, float, int, bool, Vector3, int> Samples => new()
    {
        { "on the mesh", new(15, 0, 5), 1f, NavMesh.AllAreas, true, new(15, 0, 5), 1 },
        { "above the mesh", new(15, -1, 5), 10f, NavMesh.AllAreas, true, new(15, 0, 5), 1 },
        { "in the area-4 strip", new(2, 0, 5), 1f, NavMesh.AllAreas, true, new(2, 0, 5), 16 },
        { "inside the wall, nearest side", new(9, 0, 3), 5f, NavMesh.AllAreas, true, new(8, 0, 3), 1 },
        { "strip excluded by the mask", new(2, 0, 5), 5f, 1, true, new(4, 0, 5), 1 },
        { "beyond the distance", new(30, 0, 5), 5f, NavMesh.AllAreas, false, new(float.PositiveInfinity), 0 },
        { "only area 7 asked", new(15, 0, 5), 100f, 1 << 7, false, new(float.PositiveInfinity), 0 },
        { "far off, large distance", new(-50, 0, 5), 100f, NavMesh.AllAreas, true, new(0, 0, 5), 16 },
        { "not a number", new(float.NaN, 0, 5), 100f, NavMesh.AllAreas, false, new(float.PositiveInfinity), 0 },
        { "negative distance", new(15, 0, 5), -1f, NavMesh.AllAreas, false, new(float.PositiveInfinity), 0 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Nearest_point(string label, Vector3 probe, float distance, int mask, bool found, Vector3 position, int hitMask)
    {
        using var _ = NavMeshFixture.Activate(NavMeshFixture.Wall());
        Assert.True(found == NavMesh.SamplePosition(probe, out var hit, distance, mask), label);
        Assert.Equal(found, hit.hit);
        Assert.True(Vector3.Distance(position, hit.position) < 1e-3f || position == hit.position, $"{label}: {hit.position}");
        Assert.Equal(hitMask, hit.mask);
        if (found) Assert.Equal(Vector3.Distance(probe, hit.position), hit.distance, 3);
        else Assert.Equal(float.PositiveInfinity, hit.distance);
    }

    [Fact]
    public void Path_turns_exactly_at_the_wall_corners()
    {
        using var _ = NavMeshFixture.Activate(NavMeshFixture.Wall());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(6, 0, 2), new Vector3(18, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        AssertCorners([new(6, 0, 2), new(8, 0, 7), new(12, 0, 7), new(18, 0, 2)], path.corners);

        // Reused for the way back, and a straight line needs no corners between.
        Assert.True(NavMesh.CalculatePath(new Vector3(18, 0, 9), new Vector3(1, 0, 9), NavMesh.AllAreas, path));
        AssertCorners([new(18, 0, 9), new(1, 0, 9)], path.corners);

        // The buffer form copies what fits.
        Assert.True(NavMesh.CalculatePath(new Vector3(6, 0, 2), new Vector3(18, 0, 2), NavMesh.AllAreas, path));
        var two = new Vector3[2];
        Assert.Equal(2, path.GetCornersNonAlloc(two));
        Assert.True(Vector3.Distance(new Vector3(6, 0, 2), two[0]) < 1e-3f);
    }

    [Fact]
    public void Start_and_end_in_one_polygon_or_identical_give_two_corners()
    {
        using var _ = NavMeshFixture.Activate(NavMeshFixture.Wall());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(15, 0, 5), new Vector3(15, 0, 5), NavMesh.AllAreas, path));
        AssertCorners([new(15, 0, 5), new(15, 0, 5)], path.corners);
    }

    public static TheoryData<string, bool, Vector3, Vector3, int> NoPaths => new()
    {
        { "wall splits the field", true, new(2, 0, 2), new(18, 0, 2), NavMesh.AllAreas },
        { "end far off the mesh", false, new(6, 0, 2), new(40, 0, 2), NavMesh.AllAreas },
        { "start in an excluded area", false, new(2, 0, 2), new(18, 0, 2), 1 },
        { "only excluded ground between", false, new(1, 0, 5), new(3, 0, 5), 1 },
    };

    [Theory]
    [MemberData(nameof(NoPaths))]
    public void No_path(string label, bool splitting, Vector3 from, Vector3 to, int mask)
    {
        using var _ = NavMeshFixture.Activate(NavMeshFixture.Wall(splitting));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(15, 0, 5), new Vector3(16, 0, 5), NavMesh.AllAreas, path) || splitting);
        Assert.False(NavMesh.CalculatePath(from, to, mask, path), label);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void Active_set_is_added_and_removed_by_handle()
    {
        NavMesh.RemoveAllNavMeshData();
        var left = NavMeshBuilder.Build(new NavMeshBuildInput { Outline = NavMeshFixture.Rect(0, 0, 10, 10) });
        var right = NavMeshBuilder.Build(new NavMeshBuildInput { Outline = NavMeshFixture.Rect(100, 0, 110, 10), DefaultArea = 2 });
        var a = NavMesh.AddNavMeshData(left);
        var b = NavMesh.AddNavMeshData(right);
        Assert.True(NavMesh.SamplePosition(new Vector3(104, 0, 5), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(4, hit.mask);
        b.Remove();
        Assert.False(b.valid);
        Assert.True(a.valid);
        Assert.False(NavMesh.SamplePosition(new Vector3(104, 0, 5), out _, 1f, NavMesh.AllAreas));
        NavMesh.RemoveNavMeshData(b);
        NavMesh.RemoveNavMeshData(default);
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavMesh.AllAreas));
        a.Remove();
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavMesh.AllAreas));
        Assert.Equal(0, NavMesh.ActiveCount);
    }

    private static void AssertCorners(Vector3[] want, Vector3[] got)
    {
        Assert.True(want.Length == got.Length, $"corners {string.Join(" ", got)}");
        for (var i = 0; i < want.Length; i++)
            Assert.True(Vector3.Distance(want[i], got[i]) < 1e-3f, $"corner {i}: {got[i]}, want {want[i]} (all: {string.Join(" ", got)})");
    }
}
