using System.Collections;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Resources;

public sealed partial class ResourceManager
{
    private const string PreloadPrefix = AssetBundle.AssetPrefix;

    public Dictionary<int, MapConfig> m_MapData = new();
    public Dictionary<string, EmojitInfo> m_EmojitDict = new(StringComparer.Ordinal);
    public IObjectTemplate? m_AniPrefab;
    public Dictionary<string, string> m_ColorDict1 = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_ColorDict2 = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the manifest and the asset configuration, preloads the configured bundles and applies the emoji
    /// configuration. Ends with <see cref="m_Init"/> set, or with <see cref="m_FailedMsg"/> saying why not.
    /// </summary>
    public IEnumerator Init()
    {
        var started = Time.realtimeSinceStartup;
        m_Init = false;
        m_FailedMsg = string.Empty;
        UnloadAllAssetBundles();
        ReportProgress(Locale.Text(RuntimeText.InitialisingResources), 0f);
        if (!GameConst.AssetbundleMode)
        {
            m_FailedMsg = "assetbundle mode is off ";
            yield break;
        }

        var manifestPath = Util.PathCombine(GameConst.DataPath, GameConst.AbDirName, GameConst.AbFileName);
        if (!File.Exists(manifestPath)) manifestPath = Util.PathCombine(GameConst.ResPath, GameConst.AbDirName, GameConst.AbFileName);
        var manifestBundle = AssetBundle.LoadFromFile(manifestPath);
        if (manifestBundle is null)
        {
            m_FailedMsg = "miss ab assetbundles " + manifestPath;
            yield break;
        }
        m_AssetBundleManifest = manifestBundle.LoadAsset<AssetBundleManifest>(Engine.Assets.Bundles.BundleManifest.ManifestAssetName);
        manifestBundle.Unload(false);
        if (m_AssetBundleManifest is null)
        {
            m_FailedMsg = "miss AssetBundleManifest";
            yield break;
        }

        var configPath = AbName2AbPath(ConfigBundleName);
        var configBundle = AssetBundle.LoadFromFile(configPath);
        if (configBundle is null)
        {
            m_FailedMsg = "miss ab assetconfigdata " + configPath;
            yield break;
        }
        m_AssetBundleInfos[ConfigBundleName] = new AssetBundleInfo(ConfigBundleName, this) { m_AssetBundle = configBundle };
        if (configBundle.LoadAsset<ObjectTemplate>(ConfigAssetName) is not { } config)
        {
            m_FailedMsg = "miss assetcfg ";
            yield break;
        }
        WithInstance(config, HandleAssetConfigData);
        if (m_FailedMsg.Length > 0) yield break;

        yield return PreloadAssets();
        if (m_FailedMsg.Length > 0) yield break;

        var emoji = GetPreload(EmojiConfigPath, typeof(ObjectTemplate)) as IObjectTemplate;
        if (emoji is null) HandleEmojitConfigData(null);
        else WithInstance(emoji, HandleEmojitConfigData);

        if (m_FailedMsg.Length == 0)
        {
            Log.Info("Resource Init Cost " + (Time.realtimeSinceStartup - started).ToString(System.Globalization.CultureInfo.InvariantCulture));
            m_Init = true;
        }
    }

    // Configuration objects are templates: make a copy to read its components, then drop it.
    private static void WithInstance(IObjectTemplate template, Action<GameObject?> apply)
    {
        var go = template.Instantiate();
        try
        {
            apply(go);
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    public IEnumerator PreloadAssets()
    {
        m_PreloadCnt = 0;
        var names = m_AbPreloadList.ToArray();
        foreach (var name in names) StartRoutine(PreloadAsset(name));
        while (m_PreloadCnt != names.Length && m_FailedMsg.Length == 0)
        {
            ReportProgress(Locale.Format(RuntimeText.Preloading, m_PreloadCnt, names.Length), (float)m_PreloadCnt / names.Length);
            yield return null;
        }
    }

    public IEnumerator PreloadAsset(string abName)
    {
        var abi = GetAssetBundleInfo(abName) ?? CheckLoadAssetBundle(abName);
        while (!abi.m_IsDone) yield return null;
        if (abi.m_AssetBundle is not { } bundle || !EngineObject.IsLive(bundle))
        {
            m_FailedMsg = "preload assets error : can't load " + abName;
            yield break;
        }
        var request = bundle.LoadAllAssetsAsync();
        yield return request;
        var names = bundle.GetAllAssetNames();
        var assets = request.allAssets;
        if (names.Length != assets.Length)
        {
            m_FailedMsg = "preload assets error, assets number error : " + bundle.name;
            yield break;
        }
        for (var i = 0; i < names.Length; i++)
        {
            var key = names[i].StartsWith(PreloadPrefix, StringComparison.Ordinal) ? names[i][PreloadPrefix.Length..] : names[i];
            m_PreloadAssets[key] = assets[i];
        }
        m_PreloadCnt++;
    }

    /// <summary>Applies the asset configuration on <paramref name="go"/>; a failure is recorded in <see cref="m_FailedMsg"/>.</summary>
    public void HandleAssetConfigData(GameObject? go)
    {
        try
        {
            var config = go!.GetComponent<AssetBundleConfigData>() ?? throw new InvalidOperationException("no AssetBundleConfigData component");
            foreach (var entry in config.m_Data)
            {
                m_AssetPath2AbName[entry.m_AssetPath] = entry.m_AbName.ToLowerInvariant();
                m_AssetPath2AssetName[entry.m_AssetPath] = FileNamePart(entry.m_AssetPath);
            }
            foreach (var name in config.m_AbPermanentList) m_AbPermanentSet.Add(name);
            m_AbPreloadList = new List<string>(config.m_AbPreloadList);
            m_AbCycle = config.m_AbCycle;
            m_WinSize = config.m_WinSize;
            var maps = go.GetComponent<MapData>() ?? throw new InvalidOperationException("no MapData component");
            m_MapData.Clear();
            foreach (var map in maps.m_Data) m_MapData[map.m_Key] = map;
        }
        catch (Exception e)
        {
            m_FailedMsg = "HandleAssetConfigData Failed : " + e;
        }
    }

    private static string FileNamePart(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public void HandleEmojitConfigData(GameObject? go)
    {
        try
        {
            InitEmojiConfig(go!.GetComponent<EmojitData>() ?? throw new InvalidOperationException("no EmojitData component"));
        }
        catch (Exception e)
        {
            m_FailedMsg = "HandleEmojitConfigData Failed : " + e;
        }
    }

    /// <summary>Replaces the emoji and colour tables with the content of <paramref name="emojitData"/>.</summary>
    public void InitEmojiConfig(EmojitData emojitData)
    {
        ArgumentNullException.ThrowIfNull(emojitData);
        m_AniPrefab = emojitData.m_AniPrefab;
        m_EmojitDict.Clear();
        foreach (var info in emojitData.m_Data) m_EmojitDict[info.m_Key] = info;
        FillColors(m_ColorDict1, emojitData.m_Colors1);
        FillColors(m_ColorDict2, emojitData.m_Colors2);
    }

    private static void FillColors(Dictionary<string, string> dict, ColorInfo[] colors)
    {
        dict.Clear();
        foreach (var info in colors)
        {
            var c = info.m_Color;
            var hex = Util.ColorToHex(new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f)).ToLowerInvariant();
            dict[info.m_Key] = "<color=#" + hex + ">";
        }
    }

    public string? GetColorInfo1(string key) => key is null ? null : m_ColorDict1.GetValueOrDefault(key);

    public string? GetColorInfo2(string key) => key is null ? null : m_ColorDict2.GetValueOrDefault(key);

    public EmojitInfo? GetEmojitInfo(string key) => key is null ? null : m_EmojitDict.GetValueOrDefault(key);

    public MapConfig? GetMapConfig(int mapid) => m_MapData.GetValueOrDefault(mapid);

    /// <summary>The raw bytes of the map's Lua data; empty for an unknown map.</summary>
    public byte[] GetMapLuaData(int mapid) => m_MapData.TryGetValue(mapid, out var map) && map.m_LuaData is { } text ? text.bytes : [];

    private readonly Dictionary<int, MapObjectInfo[]> m_MapObjects = new();

    /// <summary>
    /// The map's objects whose name or class is <paramref name="key"/> (all of them for none or ""), in the order
    /// they were placed. A map without an object list gives none and logs why.
    /// </summary>
    public MapObjectInfo[] GetMapObjects(int mapid, string? key)
    {
        if (!m_MapObjects.TryGetValue(mapid, out var all))
        {
            if (!m_MapData.TryGetValue(mapid, out var map)) { Util.LogError($"GetMapObjects: no map {mapid} in the configuration"); return []; }
            if (map.m_Objects is not { } text) { Util.LogWarning($"GetMapObjects: map {mapid} has no object list (only Tiled maps have one)"); return []; }
            all = MapObjectInfo.ParseAll(text.bytes, out var error);
            if (error is not null) Util.LogError($"GetMapObjects: the object list of map {mapid} is damaged: {error}");
            m_MapObjects[mapid] = all;
        }
        return string.IsNullOrEmpty(key) ? all : all.Where(o => o.Name == key || o.Class == key).ToArray();
    }
}
