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

    public static void Step(float realDelta)
    {
        Time.BeginFrame(realDelta);
        Scene.RunPendingStarts();

        s_FixedAccumulator += Time.deltaTime;
        var steps = 0;
        while (s_FixedAccumulator >= Time.fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            s_FixedAccumulator -= Time.fixedDeltaTime;
            Time.AdvanceFixed();
            Scene.ForEachActive(static b => b.FixedUpdate());
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) s_FixedAccumulator = 0f;

        Scene.ForEachActive(static b => b.Update());
        Routines.ResumeAll();
        Scene.ForEachActive(static b => b.LateUpdate());
        RepeatingTimers.Tick();
        Guard(FrameEnded);
        Guard(s_UpdateCanvases);
        Guard(Render);
        Scene.FlushDestroys();
    }

    private static void Guard(Action? hooks)
    {
        if (hooks is null) return;
        foreach (var d in hooks.GetInvocationList())
        {
            try
            {
                ((Action)d)();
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
        Rendering.Screen.ResetSafeArea();
    }
}
