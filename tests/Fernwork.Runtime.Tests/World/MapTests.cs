using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

/// <summary>The block grid, the load window, the camera and the minimap conversions, over a 10 × 10 grid of 10-unit blocks.</summary>
public sealed class MapTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly Camera _camera;
    private readonly List<int> _requested = new();

    public MapTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.rotation = WorldSprite.DownRotation;
        _camera = go.AddComponent<Camera>();
        _camera.orthographic = true;
    }

    public void Dispose() => _host.Dispose();

    private float Aspect => (float)Screen.width / Screen.height;

    /// <summary>A map whose view is <paramref name="blocksWide"/> blocks wide; the window is sized on the first frame.</summary>
    private Map NewMap(float blocksWide = 2.3f, int rows = 10, int cols = 10)
    {
        _camera.orthographicSize = blocksWide * 10f / Aspect / 2f;
        var map = new GameObject("map").AddComponent<Map>();
        map.m_BlockSize = new Vector3(10f, 0f, 10f);
        map.m_Size = new Vector3(cols * 10f, 0f, rows * 10f);
        map.m_MapRowCnt = rows;
        map.m_MapColCnt = cols;
        map.BlockRequested += _requested.Add;
        return map;
    }

    private static string Window(Map map) => string.Join(' ', map.m_HandleList.TakeWhile(i => i != -1));

    [Theory]
    [InlineData(2.3f, 5)] // ⌈2.3⌉ = 3 → 5
    [InlineData(2f, 3)]   // exactly 2 → 3
    [InlineData(4f, 5)]
    [InlineData(0.5f, 3)]
    public void The_window_is_the_next_odd_count_above_the_view(float blocksWide, int columns)
    {
        var map = NewMap(blocksWide);
        _host.Engine.Step();
        Assert.Equal(columns, map.m_SrceenColCnt);
        Assert.Equal(columns * map.m_SrceenRowCnt + 1, map.m_HandleList.Length);
        Assert.Equal(100, map.m_MapBlockList.Length);
        Assert.Equal(Map.BlockNodeName, map.m_BlockParent!.Name);
        Assert.Equal(new Vector3(0f, -0.99f, 0f), map.m_BlockParent.transform.localPosition);
        Assert.Same(map.transform, map.m_BlockParent.transform.parent);
    }

    [Fact]
    public void At_block_zero_the_window_is_clipped_and_still_ends_with_minus_one()
    {
        var map = NewMap(2.3f); // 5 columns × 3 rows
        map.m_Follower = new GameObject("walker");
        map.m_Follower.transform.position = new Vector3(1f, 0f, 1f);
        _host.Engine.Step();
        Assert.Equal((5, 3), (map.m_SrceenColCnt, map.m_SrceenRowCnt));
        Assert.Equal("0 1 2 10 11 12", Window(map));
        Assert.Equal(-1, map.m_HandleList[6]);
        Assert.Equal([0, 1, 2, 10, 11, 12], _requested);
        Assert.True(map.m_MapBlockList[0]!.m_ScreenDone);
        Assert.False(map.m_MapBlockList[1]!.m_ScreenDone);
    }

    [Fact]
    public void An_earlier_centre_requests_nothing_and_a_loaded_block_only_its_missing_neighbours()
    {
        var map = NewMap(2.3f);
        var walker = new GameObject("walker");
        map.m_Follower = walker;
        walker.transform.position = new Vector3(55f, 0f, 55f); // block 55
        _host.Engine.Step();
        Assert.Equal(15, _requested.Count);
        _requested.Clear();

        walker.transform.position = new Vector3(65f, 0f, 55f); // block 56: loaded, never a centre
        _host.Engine.Step();
        Assert.Equal([48, 58, 68], _requested);
        _requested.Clear();

        walker.transform.position = new Vector3(55f, 0f, 55f);
        _host.Engine.Step();
        Assert.Empty(_requested);
        Assert.Equal(55, map.m_CenterIndex);
    }

    [Theory]
    [InlineData(100f, 25f, 30)]  // past the right end of row 2: row 3's first block
    [InlineData(250f, 95f, 99)]  // past the last block: the last block
    [InlineData(-5f, -5f, 0)]    // below the origin: the first
    [InlineData(1e30f, 1e30f, 99)]
    public void The_flat_index_is_clamped_not_row_and_column(float x, float z, int index)
    {
        var map = NewMap();
        _host.Engine.Step();
        Assert.Equal(index, map.BlockIndexAt(new Vector3(x, 0f, z)));
    }

    [Fact]
    public void A_failed_block_keeps_its_slot_and_is_never_asked_again()
    {
        var map = NewMap();
        var walker = new GameObject("walker");
        map.m_Follower = walker;
        walker.transform.position = new Vector3(55f, 0f, 55f);
        _host.Engine.Step();
        map.OnBlockLoaded(null, 55);
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("block 55 of map 0 could not be loaded"));
        _requested.Clear();
        walker.transform.position = new Vector3(65f, 0f, 55f);
        _host.Engine.Step();
        walker.transform.position = new Vector3(55f, 0f, 55f);
        _host.Engine.Step();
        Assert.DoesNotContain(55, _requested);
        Assert.NotNull(map.m_MapBlockList[55]);
    }

    [Fact]
    public void A_loaded_block_is_placed_at_its_centre_under_the_block_node_and_late_ones_are_ignored()
    {
        var map = NewMap();
        _host.Engine.Step();
        var template = new TemplateOf("block");
        map.OnBlockLoaded(template, 12);
        var block = Assert.Single(Children(map.m_BlockParent!.transform));
        Assert.Equal(new Vector3(25f, -0.99f, 15f), block.position);
        EngineObject.DestroyImmediate(map.gameObject);
        map.OnBlockLoaded(template, 13); // after the map went away: nothing happens
    }

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (var i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    private sealed class TemplateOf(string name) : EngineObject(name), Fernwork.Engine.Assets.IObjectTemplate
    {
        public GameObject Instantiate(Transform? parent = null)
        {
            var go = new GameObject(Name);
            if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
            return go;
        }
    }

    [Theory]
    [InlineData(0f, 10, 10, 21)]         // zero-sized blocks: the window is capped at twice the grid
    [InlineData(0.001f, 10, 10, 21)]     // a view of thousands of blocks likewise
    [InlineData(10f, -1, -1, 0)]         // no grid: nothing is requested, and nothing fails
    [InlineData(10f, 100000, 100000, 0)] // a grid too large to hold
    public void A_degenerate_grid_or_block_size_neither_fails_nor_allocates_by_the_view(float block, int rows, int cols, int columns)
    {
        var map = NewMap(2.3f, rows, cols);
        map.m_BlockSize = new Vector3(block, 0f, block);
        _host.Engine.Step();
        _host.Engine.Step();
        Assert.DoesNotContain(_host.Engine.Logs, l => l.Type == LogType.Exception);
        if (columns == 0)
        {
            Assert.Empty(_requested);
            Assert.Single(_host.Engine.Logs, l => l.Text.Contains($"grid of {rows} × {cols} blocks"));
        }
        else
        {
            Assert.Equal(columns, map.m_SrceenColCnt);
            Assert.Equal(100, _requested.Count);
        }
    }

    [Fact]
    public void A_grid_changed_after_the_first_frame_gets_fresh_slots()
    {
        var map = NewMap(2.3f, 2, 2);
        _host.Engine.Step();
        Assert.Equal(4, _requested.Count);
        _requested.Clear();
        map.m_MapRowCnt = 10;
        map.m_MapColCnt = 10;
        map.m_Size = new Vector3(100f, 0f, 100f);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(55f, 0f, 55f);
        map.m_Follower = walker;
        _host.Engine.Step();
        Assert.Equal(100, map.m_MapBlockList.Length);
        Assert.Equal(15, _requested.Count);
        Assert.DoesNotContain(_host.Engine.Logs, l => l.Type == LogType.Exception);
    }

    [Theory]
    [InlineData(1f, 1f, true, true)]     // near the lower-left corner: the half-view from each edge
    [InlineData(99f, 99f, false, false)] // near the upper-right corner
    [InlineData(50f, 40f, null, null)]   // inside: straight over the follower
    public void The_camera_stays_inside_the_map_at_height_1000(float x, float z, bool? lowX, bool? lowZ)
    {
        var map = NewMap();
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(x, 0f, z);
        map.m_Follower = walker; // placed at once
        var h = _camera.orthographicSize;
        var w = h * Aspect;
        var want = new Vector3(lowX switch { true => w, false => 100f - w, null => x }, 1000f, lowZ switch { true => h, false => 100f - h, null => z });
        Assert.Equal(want.X, _camera.transform.position.X, 3);
        Assert.Equal(want.Y, _camera.transform.position.Y, 3);
        Assert.Equal(want.Z, _camera.transform.position.Z, 3);
    }

    /// <summary>
    /// A follower in a corner: the camera stops at the map's edges, so it shows blocks farther in than a
    /// window centred on the follower reaches. Every block the camera shows must be asked for.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(99f, 99f)]
    [InlineData(1f, 99f)]
    public void Every_block_the_camera_shows_is_requested_when_it_stops_at_the_map_edge(float x, float z)
    {
        var map = NewMap(blocksWide: 4.5f);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(x, 0f, z);
        map.m_Follower = walker;
        _host.Engine.Step();
        var h = _camera.orthographicSize;
        var w = h * Aspect;
        var cam = _camera.transform.position;
        for (var col = (int)MathF.Floor((cam.X - w) / 10f); col <= (int)MathF.Floor((cam.X + w - 0.001f) / 10f); col++)
            for (var row = (int)MathF.Floor((cam.Z - h) / 10f); row <= (int)MathF.Floor((cam.Z + h - 0.001f) / 10f); row++)
                Assert.Contains(col + row * 10, _requested);
    }

    [Fact]
    public void Without_a_follower_the_camera_stays_and_is_then_clamped_by_its_own_position()
    {
        var map = NewMap();
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(50f, 0f, 50f);
        map.m_Follower = walker;
        _camera.transform.position = new Vector3(-40f, 3f, 50f);
        map.m_Follower = null;
        Assert.Equal(-40f, _camera.transform.position.X);
        _host.Engine.Step();
        Assert.Equal(_camera.orthographicSize * Aspect, _camera.transform.position.X, 3);
        Assert.Equal(1000f, _camera.transform.position.Y);
    }

    [Theory]
    [InlineData(30f, 70f)]
    [InlineData(0f, 0f)]
    [InlineData(100f, 100f)]
    [InlineData(12.5f, 99f)]
    public void UiToMap_undoes_MapToUi(float x, float z)
    {
        var map = NewMap();
        map.transform.localScale = new Vector3(2f, 2f, 2f);
        var rect = GameObject.Create<RectTransform>("minimap").transform as RectTransform;
        rect!.sizeDelta = new Vector2(200f, 120f);
        rect.position = new Vector3(300f, 200f, 0f);
        var p = new Vector3(x, 7f, z);
        var ui = LuaHelper.MapToUi(map, rect, p);
        Assert.Equal(0f, ui.Z);
        var back = LuaHelper.UiToMap(map, rect, ui);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(0f, back.Y);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void UiToMap_over_a_rectangle_without_area_is_a_script_error()
    {
        var map = NewMap();
        var rect = (RectTransform)GameObject.Create<RectTransform>("flat").transform;
        rect.sizeDelta = new Vector2(0f, 50f);
        Assert.Throws<Fernwork.Lua.LuaException>(() => LuaHelper.UiToMap(map, rect, Vector3.Zero));
    }

    [Fact]
    public void GetSize_and_block_paths_follow_the_scale_and_resource_id()
    {
        var map = NewMap();
        map.m_ResId = 7;
        map.transform.localScale = new Vector3(1.5f, 1f, 1f);
        Assert.Equal(new Vector3(150f, 0f, 150f), map.GetSize());
        Assert.Equal("Map/Map7/Blocks/Map7_12.tpl", Map.BlockAssetPath(map.m_ResId, 12));
    }
}
