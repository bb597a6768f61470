using System.Diagnostics;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// A background-event queue shared by every instance, guarded by one process-wide lock. Its worker
/// thread runs only when started explicitly; the worker drains events without dispatching them
/// and never touches the scripts or the scene.
/// </summary>
public sealed class ThreadManager
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();
    private static readonly HttpClient s_Http = new();

    public Thread? thread;
    public Action<NotiData>? func;
    public Stopwatch sw = new();
    public string currDownFile = string.Empty;
    public Action<NotiData>? m_SyncEvent;

    private readonly ManualResetEventSlim _stop = new(false);

    public static int PendingCount
    {
        get
        {
            lock (m_lockObject) return events.Count;
        }
    }

    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
    }

    /// <summary>Creates the worker thread (not yet running).</summary>
    public void CreateThread()
    {
        m_SyncEvent = OnSyncEvent;
        _stop.Reset();
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    public void StartThread()
    {
        if (thread is null) CreateThread();
        if (thread!.ThreadState.HasFlag(System.Threading.ThreadState.Unstarted)) thread.Start();
    }

    /// <summary>Stops the worker: it leaves its loop at the next pass.</summary>
    public void AbortThread()
    {
        _stop.Set();
        thread?.Join(1000);
        thread = null;
    }

    private void OnUpdate()
    {
        while (!_stop.IsSet)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0) events.Dequeue();
            }
            _stop.Wait(1);
        }
    }

    public void OnSyncEvent(NotiData data) => func?.Invoke(data);

    public void OnDownloadFile(List<object?> evParams)
    {
        var url = Convert.ToString(evParams[0]) ?? string.Empty;
        currDownFile = Convert.ToString(evParams[1]) ?? string.Empty;
        sw.Restart();
        var target = currDownFile;
        _ = Task.Run(async () =>
        {
            try
            {
                await using var body = await s_Http.GetStreamAsync(url).ConfigureAwait(false);
                await using var file = File.Create(target);
                await body.CopyToAsync(file).ConfigureAwait(false);
                ProgressChanged();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or TaskCanceledException)
            {
                Log.Warning($"Thread download failed: {url}: {e.Message}");
            }
        });
    }

    private static void ProgressChanged()
    {
    }

    public void OnExtractFile(List<object?> evParams) => Log.Warning("Thread evParams: >>" + evParams.Count);
}
