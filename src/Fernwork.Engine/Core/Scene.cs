namespace Fernwork.Engine.Core;

/// <summary>
/// The one loaded scene: its root objects, the behaviours that receive frame callbacks and the
/// queue of deferred destroys. Everything here is main-thread only.
/// </summary>
public static class Scene
{
    private static readonly List<GameObject> s_Roots = new();
    private static readonly List<Behaviour> s_Behaviours = new();
    private static readonly List<Behaviour> s_Snapshot = new();
    private static readonly List<(EngineObject Obj, float DueTime)> s_DestroyQueue = new();
    private static readonly List<(EngineObject Obj, float DueTime)> s_DueNow = new();

    /// <summary>Root objects in their order; a copy, safe to iterate while the scene changes.</summary>
    public static GameObject[] GetRootObjects() => s_Roots.ToArray();

    internal static List<GameObject> Roots => s_Roots;

    internal static void AddRoot(GameObject go, int index = -1)
    {
        if (index < 0 || index > s_Roots.Count) s_Roots.Add(go);
        else s_Roots.Insert(index, go);
    }

    internal static void RemoveRoot(GameObject go) => s_Roots.Remove(go);

    internal static void Register(Behaviour b) => s_Behaviours.Add(b);

    internal static void Unregister(Behaviour b) => s_Behaviours.Remove(b);

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        obj.DestroyPending = delay <= 0f;
        s_DestroyQueue.Add((obj, delay <= 0f ? float.NegativeInfinity : Time.time + delay));
    }

    /// <summary>Calls <paramref name="step"/> on every live behaviour that is active and enabled, in creation order.</summary>
    private static volatile Behaviour? s_Running;

    /// <summary>The behaviour whose step runs now, null between them (read by the frame watchdog's thread).</summary>
    internal static Behaviour? Running => s_Running;

    internal static void ForEachActive(Action<Behaviour> step)
    {
        s_Snapshot.Clear();
        s_Snapshot.AddRange(s_Behaviours);
        foreach (var b in s_Snapshot)
        {
            if (!b.IsAlive || !b.isActiveAndEnabled) continue;
            s_Running = b;
            try
            {
                step(b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_Running = null;
        s_Snapshot.Clear();
    }

    /// <summary>Runs the first-frame step of behaviours that are enabled and have not started yet.</summary>
    internal static void RunPendingStarts() => ForEachActive(static b => b.EnsureStarted());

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
        ForEachActive(static b => b.OnApplicationQuit());
        Clear();
    }

    /// <summary>Destroys every root object now and forgets pending work: a fresh scene.</summary>
    public static void Clear()
    {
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
        s_Roots.Clear();
        s_Behaviours.Clear();
        s_DestroyQueue.Clear();
        Routines.StopAll();
        RepeatingTimers.Clear();
    }
}
