using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>The static configuration read everywhere: modes, environment, constants, folders and server addresses.</summary>
public static class GameConst
{
    public static bool DebugMode = false;
    public static bool AssetbundleMode = true;
    public static bool LuaBundleMode = true;
    public static bool UpdateMode = true;
    public static int NET_ENV = 1;
    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static string PackageSignKey = DeploymentSettings.DefaultSignKey;

    internal static string? _DataPath;
    internal static string? _UserPath;
    internal static string? _DevicePath;
    internal static string? _LogPath;
    internal static string? _ResPath;

    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Fernwork";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Fernwork_";
    public const string ExtName = ".bundle";
    public const string AssetDir = Application.PackageFolderName;
    public const string AssetBundleDir = "assetbundles";
    public const string PackageResourcesDir = "Assets/PackageResources";
    public const string AbFileName = "assetbundles";
    public const string AbDirName = "assetbundles";

    private static bool Phone => Application.isMobilePlatform;

    /// <summary>Downloaded content and the local version.json and files.json.</summary>
    public static string DataPath => Cached(ref _DataPath, static () => Phone
        ? Util.PathCombine(Application.persistentDataPath, "data")
        : Desktop(Util.PathCombine(Application.dataPath, "..", Application.PersistentFolderName, "data")));

    /// <summary>The override files ENV.txt and UPDATE.txt, and script data.</summary>
    public static string UserPath => Cached(ref _UserPath, static () => Phone
        ? Util.PathCombine(Application.persistentDataPath, "user")
        : Desktop(Util.PathCombine(Application.dataPath, "..", Application.PersistentFolderName, "user")));

    /// <summary>The daily error files.</summary>
    public static string LogPath => Cached(ref _LogPath, static () => Phone
        ? Util.PathCombine(Application.persistentDataPath, "log")
        : Desktop(Util.PathCombine(Application.dataPath, "..", Application.PersistentFolderName, "log")));

    /// <summary>The content shipped inside the application package.</summary>
    public static string ResPath => Cached(ref _ResPath, static () => Util.PathCombine(Application.streamingAssetsPath, "data"));

    /// <summary>
    /// The device-wide script data folder: the phone's shared storage; on the desktop a folder beside
    /// the others in the persistent folder, so a desktop run never writes outside its own folders.
    /// </summary>
    public static string DevicePath => Cached(ref _DevicePath, static () => Phone
        ? "/storage/emulated/0/tova/"
        : Desktop(Util.PathCombine(Application.dataPath, "..", Application.PersistentFolderName, "device")) + "/");

    public static string FrameworkRoot => Application.dataPath + "/Fernwork";

    /// <summary>The game-configuration address of the selected environment; read anew every time.</summary>
    public static string GameConfigUrl => DeploymentSettings.Current.ConfigUrlFor(NET_ENV);

    /// <summary>
    /// The update-server base address: "resourceUpdateUrl" of the fetched game configuration.
    /// Reading it before the configuration arrived, or when it has no such key, is an error.
    /// </summary>
    public static string PackageUrl
    {
        get
        {
            var config = GameManager.Instance?.m_GameConfig
                ?? throw new InvalidOperationException("PackageUrl: the game configuration has not been loaded");
            if (config["resourceUpdateUrl"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var url) && url.Length > 0)
                return url;
            throw new InvalidOperationException("PackageUrl: the game configuration has no \"resourceUpdateUrl\"");
        }
    }

    // Desktop folders sit beside the application data folder; the ".." is resolved so that every path
    // built from them compares as lying inside them.
    private static string Desktop(string path) => Path.GetFullPath(path).Replace('\\', '/');

    private static string Cached(ref string? field, Func<string> compute)
    {
        if (string.IsNullOrEmpty(field)) field = compute();
        return field;
    }

    /// <summary>Forgets the cached folders and restores the initial values (tests, a new application folder).</summary>
    public static void ResetForTests()
    {
        _DataPath = _UserPath = _DevicePath = _LogPath = _ResPath = null;
        DebugMode = false;
        AssetbundleMode = LuaBundleMode = UpdateMode = true;
        NET_ENV = 1;
        UserId = SocketAddress = string.Empty;
        SocketPort = 0;
        PackageSignKey = DeploymentSettings.Current.PackageSignKey;
    }
}
