using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

public sealed class HudManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly HudManager _huds;
    private readonly Camera _camera;

    public HudManagerTests()
    {
        _huds = new GameObject("services").AddComponent<HudManager>();
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0f, 1000f, 0f);
        camGo.transform.rotation = QuaternionMath.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        _camera = camGo.AddComponent<Camera>();
        _camera.orthographic = true;
    }

    public void Dispose() => _host.Dispose();

    private static (GameObject Label, GameObject Target) Pair(Vector3 at)
    {
        var target = new GameObject("walker");
        target.transform.position = at;
        return (new GameObject("name label"), target);
    }

    [Fact]
    public void Adding_twice_answers_minus_one_and_resets_the_offset_keeping_the_first_target()
    {
        var (label, target) = Pair(new Vector3(4f, 0f, 5f));
        var key = _huds.AddHud(label, target);
        Assert.Equal(label.InstanceId, key);
        _huds.SetOffset(key, 3f);

        var other = new GameObject("other");
        Assert.Equal(-1, _huds.AddHud(label, other));
        Assert.Equal(0f, _huds.m_Huds[key].m_OffsetY);
        Assert.Same(target.transform, _huds.m_Huds[key].m_TargetTransform);
    }

    [Theory]
    [InlineData(false, 0f, 4f, 5f)]  // no camera: the label stays where it was
    [InlineData(true, 0f, 10f, 20f)]
    [InlineData(true, 2f, 10f, 22f)] // offset 2: two units further along z, higher on the map screen
    public void Placement_puts_the_label_on_its_target_plus_the_offset_along_z(bool withCamera, float offset, float x, float z)
    {
        var (label, target) = Pair(new Vector3(10f, 16f, 20f));
        label.transform.position = new Vector3(4f, 0f, 5f);
        _huds.m_Camera = withCamera ? _camera : null;
        _huds.SetOffset(_huds.AddHud(label, target), offset);
        _host.Engine.Step();

        var at = label.transform.position;
        Assert.Equal(x, at.X, 4);
        Assert.Equal(z, at.Z, 4);
        if (withCamera) Assert.Equal(_camera.transform.rotation, label.transform.rotation);
    }

    [Fact]
    public void A_destroyed_label_or_target_is_dropped_and_the_others_still_placed()
    {
        _huds.m_Camera = _camera;
        var (deadLabel, t1) = Pair(Vector3.Zero);
        var (l2, deadTarget) = Pair(Vector3.Zero);
        var (live, t3) = Pair(new Vector3(7f, 0f, 8f));
        var k1 = _huds.AddHud(deadLabel, t1);
        var k2 = _huds.AddHud(l2, deadTarget);
        var k3 = _huds.AddHud(live, t3);
        EngineObject.DestroyImmediate(deadLabel);
        EngineObject.DestroyImmediate(deadTarget);

        _host.Engine.Step();

        Assert.False(_huds.m_Huds.ContainsKey(k1));
        Assert.False(_huds.m_Huds.ContainsKey(k2));
        Assert.True(_huds.m_Huds.ContainsKey(k3));
        Assert.Equal(new Vector3(7f, 0f, 8f), live.transform.position);
        Assert.DoesNotContain(_host.Engine.Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Opera_mode_projects_the_target_onto_the_ui_camera_plane()
    {
        var uiCamGo = new GameObject("UI Camera");
        uiCamGo.transform.position = new Vector3(0f, 0f, -100f);
        var ui = uiCamGo.AddComponent<Camera>();
        ui.orthographic = true;
        _huds.m_Camera = _camera;
        _huds.SetState(true);
        var (label, target) = Pair(new Vector3(_camera.transform.position.X, 0f, 0f));
        _huds.SetOffset(_huds.AddHud(label, target), 5f);
        _host.Engine.Step();

        // The target is straight under the map camera, so it lands at the UI camera's centre, at z 0.
        var at = label.transform.position;
        Assert.Equal(0f, at.X, 3);
        Assert.Equal(0f, at.Y, 3);
        Assert.Equal(0f, label.transform.localPosition.Z);
        Assert.Equal(Quaternion.Identity, label.transform.rotation);
    }

    [Fact]
    public void Opera_mode_without_a_ui_camera_says_so_once_and_moves_nothing()
    {
        _huds.m_Camera = _camera;
        _huds.SetState(true);
        var (label, target) = Pair(new Vector3(3f, 0f, 4f));
        label.transform.position = new Vector3(9f, 9f, 9f);
        _huds.AddHud(label, target);
        _host.Engine.Step();
        _host.Engine.Step();
        Assert.Equal(new Vector3(9f, 9f, 9f), label.transform.position);
        Assert.Single(_host.Engine.Logs, l => l.Text.Contains("opera mode projects labels onto the UI camera"));
    }
}
