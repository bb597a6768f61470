namespace Fernwork.Inspector;

/// <summary>The last log lines with running numbers, so the page asks for what came after the last one it has.</summary>
internal sealed class LogTail : IDisposable
{
    private const int Capacity = 500;
    private readonly Queue<(long Seq, string Type, string Text)> _lines = new();
    private long _seq;

    public LogTail() => Log.MessageReceivedThreaded += OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        var text = message.Length > 2000 ? message[..2000] + "…" : message;
        lock (_lines)
        {
            _lines.Enqueue((++_seq, Log.Label(type), text));
            while (_lines.Count > Capacity) _lines.Dequeue();
        }
    }

    public List<(long Seq, string Type, string Text)> After(long seq)
    {
        lock (_lines) return _lines.Where(l => l.Seq > seq).ToList();
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
