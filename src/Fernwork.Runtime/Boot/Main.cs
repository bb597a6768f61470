using System.Globalization;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The entry component on the application's first scene object. When first enabled it picks the
/// network environment and the update and bundle modes, lifts the frame-rate cap and attaches
/// the boot driver to its own object.
/// </summary>
public sealed class Main : Behaviour
{
    public static Main? Instance;

    /// <summary>The version record packaged with the application (a version.json text).</summary>
    public string? m_Version;
    public bool m_DebugLog;
    public bool m_ForceUdpate;
    public bool m_TestEditor;
    public int m_DefaultEnv;

    private bool _started;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;

        GameConst.NET_ENV = ReadPositiveInt(GameConst.UserPath + "/ENV.txt") is { } env
            ? env
            : m_DefaultEnv >= 1 ? m_DefaultEnv : Application.isMobilePlatform ? 3 : 1;

        if (m_ForceUdpate || ReadPositiveInt(GameConst.UserPath + "/UPDATE.txt") is not null || Application.isMobilePlatform)
        {
            GameConst.UpdateMode = true;
            GameConst.AssetbundleMode = true;
        }
        else
        {
            GameConst.UpdateMode = false;
        }

        // A client folder nobody can write to still starts, on its packaged content, and says why nothing updates.
        // Probed on the folder that holds the data folder: a file in the data folder's own place is a damaged
        // folder for the rebuild to report, not a read-only installation.
        if (GameConst.UpdateMode && WhyNotWritable(Path.GetDirectoryName(GameConst.DataPath.TrimEnd('/'))!) is { } why)
        {
            GameConst.UpdateMode = false;
            Log.Error($"updates are off: the data folder {GameConst.DataPath} cannot be written ({why}); the packaged content runs");
        }

        if (m_TestEditor)
        {
            GameConst.UpdateMode = false;
            GameConst.AssetbundleMode = true;
            GameConst.LuaBundleMode = true;
        }

        Application.vSyncCount = 0;
        Application.targetFrameRate = -1;
        Log.Info("Game Start");
        gameObject.AddComponent<GameManager>();
    }

    /// <summary>Null when files can be created in <paramref name="folder"/> (made when missing); otherwise why not.</summary>
    internal static string? WhyNotWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The whole file as an integer of at least 1; null when missing, unreadable, not a number or below 1.</summary>
    internal static int? ReadPositiveInt(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            return int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= 1 ? v : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Builds the first scene object of an installed client: "Main" with its switches taken from
    /// the deployment settings (they stand for what a scene would carry) and the packaged version text.
    /// </summary>
    public static Main CreateEntry(DeploymentSettings settings)
    {
        GameConst.PackageSignKey = settings.PackageSignKey;
        var go = new GameObject("Main");
        go.SetActive(false);
        var main = go.AddComponent<Main>();
        main.m_DebugLog = settings.DebugLog;
        main.m_ForceUdpate = settings.ForceUpdate;
        main.m_TestEditor = settings.TestEditor;
        main.m_DefaultEnv = settings.DefaultEnv;
        var versionAsset = Path.Combine(Application.dataPath, "version.json");
        main.m_Version = File.Exists(versionAsset) ? File.ReadAllText(versionAsset) : null;
        go.SetActive(true);
        return main;
    }
}
