using System.Numerics;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

public sealed class MapWalkerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public MapWalkerTests() => MapObject.s_WorkFrame = 0;

    public void Dispose() => _host.Dispose();

    private static MapWalker Walker(Vector3 at, float speed = 3f)
    {
        var go = new GameObject("walker");
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        go.transform.position = at;
        var w = go.AddComponent<MapWalker>();
        w.m_BodyNode = body.transform;
        w.m_MoveSpeed = speed;
        return w;
    }

    private static void Walk(MapWalker w, params Vector3[] corners)
    {
        w.m_PathCorners = MapWalker.s_VectorCaches.ApplyCache(MapWalker.MAX_CORNERS);
        corners.CopyTo(w.m_PathCorners, 0);
        w.m_PathIndex = 0;
        w.m_PathMaxIndex = corners.Length - 1;
        w.m_Pathing = true;
    }

    [Fact]
    public void A_directional_sprite_shows_the_facing_the_walker_turns_to_along_its_path()
    {
        var w = Walker(Vector3.Zero, speed: 20f);
        w.m_RotateSpeed = 1000f; // turns fully within a frame, so each leg shows its own facing
        var art = new GameObject("art");
        art.transform.SetParent(w.transform, false);
        art.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        art.AddComponent<Fernwork.Engine.Rendering.SpriteRenderer>();
        var sheet = art.AddComponent<Fernwork.Engine.Rendering.SpriteSheet>();
        sheet.columns = 10;
        sheet.rows = 8;
        art.AddComponent<Fernwork.Engine.Rendering.DirectionalSprite>().body = w.m_BodyNode;
        // East, then north-west, then south: rows 6 (E), 3 (NW), 0 (S).
        Walk(w, Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, -4f));
        var rows = new List<int>();
        for (var i = 0; i < 200 && w.m_Pathing; i++)
        {
            _host.Engine.Step(1);
            if (rows.Count == 0 || rows[^1] != sheet.row) rows.Add(sheet.row);
        }
        Assert.Equal([6, 3, 0], rows);
    }

    [Theory]
    // (dt, expected x, expected z, corner index after): speed 3
    [InlineData(0.5f, 0.5f, 1.0f, 2)]   // 1.5 of travel: 0.5 to the corner, then 1.0 along the next segment
    [InlineData(0.1f, 0.3f, 0f, 1)]     // short of the corner
    [InlineData(1f / 6f, 0.5f, 0f, 2)]  // exactly onto the corner: it counts as reached
    [InlineData(5f, 0.5f, 5f, 3)]       // past the end: stops on it
    public void A_frame_of_travel_passes_corners_and_carries_the_rest_on(float dt, float x, float z, int index)
    {
        var w = Walker(new Vector3(0f, 8f, 0f));
        Walk(w, new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 0f, 5f));
        w.Step(dt);
        var p = w.transform.position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(8f, p.Y); // height is the draw order's, not the path's
        Assert.Equal(index, w.m_PathIndex);
        Assert.Equal(index <= 2, w.m_Pathing);
        if (!w.m_Pathing) Assert.Null(w.m_PathCorners);
    }

    [Theory]
    // leader at distance d straight ahead along +z; follower min 1, max 3, leader speed 3, dt 0.1
    [InlineData(2f, false, 0f)]        // inside the band, not following: stays
    [InlineData(3.5f, false, 0.3f * 3.5f * 3.5f / 9f)] // beyond 3: starts, sped up by d²/9
    [InlineData(6f, false, 1.2f)]      // at 6: four times the leader's 0.3
    [InlineData(2f, true, 0.3f)]       // already following inside the band: keeps closing at the leader's speed
    [InlineData(0.5f, true, 0f)]       // inside 1: stops
    public void A_follower_closes_in_beyond_max_and_stops_inside_min(float distance, bool following, float moved)
    {
        var leader = Walker(new Vector3(0f, 0f, distance));
        var f = Walker(Vector3.Zero);
        f.SetFollowTarget(leader, 1f, 3f);
        f.m_Following = following;
        f.Step(0.1f);
        Assert.Equal(moved, f.transform.position.Z, 4);
        Assert.Equal(distance >= 1f && (following || distance > 3f), f.m_Following);
    }

    [Fact]
    public void Commands_while_following_are_ignored_and_repeats_within_tolerance_too()
    {
        var leader = Walker(new Vector3(0f, 0f, 10f));
        var w = Walker(Vector3.Zero);
        w.SetFollowTarget(leader, 1f, 3f);
        w.Fly2Pos(5f, 5f);
        Assert.False(w.m_Pathing);
        w.ClearFollowTarget();

        w.Fly2Pos(5f, 5f);
        Assert.True(w.m_Pathing);
        w.Step(0.5f);
        var index = w.m_PathIndex;
        var corners = w.GetPathCorners()!;
        w.Fly2Pos(5.05f, 5f); // within 0.1 of the last command: the same command
        Assert.Equal(corners, w.GetPathCorners());
        Assert.Equal(index, w.m_PathIndex);
        w.Fly2Pos(6f, 5f);
        Assert.Equal(new Vector3(6f, 0f, 5f), w.GetPathCorners()![^1]);
    }

    [Fact]
    public void A_combined_walker_sits_on_its_target_with_its_yaw_until_the_target_dies()
    {
        var mount = new GameObject("mount");
        mount.transform.position = new Vector3(3f, 40f, 4f);
        mount.transform.rotation = QuaternionMath.FromEulerDegrees(new Vector3(0f, 90f, 0f));
        var w = Walker(Vector3.Zero);
        w.Fly2Pos(9f, 9f);
        w.SetCombineTarget(mount.transform);
        Assert.False(w.m_Pathing);
        _host.Engine.Step();
        Assert.Equal(new Vector3(3f, 40f, 4f), w.transform.position);
        Assert.Equal(90f, w.m_BodyNode!.localEulerAngles.Y, 2);
        Assert.False(w.m_AutoY);

        EngineObject.DestroyImmediate(mount);
        _host.Engine.Step();
        Assert.Null(w.m_CombineTarget);
        Assert.True(w.m_AutoY);
    }

    [Fact]
    public void Walking_turns_the_body_and_switches_the_walk_flag_of_its_models()
    {
        var w = Walker(Vector3.Zero);
        var model = w.gameObject.AddComponent<Model>();
        model.m_NoUpdate = true;
        w.m_MoveModels = [model];
        w.m_RotateSpeed = 1000f; // turn fully in one step
        w.Fly2Pos(10f, 0f);
        w.Step(0.1f);
        Assert.True(model.m_Walking);
        Assert.True(model.m_NeedUpdate);
        Assert.Equal(90f, w.m_BodyNode!.localEulerAngles.Y, 2); // toward +x
        w.Step(10f);
        Assert.False(w.m_Pathing);
        w.Step(0.1f);
        Assert.False(model.m_Walking);
    }

    [Fact]
    public void Recycle_resets_a_pooled_walker()
    {
        var w = Walker(Vector3.Zero);
        var shadow = new GameObject("shadow");
        shadow.SetActive(false);
        w.m_Shadow = shadow;
        w.m_HeightNode = w.m_BodyNode;
        w.m_HeightNode!.localPosition = new Vector3(1f, 2f, 3f);
        w.m_SortLevel = 2;
        w.m_AutoY = false;
        w.gameObject.layer = 5;
        w.Fly2Pos(4f, 4f);

        w.Recycle(false);
        Assert.True(w.m_Pathing);
        w.Recycle(true);
        Assert.False(w.m_Pathing);
        Assert.Null(w.m_PathCorners);
        Assert.Equal(Vector3.Zero, w.m_HeightNode.localPosition);
        Assert.Equal(0, w.m_SortLevel);
        Assert.True(w.m_AutoY);
        Assert.True(shadow.activeSelf);
        Assert.Equal(0, w.gameObject.layer);
    }

    [Fact]
    public void Minimap_points_start_at_each_far_corner_and_skip_corners_too_close()
    {
        var map = new GameObject("map").AddComponent<Map>();
        map.m_Size = new Vector3(20f, 0f, 10f);
        var rect = (Fernwork.Engine.UI.RectTransform)GameObject.Create<Fernwork.Engine.UI.RectTransform>("minimap").transform;
        rect.sizeDelta = new Vector2(200f, 100f);
        var w = Walker(Vector3.Zero);
        Assert.Null(w.GetMapPaths(map, rect, 3f));

        // 0.5 from the walker is within 3 / 4: skipped; then 6.5 along x gives the corner and two steps back.
        Walk(w, new Vector3(0.5f, 0f, 0f), new Vector3(6.5f, 0f, 0f), new Vector3(6.5f, 0f, 5f));
        w.m_PathMaxIndex = 1;
        var points = w.GetMapPaths(map, rect, 3f)!;
        Assert.Equal([-35f, -65f, -95f], points.Select(p => MathF.Round(p.X, 3)));
        Assert.All(points, p => Assert.Equal(-50f, p.Y, 3));
    }
}
