namespace Fernwork.Engine.Core;

/// <summary>
/// The one loaded scene: its root objects, the behaviours that receive frame callbacks and the
/// queue of deferred destroys. Everything here is main-thread only.
/// </summary>
public static class Scene
{
    private static readonly List<GameObject> s_Roots = new();
    // One list per frame callback, holding only the behaviours whose type implements it.
    private static readonly BehaviourList s_PendingStarts = new(static b => !b.SceneStepped || b.Started);
    // A behaviour made during a frame gets its Start at the next frame's beginning, before any other step.
    private static readonly BehaviourList s_Updates = new(static b => !b.SceneStepped, afterStart: true);
    private static readonly BehaviourList s_LateUpdates = new(static b => !b.SceneStepped, afterStart: true);
    private static readonly BehaviourList s_FixedUpdates = new(static b => !b.SceneStepped, afterStart: true);
    private static readonly BehaviourList s_Quits = new(static b => !b.SceneStepped);
    private static readonly List<(EngineObject Obj, float DueTime)> s_DestroyQueue = new();
    private static readonly List<(EngineObject Obj, float DueTime)> s_DueNow = new();

    /// <summary>Root objects in their order; a copy, safe to iterate while the scene changes.</summary>
    public static GameObject[] GetRootObjects() => s_Roots.ToArray();

    internal static List<GameObject> Roots => s_Roots;

    /// <summary>
    /// Changes whenever the scene's shape changes: objects made, destroyed, moved in the hierarchy or
    /// reordered, activated, components added, enabled or disabled, and canvas group or sorting settings.
    /// Walks that only depend on these keep their result while it stays the same.
    /// </summary>
    internal static int ShapeVersion { get; private set; }

    internal static void ShapeChanged() => ShapeVersion++;

    internal static void AddRoot(GameObject go, int index = -1)
    {
        if (index < 0 || index > s_Roots.Count) s_Roots.Add(go);
        else s_Roots.Insert(index, go);
    }

    private static bool s_Clearing;

    internal static void RemoveRoot(GameObject go)
    {
        if (s_Clearing) return;
        // From the end: the newest roots are the likeliest to go.
        var at = s_Roots.LastIndexOf(go);
        if (at >= 0) s_Roots.RemoveAt(at);
    }

    internal static void Register(Behaviour b)
    {
        b.SceneStepped = true;
        var steps = b.Steps = BehaviourSteps.Of(b.GetType());
        if ((steps & BehaviourStep.Start) != 0) s_PendingStarts.Add(b);
        if ((steps & BehaviourStep.Update) != 0) s_Updates.Add(b);
        if ((steps & BehaviourStep.LateUpdate) != 0) s_LateUpdates.Add(b);
        if ((steps & BehaviourStep.FixedUpdate) != 0) s_FixedUpdates.Add(b);
        if ((steps & BehaviourStep.ApplicationQuit) != 0) s_Quits.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        if (!b.SceneStepped) return;
        b.SceneStepped = false;
        var steps = b.Steps;
        if ((steps & BehaviourStep.Start) != 0 && !b.Started) s_PendingStarts.Dropped();
        if ((steps & BehaviourStep.Update) != 0) s_Updates.Dropped();
        if ((steps & BehaviourStep.LateUpdate) != 0) s_LateUpdates.Dropped();
        if ((steps & BehaviourStep.FixedUpdate) != 0) s_FixedUpdates.Dropped();
        if ((steps & BehaviourStep.ApplicationQuit) != 0) s_Quits.Dropped();
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        obj.DestroyPending = delay <= 0f;
        s_DestroyQueue.Add((obj, delay <= 0f ? float.NegativeInfinity : Time.time + delay));
    }

    private static volatile Behaviour? s_Running;

    /// <summary>The behaviour whose step runs now, null between them (read by the frame watchdog's thread).</summary>
    internal static Behaviour? Running => s_Running;

    internal static void BeginStep(Behaviour b) => s_Running = b;

    internal static void EndStep() => s_Running = null;

    /// <summary>Runs the first-frame step of behaviours that are enabled and have not started yet.</summary>
    internal static void RunPendingStarts()
    {
        var started = s_PendingStarts.Walk(static b => b.EnsureStarted());
        if (started > 0) s_PendingStarts.Dropped(started);
    }

    internal static void RunUpdates() => s_Updates.Walk(static b =>
    {
        if (!Profiling.FrameSpans.Recording || Profiling.FrameSpans.NameOf(b.GetType()) is not { } name)
        {
            b.Update();
            return;
        }
        var span = Profiling.FrameSpans.Begin(name);
        try
        {
            b.Update();
        }
        finally
        {
            Profiling.FrameSpans.End(span);
        }
    });

    internal static void RunLateUpdates() => s_LateUpdates.Walk(static b =>
    {
        if (!Profiling.FrameSpans.Recording || Profiling.FrameSpans.NameOf(b.GetType()) is not { } name)
        {
            b.LateUpdate();
            return;
        }
        var span = Profiling.FrameSpans.Begin(name);
        try
        {
            b.LateUpdate();
        }
        finally
        {
            Profiling.FrameSpans.End(span);
        }
    });

    internal static void RunFixedUpdates() => s_FixedUpdates.Walk(static b => b.FixedUpdate());

    /// <summary>Destroys everything whose deferred destroy is due.</summary>
    internal static void FlushDestroys()
    {
        if (s_DestroyQueue.Count == 0) return;
        var now = Time.time;
        s_DueNow.Clear();
        for (var i = 0; i < s_DestroyQueue.Count; i++)
        {
            if (s_DestroyQueue[i].DueTime <= now)
            {
                s_DueNow.Add(s_DestroyQueue[i]);
                s_DestroyQueue.RemoveAt(i--);
            }
        }
        foreach (var (obj, _) in s_DueNow)
        {
            try
            {
                obj.DestroyNow();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_DueNow.Clear();
    }

    /// <summary>Tells every live behaviour the application is quitting, then destroys the whole scene.</summary>
    public static void Quit()
    {
        s_Quits.Walk(static b => b.OnApplicationQuit());
        Clear();
    }

    /// <summary>Destroys every root object now and forgets pending work: a fresh scene.</summary>
    public static void Clear()
    {
        // The list is emptied once at the end: removing each root as it goes would move the rest every time.
        s_Clearing = true;
        foreach (var root in s_Roots.ToArray())
        {
            try
            {
                root.DestroyNow();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_Clearing = false;
        s_Roots.Clear();
        s_PendingStarts.Clear();
        s_Updates.Clear();
        s_LateUpdates.Clear();
        s_FixedUpdates.Clear();
        s_Quits.Clear();
        s_DestroyQueue.Clear();
        Routines.StopAll();
        RepeatingTimers.Clear();
    }
}
