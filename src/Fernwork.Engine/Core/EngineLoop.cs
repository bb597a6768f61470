using Fernwork.Engine.Profiling;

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
        var frame = FrameSpans.Begin("frame");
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
        var span = FrameSpans.Begin("Start");
        Scene.RunPendingStarts();
        FrameSpans.End(span);

        s_FixedAccumulator += Time.deltaTime;
        var steps = 0;
        span = FrameSpans.Begin("FixedUpdate");
        while (s_FixedAccumulator >= Time.fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            s_FixedAccumulator -= Time.fixedDeltaTime;
            Time.AdvanceFixed();
            s_Phase = "FixedUpdate";
            Scene.RunFixedUpdates();
            steps++;
        }
        FrameSpans.End(span);
        if (steps == MaxFixedStepsPerFrame) s_FixedAccumulator = 0f;

        s_Phase = "Update";
        span = FrameSpans.Begin("Update");
        Scene.RunUpdates();
        FrameSpans.End(span);
        s_Phase = "routines";
        span = FrameSpans.Begin("routines");
        Routines.ResumeAll();
        FrameSpans.End(span);
        s_Phase = "LateUpdate";
        span = FrameSpans.Begin("LateUpdate");
        Scene.RunLateUpdates();
        FrameSpans.End(span);
        s_Phase = "repeating timers";
        span = FrameSpans.Begin("repeating timers");
        RepeatingTimers.Tick();
        FrameSpans.End(span);
        s_Phase = "end-of-frame hooks";
        span = FrameSpans.Begin("end-of-frame hooks");
        Guard(FrameEnded);
        FrameSpans.End(span);
        s_Phase = "canvas update";
        span = FrameSpans.Begin("UI layout");
        Guard(s_UpdateCanvases);
        FrameSpans.End(span);
        s_Phase = "render";
        span = FrameSpans.Begin("render");
        Guard(Render);
        FrameSpans.End(span);
        s_Phase = "destroys";
        span = FrameSpans.Begin("destroys");
        Scene.FlushDestroys();
        FrameSpans.End(span);
        s_Phase = "between frames";
        FrameSpans.End(frame);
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
        EngineResets.RunAll();
    }
}
