using System.Numerics;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

public sealed class MapObjectTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public MapObjectTests() => MapObject.s_WorkFrame = 0;

    public void Dispose() => _host.Dispose();

    private static MapObject Put(float z, int level = 0, bool autoY = true)
    {
        var o = new GameObject("obj").AddComponent<MapObject>();
        o.transform.position = new Vector3(1f, 77f, z);
        o.m_SortLevel = level;
        o.m_AutoY = autoY;
        return o;
    }

    // Each case: (z, band) per object, and the heights they get, in creation order.
    [Theory]
    [InlineData("1:0 5:0 3:0", "24 8 16")]         // higher on screen first: z 5, 3, 1 get 8, 16, 24
    [InlineData("5:0 3:0 1:0 9:1", "8 16 24 400")] // the first of band 1 starts at its floor
    [InlineData("5:1 3:0", "400 8")]               // a band above is drawn over whatever its z
    [InlineData("4:0 4:0", "16 8")]                // same z: the newer object first
    public void Heights_follow_band_then_screen_height_then_age(string objects, string heights)
    {
        var made = objects.Split(' ').Select(s => s.Split(':')).Select(p => Put(float.Parse(p[0]), int.Parse(p[1]))).ToList();
        _host.Engine.Step();
        Assert.Equal(heights, string.Join(' ', made.Select(o => o.transform.position.Y.ToString())));
        Assert.All(made, o => Assert.Equal(1f, o.transform.position.X));
    }

    [Fact]
    public void A_band_holds_fifty_heights_then_its_top()
    {
        var made = Enumerable.Range(0, 60).Select(i => Put(100 - i)).ToList();
        _host.Engine.Step();
        Assert.Equal(392f, made[48].transform.position.Y);
        Assert.All(made.Skip(49), o => Assert.Equal(400f, o.transform.position.Y));
        Assert.Equal(11, made.Count(o => o.transform.position.Y == 400f));
    }

    [Fact]
    public void Fixed_height_objects_keep_theirs_and_take_no_step()
    {
        var a = Put(5f);
        var fixedOne = Put(4f, autoY: false);
        var b = Put(3f);
        _host.Engine.Step();
        Assert.Equal(77f, fixedOne.transform.position.Y);
        Assert.Equal(8f, a.transform.position.Y);
        Assert.Equal(16f, b.transform.position.Y);
    }

    [Fact]
    public void The_pass_runs_once_a_frame_and_only_over_enabled_objects()
    {
        var a = Put(5f);
        var b = Put(3f);
        _host.Engine.Step();
        Assert.Equal(MapObject.s_WorkFrame, Time.frameCount);
        a.enabled = false;
        Assert.DoesNotContain(a, MapObject.s_MapObjectList);
        _host.Engine.Step();
        Assert.Equal(8f, b.transform.position.Y);
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Empty(MapObject.s_MapObjectList);
    }
}
