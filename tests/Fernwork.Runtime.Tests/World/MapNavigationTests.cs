using System.Numerics;
using Fernwork.Engine.Navigation;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

/// <summary>The map's navigation questions over a real baked mesh: 100 × 100 ground, a hole in the middle, area 4 in the lower-left corner.</summary>
public sealed class MapNavigationTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly ResourceManager _resources;
    private readonly Map _map;

    public MapNavigationTests()
    {
        _resources = new GameObject("services").AddComponent<ResourceManager>();
        var mesh = NavMeshBuilder.Build(new NavMeshBuildInput
        {
            Outline = [new(0, 0), new(100, 0), new(100, 100), new(0, 100)],
            Holes = [[new(40, 40), new(60, 40), new(60, 60), new(40, 60)]],
            Areas = [new NavMeshAreaRegion([new(0, 0), new(20, 0), new(20, 20), new(0, 20)], 4)],
        });
        _resources.m_MapData[3] = new MapConfig { m_Key = 3, m_NavMeshData = new TextAsset("Map3.nav", mesh.ToBytes()) };
        _resources.m_MapData[4] = new MapConfig { m_Key = 4, m_NavMeshData = new TextAsset("bad.nav", [1, 2, 3]) };
        _map = new GameObject("map").AddComponent<Map>();
        Map.ResetNavData(3);
    }

    public void Dispose()
    {
        Map.ResetNavData(-1);
        _host.Dispose();
    }

    [Fact]
    public void ResetNavData_replaces_the_last_data_and_an_unknown_map_leaves_none()
    {
        Map.ResetNavData(3);
        Assert.Equal(1, NavMesh.ActiveCount);
        Map.ResetNavData(9);
        Assert.Equal(0, NavMesh.ActiveCount);
        Assert.Contains(_host.Engine.Logs, l => l.Text == "ResetNavData Error Miss Mapid = 9");
        Map.ResetNavData(4);
        Assert.Equal(0, NavMesh.ActiveCount);
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("MAP: the navigation data of map 4 is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void CalPath_goes_round_the_hole_from_start_to_end()
    {
        var corners = _map.CalPath(30f, 30f, 70f, 70f);
        Assert.NotNull(corners);
        Assert.True(corners.Length > 2, "the straight line crosses the hole");
        Assert.Equal(new Vector3(30f, 0f, 30f), corners[0]);
        Assert.Equal(new Vector3(70f, 0f, 70f), corners[^1]);
    }

    [Theory]
    [InlineData(30f, 30f, 250f, 250f)] // the end is more than 100 from the mesh
    [InlineData(250f, 250f, 30f, 30f)] // so is the start
    public void CalPath_with_an_end_off_the_mesh_is_none(float x0, float z0, float x1, float z1) =>
        Assert.Null(_map.CalPath(x0, z0, x1, z1));

    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(30f, 10f, false)]
    [InlineData(300f, 300f, false)] // nothing within 10
    public void IsInMask_is_area_4_alone(float x, float z, bool inside)
    {
        var walker = new GameObject("walker").transform;
        walker.position = new Vector3(x, 50f, z);
        Assert.Equal(inside, _map.IsInMask(walker));
    }
}
