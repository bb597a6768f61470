using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The boot driver on the entry object. It attaches the long-lived services to its own object and
/// keeps the version records and configurations the boot reads, for the scripts to inspect.
/// </summary>
public sealed class GameManager : Behaviour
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

    protected override void Awake()
    {
        Instance = this;
        LimitThreadPool();
        AttachServices();
    }

    private static void LimitThreadPool()
    {
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        ThreadPool.SetMaxThreads(Math.Max(MaxPoolThreads, minWorkers), Math.Max(MaxPoolThreads, minIo));
    }

    /// <summary>The services, in their start-up order; the first catches errors raised by the others.</summary>
    private void AttachServices()
    {
        gameObject.AddComponent<LogManager>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        Log.Info("~GameManager was destroyed");
    }
}
