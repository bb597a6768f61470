/*
 * Checks how buildings and walkers are put in drawing order. BuildMask objects hold a polyline in
 * x and z; SortQueue gives them even queues that grow towards the front, and CreateData turns
 * their lines into MaskData segments whose queue is one lower. GetQueue and Map.GetMaskQueue then
 * look up a walker's queue from those segments. A lower z is further down the screen and so
 * further in front, and a higher queue is drawn later. The last test covers MapWall, which
 * stretches a quad between two points.
 */
using System.Numerics;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

/// <summary>Building masks: the front-to-back queues, the baked segments and the queue a walker reads from them.</summary>
public sealed class MaskTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A mask whose polyline is the given (x, z) points.</summary>
    private static BuildMask Mask(string name, params float[] xz)
    {
        // The root object is the first point and the children are the rest. Children get their
        // position after being parented, so the given numbers are world coordinates.
        var go = new GameObject(name);
        go.transform.position = new Vector3(xz[0], 0f, xz[1]);
        for (var i = 2; i + 1 < xz.Length; i += 2)
        {
            var c = new GameObject($"{name}.{i / 2}");
            c.transform.SetParent(go.transform);
            c.transform.position = new Vector3(xz[i], 0f, xz[i + 1]);
        }
        // Added last, when the child points already exist.
        return go.AddComponent<BuildMask>();
    }

    /// <summary>
    /// The three arrays run in parallel: entry i of each describes segment i.
    /// </summary>
    private static MaskData Segments(params (float X0, float Z0, float X1, float Z1, int Queue)[] s) => new()
    {
        m_Start = s.Select(x => new Vector2(x.X0, x.Z0)).ToArray(),
        m_End = s.Select(x => new Vector2(x.X1, x.Z1)).ToArray(),
        m_Queue = s.Select(x => x.Queue).ToArray(),
    };

    [Theory]
    [InlineData(5f, 5f, 2512)]   // no segments at all
    [InlineData(0f, 5f, 2512)]   // exactly at the segment's start x: not covered
    [InlineData(10f, 5f, 2512)]  // exactly at its end x: not covered either
    [InlineData(5f, -1f, 2512)]  // below the edge on screen: in front of the building
    [InlineData(5f, 0f, 2003)]   // on the edge counts as behind
    [InlineData(5f, 4f, 2003)]   // between the two edges: behind the front one
    [InlineData(5f, 9f, 2001)]   // behind both: the nearest edge below wins
    public void GetQueue_takes_the_nearest_edge_below_the_point(float x, float z, int queue)
    {
        // (5, 5) stands for the case without segments. With the two segments it would lie behind
        // the front edge and give 2003.
        var data = x == 5f && z == 5f ? new MaskData() : Segments((0f, 0f, 10f, 0f, 2003), (0f, 6f, 10f, 6f, 2001));
        Assert.Equal(queue, data.GetQueue(x, z));
    }

    [Fact]
    public void GetMaskQueue_takes_the_smaller_queue_of_both_sides_of_a_wide_object()
    {
        var map = new GameObject("map").AddComponent<Map>();
        map.m_MaskData = Segments((0f, 0f, 10f, 0f, 2003));
        var walker = new GameObject("walker").transform;
        walker.position = new Vector3(11f, 0f, 2f);
        Assert.Equal(2512, map.GetMaskQueue(walker, 0f));
        // Width 4 around x 11 samples 9 and 13. The first gives 2003 and the second 2512, and the
        // smaller is taken so that the covered side is hidden.
        Assert.Equal(2003, map.GetMaskQueue(walker, 4f)); // its left edge at x 9 is behind the building
    }

    [Fact]
    public void Two_masks_one_behind_the_other_get_2002_and_2004_and_bake_2001_and_2003()
    {
        var a = Mask("A", 0f, 0f, 10f, 0f);
        var b = Mask("B", 5f, 5f, 15f, 5f); // B's root point lies behind A's edge
        var data = BuildMask.CreateData();
        // B is behind A and so gets the lower queue. The odd numbers between are for walkers: one
        // at 2003 is drawn after B (2002) and before A (2004), so it stands between the two.
        Assert.Equal(2002, b.m_Queue);
        Assert.Equal(2004, a.m_Queue);
        // Segments are baked from front to back, so A's comes first although its queue is higher.
        Assert.Equal([2003, 2001], data.m_Queue);
        Assert.Equal([new Vector2(0f, 0f), new Vector2(5f, 5f)], data.m_Start);
        Assert.Equal([new Vector2(10f, 0f), new Vector2(15f, 5f)], data.m_End);
    }

    [Fact]
    public void Three_masks_in_a_chain_get_2006_2004_2002_from_front_to_back()
    {
        // Created out of order, so that the result has to come from the positions and not from the
        // order of creation.
        var back = Mask("back", 0f, 10f, 10f, 10f);
        var front = Mask("front", 0f, 0f, 10f, 0f);
        var middle = Mask("middle", 0f, 5f, 10f, 5f);
        BuildMask.SortQueue();
        Assert.Equal((2006, 2004, 2002), (front.m_Queue, middle.m_Queue, back.m_Queue));
    }

    [Fact]
    public void Contains_covers_a_segment_end_and_interpolates_the_hit()
    {
        var m = Mask("M", 0f, 0f, 10f, 4f, 20f, 4f);
        // x 10 is where the two segments meet, and unlike GetQueue, Contains counts it as covered.
        // The line is at z 4 there and the point at z 3, below it, so up is false.
        Assert.True(m.Contains(new Vector3(10f, 0f, 3f), out var hit, out var up));
        Assert.Equal(new Vector3(10f, 0f, 4f), hit);
        Assert.False(up);
        // Halfway along the first segment the line is at 4 × 5 / 10 = 2, the same z as the point;
        // equal counts as up.
        Assert.True(m.Contains(new Vector3(5f, 0f, 2f), out hit, out up));
        Assert.Equal(2f, hit.Z, 4);
        Assert.True(up);
        Assert.False(m.Contains(new Vector3(21f, 0f, 0f), out hit, out up));
        Assert.Equal((Vector3.Zero, false), (hit, up));
    }

    [Fact]
    public void SreachBuildMask_finds_the_edge_nearest_below_the_point()
    {
        Mask("front", 0f, 0f, 10f, 0f);
        var middle = Mask("middle", 0f, 5f, 10f, 5f);
        Mask("above", 0f, 20f, 10f, 20f);
        // Of the edges at z 0 and 5 below the point, 5 is nearer to 7; the one at 20 lies above
        // and is left out.
        Assert.Same(middle, BuildMask.SreachBuildMask(new Vector3(5f, 0f, 7f)));
        Assert.Null(BuildMask.SreachBuildMask(new Vector3(5f, 0f, -3f)));
    }

    [Fact]
    public void A_nested_mask_merges_its_points_into_its_parent()
    {
        var outer = Mask("outer", 0f, 0f, 10f, 0f);
        var inner = Mask("inner", 10f, 2f, 20f, 2f);
        inner.transform.SetParent(outer.transform);
        // The merge takes place during a frame, not at the moment of parenting.
        _host.Engine.Step();
        Assert.False(inner.IsAlive);
        var points = new List<Vector3>();
        outer.GetPoints(points);
        // The parent's points come first and the nested ones follow. The two points at x 10 differ
        // in z (0 and 2), and both are kept.
        Assert.Equal([0f, 10f, 10f, 20f], points.Select(p => p.X));
        Assert.Equal(20f, points[^1].X);
        Assert.Single(BuildMask.s_List, m => m.IsAlive && m.gameObject.Name == "outer");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]  // equal heights: no tilt
    [InlineData(0f, 8f, 6f, 53.130f)]
    public void A_wall_stretches_between_its_ends_and_tilts_by_their_heights(float ya, float yb, float dx, float degrees)
    {
        var wall = new GameObject("wall").AddComponent<MapWall>();
        // Keeps automatic height from replacing the heights set below, on which the tilt depends.
        wall.m_AutoY = false;
        var edge = new GameObject("edge");
        var quad = new GameObject("quad");
        wall.m_OtherEdge = edge;
        wall.m_TextureTarget = quad;
        wall.transform.position = new Vector3(0f, ya, 0f);
        // In the row with dx 0 the other end goes to x 10, so the wall still has a length. The
        // second row is a 6-8-10 triangle: length 10 and tilt atan(8 / 6) = 53.130 degrees.
        edge.transform.position = new Vector3(dx == 0f ? 10f : dx, yb, 0f);
        wall.Stretch();
        var d = Vector3.Distance(wall.transform.position, edge.transform.position);
        Assert.Equal(new Vector3(d, 1f, 1f), quad.transform.localScale);
        Assert.Equal((wall.transform.position + edge.transform.position) / 2f, quad.transform.position);
        // For a turn about z alone, the quaternion's Z is sin(angle / 2) and W is cos(angle / 2),
        // so twice their arctangent gives the angle back.
        var angle = 2f * MathF.Atan2(quad.transform.localRotation.Z, quad.transform.localRotation.W) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 2);
    }
}
