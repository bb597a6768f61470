using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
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

    /// <summary>
    /// An opera-mode scene where the UI's world units are screen pixels (as the game's UI root sets its
    /// camera up): a canvas on the "UI Camera", and labels of one box each, <paramref name="w"/> by
    /// <paramref name="h"/> pixels, over targets on the map.
    /// </summary>
    private sealed class Crowd
    {
        public readonly List<(GameObject Label, GameObject Target, int Key)> Labels = new();
        private readonly HudManager _huds;
        private readonly Transform _canvas;

        public Crowd(HudManager huds, Camera map)
        {
            _huds = huds;
            var uiCamGo = new GameObject("UI Camera");
            uiCamGo.transform.position = new Vector3(Screen.width / 2f, Screen.height / 2f, -100f);
            var ui = uiCamGo.AddComponent<Camera>();
            ui.orthographic = true;
            ui.orthographicSize = Screen.height / 2f;
            var canvasGo = new GameObject("UIRoot");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.worldCamera = ui;
            _canvas = canvasGo.transform;
            huds.m_Camera = map;
            huds.SetState(true);
            huds.declutter = true;
        }

        /// <summary>A label over the map point that lands on screen pixel (x, y).</summary>
        public int Add(Camera map, float x, float y, float w = 60f, float h = 20f)
        {
            var target = new GameObject("walker");
            var world = map.ScreenToWorldPoint(new Vector3(x, y, 0f));
            target.transform.position = new Vector3(world.X, 0f, world.Z);
            var label = new GameObject("label");
            label.AddComponent<RectTransform>();
            label.transform.SetParent(_canvas, false);
            ((RectTransform)label.transform).sizeDelta = new Vector2(w, h);
            label.AddComponent<Image>().raycastTarget = false;
            var key = _huds.AddHud(label, target);
            Labels.Add((label, target, key));
            return key;
        }

        public Vector2 At(int i) => new(Labels[i].Label.transform.position.X, Labels[i].Label.transform.position.Y);

        public bool Hidden(int i) => Labels[i].Label.transform.position.Y < -1000f;
    }

    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>Frames enough for new labels to be laid out and placed.</summary>
    private void Settle()
    {
        for (var i = 0; i <= HudDeclutter.SettleFrames + 1; i++) _host.Engine.Step();
    }

    [Theory]
    // Labels over one spot: the older keeps its place, each next one rises just above (height 20 + gap 2)
    // while that stays within 2.5 heights (50 px); the fourth would rise 66 px and is hidden.
    [InlineData(2, -1, new[] { 0f, 22f })]
    [InlineData(4, -1, new[] { 0f, 22f, 44f, float.NaN })]
    // The newer label given a higher priority keeps the place; the older one rises.
    [InlineData(2, 1, new[] { 22f, 0f })]
    public void Labels_over_one_spot_stack_upwards_in_a_fixed_order_and_the_ones_without_room_are_hidden(int count, int priorityFor, float[] rises)
    {
        var crowd = new Crowd(_huds, _camera);
        _host.Engine.Step(); // the canvas fits its camera to the screen
        for (var i = 0; i < count; i++) crowd.Add(_camera, Centre.X, Centre.Y);
        if (priorityFor >= 0) _huds.SetPriority(crowd.Labels[priorityFor].Key, 5);
        _host.Engine.Step();
        Assert.True(crowd.Hidden(0), "a new label waits out of view until its mesh is laid out");
        Settle();
        for (var frame = 0; frame < 3; frame++)
        {
            for (var i = 0; i < count; i++)
            {
                if (float.IsNaN(rises[i]))
                {
                    Assert.True(crowd.Hidden(i), $"label {i} is hidden");
                    continue;
                }
                Assert.False(crowd.Hidden(i), $"label {i} is shown");
                Assert.Equal(Centre.X, crowd.At(i).X, 1);
                Assert.Equal(Centre.Y + rises[i], crowd.At(i).Y, 1);
            }
            _host.Engine.Step(); // the same layout every frame: nothing jitters
        }
    }

    [Fact]
    public void A_crowd_of_labels_shows_none_over_another_and_holds_its_layout_from_frame_to_frame()
    {
        var crowd = new Crowd(_huds, _camera);
        _host.Engine.Step();
        var random = new Random(26);
        for (var i = 0; i < 200; i++) crowd.Add(_camera, 200f + random.NextSingle() * 880f, 150f + random.NextSingle() * 420f, 40f + random.NextSingle() * 80f, 20f);
        crowd.Add(_camera, -300f, 100f); // over someone out of view
        Settle();

        var shown = new List<Rect>();
        var first = new List<Vector2>();
        for (var i = 0; i < crowd.Labels.Count; i++)
        {
            first.Add(crowd.At(i));
            if (crowd.Hidden(i)) continue;
            var rt = (RectTransform)crowd.Labels[i].Label.transform;
            var size = rt.sizeDelta;
            shown.Add(new Rect(crowd.At(i).X - size.X / 2f, crowd.At(i).Y - size.Y / 2f, size.X, size.Y));
        }
        // Side by side, labels keep a few pixels apart, so two names never read as one word.
        for (var a = 0; a < shown.Count; a++)
            for (var b = a + 1; b < shown.Count; b++)
            {
                var wider = new Rect(shown[a].x - HudDeclutter.SideGap, shown[a].y, shown[a].width + 2f * HudDeclutter.SideGap, shown[a].height);
                Assert.False(wider.Overlaps(shown[b]), $"labels {shown[a]} and {shown[b]} touch");
            }
        Assert.True(crowd.Hidden(crowd.Labels.Count - 1), "the label of someone out of view is not drawn");
        Assert.InRange(shown.Count, 60, 199); // many fit, not all
        for (var a = 0; a < shown.Count; a++)
            for (var b = a + 1; b < shown.Count; b++)
                Assert.False(shown[a].Overlaps(shown[b]), $"labels {shown[a]} and {shown[b]} overlap");

        _host.Engine.Step();
        for (var i = 0; i < crowd.Labels.Count; i++) Assert.Equal(first[i], crowd.At(i));
    }

    [Fact]
    public void Without_declutter_labels_sit_exactly_over_their_targets()
    {
        var crowd = new Crowd(_huds, _camera);
        _huds.declutter = false;
        _host.Engine.Step();
        crowd.Add(_camera, Centre.X, Centre.Y);
        crowd.Add(_camera, Centre.X, Centre.Y);
        Settle();
        Assert.Equal(crowd.At(0), crowd.At(1));
        Assert.Equal(Centre.Y, crowd.At(1).Y, 1);
    }

    [Fact]
    public void A_priority_for_an_unknown_key_changes_nothing_and_says_so()
    {
        _huds.SetPriority(12345, 3);
        Assert.Single(_host.Engine.Logs, l => l.Text.Contains("no label has the key 12345"));
    }
}
