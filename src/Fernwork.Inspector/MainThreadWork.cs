using System.Collections.Concurrent;

namespace Fernwork.Inspector;

/// <summary>
/// Work the page's requests need done on the main thread (the scene and the Lua state live there):
/// queued by request threads, run at the end of each frame, answered through a task. While the game is
/// held (a debugger stopped it) the requests wait and time out.
/// </summary>
internal sealed class MainThreadWork
{
    private const int MaxQueued = 256;
    private const int PerFrame = 32;
    private readonly ConcurrentQueue<Action> _queue = new();

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_queue.Count >= MaxQueued)
        {
            done.SetException(new InvalidOperationException("the game is busy"));
            return done.Task;
        }
        _queue.Enqueue(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Runs what is queued (a bounded number per frame); on the main thread.</summary>
    public void Pump()
    {
        for (var i = 0; i < PerFrame && _queue.TryDequeue(out var work); i++) work();
    }
}
