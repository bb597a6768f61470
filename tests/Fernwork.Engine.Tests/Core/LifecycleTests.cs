using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    internal sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public bool ThrowInUpdate;

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");

        protected internal override void Update()
        {
            Calls.Add("Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add("OnApplicationQuit");
    }

    [Fact]
    public void Callbacks_run_in_order_across_frames_and_destroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        _host.Step(); // 1/60 s: less than one 0.02 s fixed step
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // deferred to the end of the frame
        _host.Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls.Where(c => c != "FixedUpdate"));
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_toggles_enable()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        r.enabled = false;
        parent.SetActive(true);
        Assert.Equal("OnDisable", r.Calls[^1]); // disabled component stays quiet
        r.enabled = true;
        Assert.Equal("OnEnable", r.Calls[^1]);
    }

    [Fact]
    public void Exception_in_update_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.ThrowInUpdate = true;
        var good = new GameObject("good").AddComponent<Recorder>();
        _host.Step(2);
        Assert.Equal(2, good.Calls.Count(c => c == "LateUpdate"));
        Assert.Equal(2, bad.Calls.Count(c => c == "LateUpdate"));
        Assert.Contains(_host.Logs, l => l.Type == LogType.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void Destroy_immediate_runs_callbacks_now_and_children_go_too()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var rc = child.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(root);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, rc.Calls);
        Assert.True(child == null);
        Assert.Empty(Scene.GetRootObjects());

        // Both are "null" to ==, yet a set keyed by objects still holds two of them, and finds each by itself.
        Assert.True(root == child);
        var set = new HashSet<EngineObject> { root, child };
        Assert.Equal(2, set.Count);
        Assert.Contains(child, set);
        Assert.False(root.Equals(child));
    }

    private class UpdateOnly : Behaviour
    {
        public readonly List<string> Calls = new();
        public Action? OnUpdate;

        protected internal override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke();
        }
    }

    // Inherits Update from its base and adds its own late step.
    private sealed class UpdateAndLate : UpdateOnly
    {
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    }

    [Fact]
    public void Steps_follow_the_scene_as_it_changes_during_a_walk()
    {
        var first = new GameObject("first").AddComponent<UpdateOnly>();
        var doomed = new GameObject("doomed").AddComponent<Recorder>();
        var inherited = new GameObject("inherited").AddComponent<UpdateAndLate>();
        Recorder? spawned = null;
        first.OnUpdate = () =>
        {
            spawned ??= new GameObject("spawned").AddComponent<Recorder>();
            if (doomed) EngineObject.DestroyImmediate(doomed.gameObject);
        };
        _host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }, doomed.Calls); // destroyed before its turn
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned!.Calls); // joins from the next frame
        Assert.Equal(new[] { "Update", "LateUpdate" }, inherited.Calls);
        _host.Step();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, spawned.Calls.Skip(2).Where(c => c != "FixedUpdate"));

        // Many destroys keep the survivors' order and steps.
        var order = new List<int>();
        var crowd = Enumerable.Range(0, 300).Select(i =>
        {
            var b = new GameObject($"c{i}").AddComponent<UpdateOnly>();
            var n = i;
            b.OnUpdate = () => order.Add(n);
            return b;
        }).ToList();
        for (var i = 0; i < crowd.Count; i++)
            if (i % 3 != 0) EngineObject.DestroyImmediate(crowd[i].gameObject);
        _host.Step();
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 == 0), order);
    }

    [Fact]
    public void Clearing_the_scene_from_an_update_ends_that_walk()
    {
        var clearer = new GameObject("clearer").AddComponent<UpdateOnly>();
        var later = new GameObject("later").AddComponent<UpdateOnly>();
        UpdateOnly? fresh = null;
        clearer.OnUpdate = () =>
        {
            Scene.Clear();
            fresh = new GameObject("fresh").AddComponent<UpdateOnly>();
        };
        _host.Step();
        Assert.Empty(later.Calls);
        Assert.Empty(fresh!.Calls);
        _host.Step();
        Assert.Equal(new[] { "Update" }, fresh.Calls);
    }

    [Fact]
    public void Quit_tells_every_live_behaviour_then_clears_the_scene()
    {
        var r = new GameObject("q").AddComponent<Recorder>();
        Scene.Quit();
        Assert.Contains("OnApplicationQuit", r.Calls);
        Assert.Equal("OnDestroy", r.Calls[^1]);
    }

    [Fact]
    public void Component_lookups_honour_inactive_flag()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        var r = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
        Assert.Null(hidden.GetComponentInParent<Recorder>());
        Assert.Same(r, hidden.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(root, GameObject.Find("root"));
    }
}
