/*
 * Checks the path queries of LuaHelper and the walking of MapWalker on a navigation mesh. Field
 * builds and registers the mesh, so each test calls it before asking for a path, and Dispose
 * removes it again because the registration is static and would reach the next test. Query tests
 * compare the returned points, while walker tests give a target and watch m_Pathing and the
 * corners.
 */
using System.Numerics;
using Fernwork.Engine.Navigation;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

/// <summary>
/// Paths on a 20 × 10 field with a wall between x = 8 and 12: up to z = 7 (a way round above it), or
/// across the whole field (the two halves do not connect).
/// </summary>
public sealed class NavPathTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    /// <summary>
    /// Static state outlives a test, so it starts from zero each time.
    /// </summary>
    public NavPathTests() => MapObject.s_WorkFrame = 0;

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        _host.Dispose();
    }

    /// <summary>
    /// Corners run from (x0, z0) along x first, then up z, and the shape closes itself.
    /// </summary>
    private static Vector2[] Rect(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    /// <summary>
    /// A hole up to z = 10 reaches the top edge and cuts the field in two; up to z = 7 it leaves a
    /// strip 3 wide.
    /// </summary>
    private static void Field(bool split) => NavMesh.AddNavMeshData(NavMeshBuilder.Build(new NavMeshBuildInput
    {
        Outline = Rect(0, 0, 20, 10),
        Holes = [Rect(8, 0, 12, split ? 10 : 7)],
    }));

    /// <summary>
    /// The step count is the length over the spacing, rounded. In the second case 5.5 / 2 = 2.75
    /// gives 3 steps of 1.83.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 9f, 7f, 9f, 3f, "1.00,9.00 4.00,9.00 7.00,9.00")]                // length 6 by 3
    [InlineData(false, 2f, 9f, 7.5f, 9f, 2f, "2.00,9.00 3.83,9.00 5.67,9.00 7.50,9.00")]
    [InlineData(false, -2f, 9f, 0f, 9f, 3f, "0.00,9.00")]                                  // start placed on the edge: nothing between
    [InlineData(true, 2f, 5f, 18f, 5f, 3f, "")]                                             // no way across: empty
    [InlineData(false, 2f, 5f, 500f, 5f, 3f, "")]                                           // end beyond 100 of the mesh: empty, not a path to infinity
    [InlineData(false, -500f, 5f, 2f, 5f, 3f, "")]                                          // start beyond 100 likewise
    public void CalPath_spaces_points_along_the_path_and_is_empty_when_there_is_none(bool split, float x0, float z0, float x, float z, float space, string expected)
    {
        Field(split);
        var points = LuaHelper.CalPath(x0, z0, x, z, space);
        Assert.Equal(expected, string.Join(' ', points.Select(p => $"{p.X:0.00},{p.Z:0.00}")));
    }

    [Fact]
    public void CalPath_straight_ten_by_three_gives_thirds_then_the_end()
    {
        Field(false);
        var points = LuaHelper.CalPath(0f, 8f, 10f, 8f, 3f);
        Assert.Equal([0f, 3.33f, 6.67f, 10f], points.Select(p => MathF.Round(p.X, 2)));
    }

    [Fact]
    public void CalPath_round_the_wall_passes_its_corners()
    {
        Field(false);
        var points = LuaHelper.CalPath(6f, 2f, 18f, 2f, 1f);
        // The shortest way bends exactly at the two upper corners of the wall, and sampling each
        // segment separately keeps those corners in the result.
        Assert.Contains(points, p => Vector3.Distance(p, new Vector3(8f, 0f, 7f)) < 1e-3f);
        Assert.Contains(points, p => Vector3.Distance(p, new Vector3(12f, 0f, 7f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(18f, 0f, 2f), points[^1]) < 1e-3f);
    }

    [Fact]
    public void CanWalkPos_answers_the_nearest_walkable_point_or_infinity()
    {
        Field(true);
        // The point lies inside the wall, 1 from its left side and 3 from its right, so the left
        // side wins.
        Assert.Equal(new Vector3(8f, 0f, 5f), LuaHelper.CanWalkPos(9f, 5f));
        Assert.Equal(new Vector3(float.PositiveInfinity), LuaHelper.CanWalkPos(500f, 5f));
    }

    [Fact]
    public void A_walker_walks_round_the_wall_and_arrives()
    {
        Field(false);
        var w = new GameObject("walker").AddComponent<MapWalker>();
        w.transform.position = new Vector3(6f, 0f, 2f);
        w.Path2Pos(18f, 2f);
        Assert.True(w.m_Pathing);
        // Start, the wall's corners at (8, 7) and (12, 7), and the end.
        Assert.Equal(4, w.GetPathCorners()!.Length);
        var highest = 0f;
        // The cap of 600 steps ends the loop if the walker never arrives; the assertion after it
        // then fails.
        for (var i = 0; i < 600 && w.m_Pathing; i++)
        {
            _host.Engine.Step();
            highest = MathF.Max(highest, w.transform.position.Z);
        }
        Assert.False(w.m_Pathing);
        Assert.Null(w.GetPathCorners());
        Assert.Equal(18f, w.transform.position.X, 3);
        Assert.Equal(2f, w.transform.position.Z, 3);
        Assert.Equal(7f, highest, 3); // it went over the wall's end, not through it
    }

    [Fact]
    public void An_unplaceable_target_keeps_the_walk_and_an_unreachable_one_stops_it()
    {
        Field(true);
        var w = new GameObject("walker").AddComponent<MapWalker>();
        w.transform.position = new Vector3(1f, 0f, 1f);
        // This target is in the walker's own half, so a walk is under way before the two bad
        // targets come.
        w.Path2Pos(6f, 6f);
        Assert.True(w.m_Pathing);

        w.Path2Pos(900f, 900f); // nowhere near the mesh: the walk goes on
        Assert.True(w.m_Pathing);
        Assert.Equal(new Vector3(6f, 0f, 6f), w.GetPathCorners()![^1]);

        w.Path2Pos(18f, 5f); // across the wall: stop
        Assert.False(w.m_Pathing);
        Assert.Null(w.m_PathCorners);
    }
}
