using Fernwork.Engine.Core;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// Watches a headless run from its own thread: when no frame completes for the limit (a script stuck
/// in an endless loop, say), it reports the callback the main thread is in. The main thread cannot
/// be interrupted safely, so the report's receiver ends the process.
/// </summary>
public sealed class FrameWatchdog : IDisposable
{
    private readonly Func<TimeSpan> _limit;
    private readonly Action<string> _onStuck;
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Thread _thread;
    private long _frames;

    /// <param name="limit">Read on every check, so settings loaded after the start still count; not positive: never fires.</param>
    public FrameWatchdog(Func<TimeSpan> limit, Action<string> onStuck)
    {
        _limit = limit;
        _onStuck = onStuck;
        _thread = new Thread(Watch) { IsBackground = true, Name = "frame watchdog" };
        _thread.Start();
    }

    public void FrameCompleted() => Interlocked.Increment(ref _frames);

    private void Watch()
    {
        var seen = Interlocked.Read(ref _frames);
        var since = System.Diagnostics.Stopwatch.StartNew();
        while (!_stop.Wait(TimeSpan.FromMilliseconds(250)))
        {
            var now = Interlocked.Read(ref _frames);
            if (now != seen)
            {
                seen = now;
                since.Restart();
                continue;
            }
            var limit = _limit();
            if (limit <= TimeSpan.Zero || since.Elapsed < limit) continue;
            _onStuck($"no frame completed for {limit.TotalSeconds:0} s: the game stopped responding in {EngineLoop.RunningCallback}");
            return;
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }
}
