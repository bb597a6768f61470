namespace Fernwork.Servers.Game;

/// <summary>
/// The server's write tick: a connection with frames queued writes them at the next tick, all in one
/// write, instead of waking for every broadcast it is sent. With a thousand players each hearing
/// hundreds of moves a second that is one wake and one system call per player and tick, at the cost of
/// at most one tick of delay. Once disposed every wait returns at once, so writers drain and finish.
/// </summary>
internal sealed class WriteFlusher : IAsyncDisposable
{
    private readonly PeriodicTimer m_Timer;
    private readonly Task m_Loop;
    private TaskCompletionSource m_Next = NewTick();
    private volatile bool m_Stopped;

    public WriteFlusher(TimeSpan interval)
    {
        m_Timer = new PeriodicTimer(interval);
        m_Loop = Task.Run(TickAsync);
    }

    /// <summary>Completes at the next tick (at once when the server is stopping).</summary>
    public Task NextTick => m_Stopped ? Task.CompletedTask : Volatile.Read(ref m_Next).Task;

    private static TaskCompletionSource NewTick() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task TickAsync()
    {
        while (await m_Timer.WaitForNextTickAsync().ConfigureAwait(false))
        {
            Interlocked.Exchange(ref m_Next, NewTick()).TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Stopped = true;
        m_Timer.Dispose();
        await m_Loop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        Volatile.Read(ref m_Next).TrySetResult();
    }
}
