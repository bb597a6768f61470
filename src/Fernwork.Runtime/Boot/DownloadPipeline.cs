using System.Collections.Concurrent;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Keeps up to a number of update-file requests in flight. A request that finishes starts the next
/// one at once, on its worker, so the number in flight does not wait for frames; the frame then takes
/// the finished ones (<see cref="TakeFinished"/>) to check and move into place. Stopping abandons
/// everything in flight and starts nothing more.
/// </summary>
internal sealed class DownloadPipeline
{
    public sealed class Item(int index, string url, VerifiedFileDownload file)
    {
        public int Index { get; } = index;
        public string Url { get; } = url;
        public VerifiedFileDownload File { get; } = file;
        public WebFetch? Fetch { get; internal set; }

        // Finished once both the request completed and its start returned (either may come first).
        internal int Signals;
    }

    private readonly Func<int, Item> _make;
    private readonly int _count;
    private readonly int _timeout;
    private readonly ConcurrentQueue<Item> _finished = new();
    private readonly HashSet<Item> _inFlight = new();
    private readonly object _gate = new();
    private int _next;
    private bool _stopped;

    public DownloadPipeline(int count, int maxInFlight, int timeoutSeconds, Func<int, Item> make)
    {
        _count = count;
        _timeout = timeoutSeconds;
        _make = make;
        MaxInFlight = Math.Max(1, maxInFlight);
    }

    public int MaxInFlight { get; }

    /// <summary>Bytes of the files still in flight so far: received, and resumed from disk.</summary>
    public ulong ReceivedInFlight
    {
        get
        {
            ulong sum = 0;
            lock (_gate)
                foreach (var item in _inFlight)
                    sum += (item.Fetch?.Received ?? 0) + (ulong)item.File.ResumedFrom;
            return sum;
        }
    }

    public void Start()
    {
        for (var i = 0; i < MaxInFlight; i++) StartNext();
    }

    private void StartNext()
    {
        Item item;
        lock (_gate)
        {
            if (_stopped || _next >= _count) return;
            item = _make(_next++);
            _inFlight.Add(item);
        }
        var fetch = WebFetch.Start(item.Url, _timeout, item.File, _ => Signal(item));
        lock (_gate) item.Fetch = fetch;
        Signal(item);
    }

    private void Signal(Item item)
    {
        if (Interlocked.Increment(ref item.Signals) != 2) return;
        lock (_gate)
        {
            if (!_inFlight.Remove(item)) return;
        }
        _finished.Enqueue(item);
        StartNext();
    }

    /// <summary>The next finished download, in the order they finished; the main thread reads its outcome.</summary>
    public bool TakeFinished(out Item item) => _finished.TryDequeue(out item!);

    public void Stop()
    {
        List<Item> running;
        lock (_gate)
        {
            _stopped = true;
            running = [.. _inFlight];
            _inFlight.Clear();
        }
        foreach (var item in running) item.Fetch?.Abort();
    }
}
