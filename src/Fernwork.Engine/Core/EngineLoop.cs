namespace Fernwork.Engine.Core;

/// <summary>
/// One frame of the engine, in a fixed order on the main thread: input (polled by the host) →
/// first-run steps → fixed steps → Update → routines → LateUpdate → repeating timers →
/// end-of-frame hooks → render → deferred destroys. A failure in any one callback is logged
/// and the frame goes on.
/// </summary>
public static class EngineLoop
{
    private const int MaxFixedStepsPerFrame = 8;
    private static float s_FixedAccumulator;

    // UI meshes are an engine service, not a host hook, so a reset keeps them wired.
    private static readonly Action s_UpdateCanvases = UI.CanvasUpdateRegistry.PerformUpdate;

    /// <summary>Runs after the repeating timers, before rendering: services that poll background work hook in here.</summary>
    public static event Action? FrameEnded;

    /// <summary>Draws the frame; set by the host's graphics backend.</summary>
    public static Action? Render { get; set; }

    // What the main thread is running, for the watchdog's report (read from its thread; no allocation here).
    private static volatile string s_Phase = "start-up";

    /// <summary>The frame step and the behaviour the main thread is in, e.g. "Update of LuaLooper on \"Main\"".</summary>
    public static string RunningCallback
    {
        get
        {
            var phase = s_Phase;
            var b = Scene.Running;
            if (b is null) return phase;
            string name;
            try
            {
                name = b.gameObject.Name;
            }
            catch (Exception)
            {
                name = "?";
            }
            return $"{phase} of {b.GetType().Name} on \"{name}\"";
        }
    }

    public static void Step(float realDelta)
    {
        Time.BeginFrame(realDelta);
        // A new window size or orientation reaches listeners before anything of this frame is laid out.
        s_Phase = "screen change";
        try
        {
            Rendering.Screen.PollChanges();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        s_Phase = "Start";
        Scene.RunPendingStarts();

        s_FixedAccumulator += Time.deltaTime;
        var steps = 0;
        while (s_FixedAccumulator >= Time.fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            s_FixedAccumulator -= Time.fixedDeltaTime;
            Time.AdvanceFixed();
            s_Phase = "FixedUpdate";
            Scene.RunFixedUpdates();
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) s_FixedAccumulator = 0f;

        s_Phase = "Update";
        Scene.RunUpdates();
        s_Phase = "routines";
        Routines.ResumeAll();
        s_Phase = "LateUpdate";
        Scene.RunLateUpdates();
        s_Phase = "repeating timers";
        RepeatingTimers.Tick();
        s_Phase = "end-of-frame hooks";
        Guard(FrameEnded);
        s_Phase = "canvas update";
        Guard(s_UpdateCanvases);
        s_Phase = "render";
        Guard(Render);
        s_Phase = "destroys";
        Scene.FlushDestroys();
        s_Phase = "between frames";
    }

    private static void Guard(Action? hooks)
    {
        if (hooks is null) return;
        // Enumerated in place: GetInvocationList would copy the hooks into a new array every frame.
        foreach (var d in Delegate.EnumerateInvocationList(hooks))
        {
            try
            {
                d();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Forgets the scene, clocks and hooks: a fresh engine (tests and restarts).</summary>
    public static void Reset()
    {
        Scene.Clear();
        Time.Reset();
        s_FixedAccumulator = 0f;
        FrameEnded = null;
        Render = null;
        UI.CanvasUpdateRegistry.Clear();
        UI.GraphicRaycaster.ResetAll();
        UI.EventSystem.ResetAll();
        Rendering.Renderer.ResetAll();
        Physics.PhysicsWorld.Reset();
        Navigation.NavMesh.RemoveAllNavMeshData();
        Rendering.Screen.ResetDevice();
    }
}
