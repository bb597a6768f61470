using System.Globalization;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The boot driver on the entry object. It attaches the long-lived services to its own object,
/// runs the boot routine (version records, update screen, game configuration, content update,
/// resources, scripts) and keeps what it read for the scripts to inspect.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public const int MaxPoolThreads = 8;

    public static GameManager? Instance;

    public bool m_Init;
    public bool m_InitFail;
    public byte[]? m_OnlineUpdate;
    public JsonObject? m_GameConfig;
    public JsonVersion m_PackageVersion = new();
    public JsonVersion? m_DataVersion;
    public JsonVersion? m_RemoteVersion;
    public JsonFileInfo? m_LocalFileInfo;
    public JsonFileInfo? m_RemoteFileInfo;
    public string m_GameConfigStr = string.Empty;
    public string m_PackageVersionStr = string.Empty;
    public string? m_DataVersionStr;
    public string m_RemoteVersionStr = string.Empty;
    public JsonObject? m_LocalConfigObject;
    public Routine? m_RecheckVersionRoutine;
    public Routine? m_InitRoutine;

    /// <summary>Every progress text the update screen shows, with its fraction (headless runs print them).</summary>
    public static event Action<string, float>? ProgressShown;

    /// <summary>The download in flight, so a restarted boot can abandon it.</summary>
    private WebFetch? _inFlight;

    protected override void Awake()
    {
        Instance = this;
        LimitThreadPool();
        AttachServices();
        StartInit(false);
    }

    // The maximum cannot go below the minimum, which starts at the core count: lower that first, or
    // machines with more than 8 cores keep every thread they have.
    internal static void LimitThreadPool()
    {
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        ThreadPool.SetMinThreads(Math.Min(minWorkers, MaxPoolThreads), Math.Min(minIo, MaxPoolThreads));
        if (!ThreadPool.SetMaxThreads(MaxPoolThreads, MaxPoolThreads))
            Log.Warning($"the thread pool could not be limited to {MaxPoolThreads} threads");
    }

    /// <summary>Restarts the boot from the beginning; <paramref name="rebuild"/> empties the data folder first.</summary>
    public void StartInit(bool rebuild)
    {
        m_Init = false;
        m_InitFail = false;
        if (m_InitRoutine is not null) StopRoutine(m_InitRoutine);
        _inFlight?.Abort();
        _inFlight = null;
        // A stopped routine does not run its cleanup, so the parallel downloads are abandoned here.
        _downloads?.Stop();
        _downloads = null;
        m_InitRoutine = StartRoutine(_StartInit(rebuild));
    }

    /// <summary>The boot routine is running: it neither handed over to the scripts nor failed yet.</summary>
    public bool IsBooting => !m_Init && !m_InitFail && m_InitRoutine is { IsDone: false };

    public void SetProgress(string msg, float progress)
    {
        var view = UpdateView.Instance;
        if (!EngineObject.IsLive(view)) return;
        view.SetProgress(msg, progress);
        ProgressShown?.Invoke(msg, progress);
    }

    /// <summary>A string value of the packaged configuration; null when absent or not a string. A missing key is an error.</summary>
    public string? GetConfig(string key)
    {
        if (m_LocalConfigObject is null) return null;
        if (key is null || !m_LocalConfigObject.TryGetPropertyValue(key, out var node))
            throw new KeyNotFoundException(key is null ? "GetConfig: a key expected, got nil" : $"GetConfig: the local configuration has no key \"{key}\"");
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    /// <summary>The distribution channel the platform SDK reports; the desktop has none.</summary>
    public string GetChannelId() => ChannelSource?.Invoke() ?? string.Empty;

    /// <summary>Where the channel comes from once an SDK bridge is attached.</summary>
    public static Func<string>? ChannelSource { get; set; }

    /// <summary>Formats a progress fraction for a log line.</summary>
    public static string FormatFraction(float progress) => progress.ToString("0.###", CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        _inFlight?.Abort();
        // Downloads of a destroyed boot stop now (what they received stays resumable), not when they end.
        _downloads?.Stop();
        _downloads = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
        Log.Info("~GameManager was destroyed");
    }
}
