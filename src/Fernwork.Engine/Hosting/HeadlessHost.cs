using Fernwork.Engine.Core;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Hosting;

/// <summary>Runs the engine without a window, advancing both clocks by a fixed virtual step per frame.</summary>
public sealed class HeadlessHost : IFrameHost, PausedFrames.IPausable
{
    private readonly NullGraphicsBackend _graphics;

    public HeadlessHost(float frameDelta = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameDelta = frameDelta;
        _graphics = new NullGraphicsBackend(width, height);
        Screen.Backend = _graphics;
        Log.BindMainThread();
        PausedFrames.Host = this;
    }

    // A frame held by a debugger is not a stuck frame.
    bool PausedFrames.IPausable.PausedStep()
    {
        Watchdog?.FrameCompleted();
        return !Application.QuitRequested;
    }

    void PausedFrames.IPausable.Resume()
    {
    }

    bool PausedFrames.IPausable.Paced => false;

    public float FrameDelta { get; set; }

    /// <summary>Told of every completed frame; the run's owner starts it and disposes it.</summary>
    public FrameWatchdog? Watchdog { get; set; }

    /// <summary>
    /// Holds each frame to <see cref="FrameDelta"/> of real time, so network work and timers keep
    /// their real pace in a headless run of a game; the clocks still advance by the fixed step.
    /// </summary>
    public bool PaceToRealTime { get; set; }

    /// <summary>
    /// While this answers true (nothing is shown yet: a boot), paced frames are not held to the frame
    /// time, only started at least a millisecond apart so that waiting on the network does not spin a core.
    /// </summary>
    public Func<bool>? Unpaced { get; set; }

    private static readonly TimeSpan UnpacedGap = TimeSpan.FromMilliseconds(1);

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly ManualResetEventSlim _never = new(false);
    private double _nextFrameAt;
    private double _lastFrameStart = double.NegativeInfinity;

    public IGraphicsBackend Graphics => _graphics;

    public bool Step()
    {
        if (Application.QuitRequested) return false;
        if (PaceToRealTime) WaitForFrameTime();
        Input.Input.PollGamepads();
        EngineLoop.Step(FrameDelta);
        Watchdog?.FrameCompleted();
        // Edges are forgotten after the frame that saw them, so input set between frames (by a test or
        // a script driving the player) is seen by the next frame, presses and releases alike.
        Input.Input.BeginFrame();
        return !Application.QuitRequested;
    }

    private void WaitForFrameTime()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (Unpaced?.Invoke() == true)
        {
            var gap = _lastFrameStart + UnpacedGap.TotalSeconds - now;
            if (gap > 0) _never.Wait(UnpacedGap);
            _lastFrameStart = _clock.Elapsed.TotalSeconds;
            _nextFrameAt = 0;
            return;
        }
        if (_nextFrameAt > now)
        {
            _never.Wait(TimeSpan.FromSeconds(_nextFrameAt - now));
            _nextFrameAt += FrameDelta;
        }
        else
        {
            // Behind (a slow frame): start counting again from now rather than racing to catch up.
            _nextFrameAt = now + FrameDelta;
        }
    }

    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while ((maxFrames is null || frames < maxFrames) && Step()) frames++;
        return frames;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    public void RequestScreenshot(string path)
    {
    }

    public void Dispose()
    {
        if (PausedFrames.Host == this) PausedFrames.Host = null;
        Watchdog?.Dispose();
        Watchdog = null;
        _never.Dispose();
        _graphics.Dispose();
    }
}
