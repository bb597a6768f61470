namespace Fernwork.Inspector;

/// <summary>
/// The last log lines with running numbers, so a page asks for what came after the last one it has, and a
/// stream waits for the next line instead of asking again and again.
/// </summary>
internal sealed class LogTail : IDisposable
{
    public const int Capacity = 500;
    private readonly Queue<(long Seq, string Type, string Text)> _lines = new();
    private TaskCompletionSource _next = NewSignal();
    private long _seq;

    public LogTail() => Log.MessageReceivedThreaded += OnLog;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void OnLog(string message, string stack, LogType type)
    {
        var text = message.Length > 2000 ? message[..2000] + "…" : message;
        TaskCompletionSource arrived;
        lock (_lines)
        {
            _lines.Enqueue((++_seq, Log.Label(type), text));
            while (_lines.Count > Capacity) _lines.Dequeue();
            arrived = _next;
            _next = NewSignal();
        }
        arrived.TrySetResult();
    }

    public List<(long Seq, string Type, string Text)> After(long seq)
    {
        lock (_lines) return _lines.Where(l => l.Seq > seq).ToList();
    }

    /// <summary>Completes once a line numbered above <paramref name="seq"/> is in the tail (at once when one is).</summary>
    public Task LineAfter(long seq)
    {
        lock (_lines) return _seq > seq ? Task.CompletedTask : _next.Task;
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
