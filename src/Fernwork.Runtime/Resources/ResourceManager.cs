using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// Loads all game content from asset bundles: the manifest and asset configuration at start, preloaded bundles
/// into a name-to-asset table, further assets on request with their bundle's dependencies first, at most
/// <see cref="m_WinSize"/> bundles in flight, and idle bundles unloaded after <see cref="m_AbCycle"/> seconds.
/// Main thread only.
/// </summary>
public sealed partial class ResourceManager : Behaviour
{
    public const string ConfigBundleName = "assetconfigdata";
    public const string ConfigAssetName = "AssetConfigData" + Engine.Assets.Templates.ObjectTemplate.FileExtension;
    public const string EmojiConfigPath = "Persist/Emoji/EmojiData" + Engine.Assets.Templates.ObjectTemplate.FileExtension;

    public static int TEST_LOAD_FRAME = 1;
    public static ResourceManager? Instance;

    public AssetBundleManifest? m_AssetBundleManifest;
    public Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public Dictionary<string, HashSet<string>> m_Dependents = new(StringComparer.Ordinal);
    public Dictionary<string, AssetBundleInfo> m_AssetBundleInfos = new(StringComparer.Ordinal);
    public Queue<AssetBundleInfo> m_Tasks = new();
    public List<AssetBundleInfo?> m_TaskWindows = new();
    public Dictionary<string, string> m_AssetPath2AbName = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_AssetPath2AssetName = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_AbName2AbPath = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_AbName2WwwAbPath = new(StringComparer.Ordinal);
    public HashSet<string> m_AbPermanentSet = new(StringComparer.Ordinal);
    public List<string> m_AbPreloadList = new();
    public Dictionary<string, EngineObject> m_PreloadAssets = new(StringComparer.Ordinal);
    public float m_AbCycle = 60f;
    public float m_NextCheckTime;
    public bool m_Init;
    public string m_FailedMsg = string.Empty;
    public List<AssetBundleInfo> m_TempAbList = new();
    public int m_PreloadCnt;

    private int _winSize;

    static ResourceManager() => ResourceComponents.Register();

    /// <summary>Progress of <see cref="Init"/> (text, fraction 0..1) for the boot screen.</summary>
    public event Action<string, float>? ProgressReported;

    /// <summary>Number of load slots. Setting it grows the slot list to at least that length; the list never shrinks.</summary>
    public int m_WinSize
    {
        get => _winSize;
        set
        {
            _winSize = value;
            while (m_TaskWindows.Count < value) m_TaskWindows.Add(null);
        }
    }

    protected override void Awake()
    {
        Instance = this;
        Fernwork.Runtime.UI.EmojitConfig.Source = this;
    }

    protected override void Update()
    {
        UpdateTask();
        if (m_Init) UpdateUnload();
    }

    protected override void OnDestroy()
    {
        UnloadAllAssetBundles();
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(Fernwork.Runtime.UI.EmojitConfig.Source, this)) Fernwork.Runtime.UI.EmojitConfig.Source = null;
    }

    public LoadAssetRequest NewAssetRequest() => new();

    /// <summary>Queues a load of the asset configured under <paramref name="assetPath"/>; an unknown path is answered with null.</summary>
    public void LoadAssetAsync(string assetPath, Type? type, AssetLoaded? action, AssetLoaded? func, object? data)
    {
        var abName = AssatPath2AbName(assetPath) ?? string.Empty;
        var request = NewAssetRequest();
        request.type = type;
        request.assetName = AssatPath2AssetName(assetPath) ?? string.Empty;
        request.luaFunc = func;
        request.sharpFunc = action;
        request.data = data;
        WarnIfNoWindow(assetPath);
        if (m_AssetBundleInfos.TryGetValue(abName, out var abi))
        {
            var wasDone = abi.m_IsDone;
            abi.m_Request.Enqueue(request);
            if (wasDone) m_Tasks.Enqueue(abi);
        }
        else
        {
            CheckLoadAssetBundle(abName).m_Request.Enqueue(request);
        }
    }

    private bool _noWindowWarned;

    // Nothing loads while the window is 0 (until the asset configuration sets it): a script that loads before
    // that, or without a configuration at all, would otherwise wait for an answer that never comes.
    private void WarnIfNoWindow(string assetPath)
    {
        if (_winSize > 0 || _noWindowWarned) return;
        _noWindowWarned = true;
        Log.Warning($"RESOURCE: LoadAssetAsync(\"{assetPath}\") waits: no bundle loads while the load window m_WinSize is 0 (the asset configuration sets it at init; a script without one sets Game.ResourceManager.Instance.m_WinSize)");
    }

    /// <summary>The existing entry, or a new one queued after its dependencies.</summary>
    public AssetBundleInfo CheckLoadAssetBundle(string abName)
    {
        if (m_AssetBundleInfos.TryGetValue(abName, out var existing)) return existing;
        var pending = 0;
        foreach (var dep in CheckGetDependencies(abName))
        {
            var d = CheckLoadAssetBundle(dep);
            if (!d.m_IsError && d.m_AssetBundle is null) pending++;
        }
        var abi = new AssetBundleInfo(abName, this) { m_DepCnt = pending };
        m_AssetBundleInfos[abName] = abi;
        m_Tasks.Enqueue(abi);
        return abi;
    }

    /// <summary>Direct dependencies from the manifest, memoised; records each reverse edge.</summary>
    public string[] CheckGetDependencies(string abName)
    {
        if (m_Dependencies.TryGetValue(abName, out var deps)) return deps;
        deps = abName.Length == 0 || m_AssetBundleManifest is null ? [] : m_AssetBundleManifest.GetDirectDependencies(abName);
        m_Dependencies[abName] = deps;
        foreach (var dep in deps)
        {
            if (!m_Dependents.TryGetValue(dep, out var set)) m_Dependents[dep] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(abName);
        }
        return deps;
    }

    public string? AssatPath2AbName(string assetPath) => assetPath is not null && m_AssetPath2AbName.TryGetValue(assetPath, out var v) ? v : null;

    public string? AssatPath2AssetName(string assetPath) => assetPath is not null && m_AssetPath2AssetName.TryGetValue(assetPath, out var v) ? v : null;

    /// <summary>The bundle file: the data folder's copy when it exists, else the packaged one. Memoised.</summary>
    public string AbName2AbPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (m_AbName2AbPath.TryGetValue(abName, out var path)) return path;
        var candidate = Util.PathCombine(GameConst.DataPath, GameConst.AbDirName, abName);
        var inres = !File.Exists(candidate);
        path = inres ? Util.PathCombine(GameConst.ResPath, GameConst.AbDirName, abName) : candidate;
        m_AbName2AbPath[abName] = path;
        m_AbName2WwwAbPath[abName] = Util.Path2Www(path, inres);
        return path;
    }

    public string AbName2WwwAbPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (m_AbName2WwwAbPath.TryGetValue(abName, out var url)) return url;
        AbName2AbPath(abName);
        return m_AbName2WwwAbPath[abName];
    }

    public bool IsPermanent(string abName) => abName is not null && m_AbPermanentSet.Contains(abName);

    public AssetBundleInfo? GetAssetBundleInfo(string abName) => abName is null ? null : m_AssetBundleInfos.GetValueOrDefault(abName);

    /// <summary>Moves queued bundles into free slots and advances every slot by one frame.</summary>
    public void UpdateTask()
    {
        for (var i = 0; i < m_TaskWindows.Count; i++)
        {
            if (m_TaskWindows[i] is null && i < m_WinSize && m_Tasks.Count > 0) m_TaskWindows[i] = m_Tasks.Dequeue();
            var abi = m_TaskWindows[i];
            if (abi is null) continue;
            abi.Update();
            if (abi.m_IsDone) m_TaskWindows[i] = null;
        }
    }

    /// <summary>Every quarter cycle of game time: unloads the bundles whose real-time idle deadline has passed.</summary>
    public void UpdateUnload()
    {
        if (Time.time <= m_NextCheckTime) return;
        m_NextCheckTime = Time.time + m_AbCycle * 0.25f;
        m_TempAbList.Clear();
        var now = Time.unscaledTime;
        foreach (var abi in m_AssetBundleInfos.Values)
            if (!abi.m_IsPermanent && abi.m_UnloadTime > 0 && abi.m_UnloadTime < now) m_TempAbList.Add(abi);
        foreach (var abi in m_TempAbList)
        {
            // An earlier unload in this pass may already have taken it as a dependent.
            if (m_AssetBundleInfos.TryGetValue(abi.m_AbName, out var current) && ReferenceEquals(current, abi)) UnloadAssetBundle(abi);
        }
        m_TempAbList.Clear();
    }

    /// <summary>Unloads one idle bundle after its loaded dependents; false when it or a dependent is busy or permanent.</summary>
    public bool UnloadAssetBundle(AssetBundleInfo abi)
    {
        if (!abi.m_IsDone || abi.m_IsPermanent) return false;
        if (m_Dependents.TryGetValue(abi.m_AbName, out var dependents))
        {
            foreach (var name in dependents.ToArray())
            {
                if (m_AssetBundleInfos.TryGetValue(name, out var dependent) && !UnloadAssetBundle(dependent)) return false;
            }
        }
        if (abi.m_AssetBundle is { } bundle && EngineObject.IsLive(bundle)) bundle.Unload(false);
        abi.m_AssetBundle = null;
        m_AssetBundleInfos.Remove(abi.m_AbName);
        return true;
    }

    /// <summary>Unloads every bundle destroying its assets, and forgets every table except the emoji ones and the manifest.</summary>
    public void UnloadAllAssetBundles()
    {
        foreach (var abi in m_AssetBundleInfos.Values)
        {
            abi.Abort();
            if (abi.m_AssetBundle is { } bundle && EngineObject.IsLive(bundle)) bundle.Unload(true);
            abi.m_AssetBundle = null;
        }
        foreach (var abi in m_TaskWindows) abi?.Abort();
        m_Tasks.Clear();
        m_TaskWindows.Clear();
        m_AssetBundleInfos.Clear();
        m_AssetPath2AbName.Clear();
        m_Dependencies.Clear();
        m_Dependents.Clear();
        m_AssetPath2AssetName.Clear();
        m_AbName2WwwAbPath.Clear();
        m_AbName2AbPath.Clear();
        m_AbPermanentSet.Clear();
        m_AbPreloadList.Clear();
        m_PreloadAssets.Clear();
        m_MapData.Clear();
    }

    /// <summary>A preloaded asset by path; a hit on the lower-cased path is moved to the path as given.</summary>
    public EngineObject? GetPreload(string path, Type? type)
    {
        if (!GameConst.AssetbundleMode || path is null) return null;
        if (m_PreloadAssets.TryGetValue(path, out var asset)) return asset;
        var lower = path.ToLowerInvariant();
        if (!m_PreloadAssets.Remove(lower, out asset)) return null;
        m_PreloadAssets[path] = asset;
        return asset;
    }

    /// <summary>Desktop-editor workflow only; device builds load nothing here.</summary>
    public EngineObject? EditorLoadAsset(string assetPath, Type? type) => null;

    public void EditorLoadAssetAsync(string assetPath, Type? type, AssetLoaded? action, AssetLoaded? func, object? data)
    {
    }

    private void ReportProgress(string text, float fraction)
    {
        try
        {
            ProgressReported?.Invoke(text, fraction);
        }
        catch (Exception e)
        {
            Log.Error($"ResourceManager progress handler failed: {e}");
        }
    }
}
