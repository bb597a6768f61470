using System.Net.NetworkInformation;

namespace Fernwork.Engine.Platform;

/// <summary>
/// Facts about the running application: its folders, the platform rules it follows, the frame
/// rate settings and the request to quit. The phone rules can be switched on for tests and for
/// running a game as it runs on phones.
/// </summary>
public static class Application
{
    public const string DataFolderName = "Fernwork_Data";
    public const string PackageFolderName = "package";
    public const string PersistentFolderName = "persistentdata";

    private static bool s_IsMobile;
    private static RuntimePlatform? s_Platform;
    private static NetworkReachability? s_Reachability;

    /// <summary>The installed client folder (holding <see cref="DataFolderName"/>).</summary>
    public static string AppRoot { get; private set; } = Directory.GetCurrentDirectory();

    /// <summary>The application data folder: &lt;app&gt;/Fernwork_Data, "/" separated.</summary>
    public static string dataPath { get; private set; } = Join(Directory.GetCurrentDirectory(), DataFolderName);

    /// <summary>The packaged read-only content folder: &lt;app&gt;/Fernwork_Data/package.</summary>
    public static string streamingAssetsPath { get; private set; } = Join(Join(Directory.GetCurrentDirectory(), DataFolderName), PackageFolderName);

    /// <summary>The writable persistent folder: &lt;app&gt;/persistentdata, beside the data folder.</summary>
    public static string persistentDataPath { get; private set; } = Join(Directory.GetCurrentDirectory(), PersistentFolderName);

    /// <summary>Points every folder at an installed client folder.</summary>
    public static void Configure(string appRoot)
    {
        AppRoot = Path.GetFullPath(appRoot).Replace('\\', '/').TrimEnd('/');
        dataPath = Join(AppRoot, DataFolderName);
        streamingAssetsPath = Join(dataPath, PackageFolderName);
        persistentDataPath = Join(AppRoot, PersistentFolderName);
        PersistentSettings.Reload();
    }

    private static string Join(string a, string b) => (a.TrimEnd('/', '\\') + "/" + b).Replace('\\', '/');

    /// <summary>True when the phone rules apply. Setting it also selects the Android platform unless one was set.</summary>
    public static bool isMobilePlatform
    {
        get => s_IsMobile;
        set => s_IsMobile = value;
    }

    public static bool isEditor { get; set; }

    public static RuntimePlatform platform
    {
        get => s_Platform ?? (s_IsMobile ? RuntimePlatform.Android : isEditor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer);
        set => s_Platform = value;
    }

    /// <summary>Frames per second to aim for; -1 means the platform default (60 on the desktop).</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame: 0 is no vertical sync.</summary>
    public static int vSyncCount { get; set; } = 1;

    public static bool isPlaying { get; internal set; } = true;

    public static bool QuitRequested { get; private set; }

    /// <summary>False while the application is in the background (window unfocused or minimised).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>True while the application is paused in the background.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>Raised with the new focus: false on the way to the background, true on return.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised with true when the application is paused in the background, false when it resumes.</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>
    /// Moves the application to the background or back, as a phone does: going away it loses the focus
    /// first and then pauses; coming back it resumes first and then regains the focus. Sound is held meanwhile.
    /// </summary>
    public static void SetInBackground(bool background)
    {
        if (background == isPaused) return;
        if (background)
        {
            isFocused = false;
            Raise(focusChanged, false);
            isPaused = true;
            Audio.AudioListener.pause = true;
            Raise(pauseChanged, true);
        }
        else
        {
            isPaused = false;
            Audio.AudioListener.pause = false;
            Raise(pauseChanged, false);
            isFocused = true;
            Raise(focusChanged, true);
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                d(value);
            }
            catch (Exception e)
            {
                Core.Log.Exception(e);
            }
        }
    }

    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>What the network looks like; an override may be set for tests.</summary>
    public static NetworkReachability internetReachability
    {
        get => s_Reachability ?? ProbeReachability();
        set => s_Reachability = value;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>Back to start-up values (tests).</summary>
    public static void ResetForTests()
    {
        s_IsMobile = false;
        s_Platform = null;
        s_Reachability = null;
        isEditor = false;
        targetFrameRate = -1;
        vSyncCount = 1;
        QuitRequested = false;
        ExitCode = 0;
        isPaused = false;
        isFocused = true;
        Audio.AudioListener.pause = false;
    }
}
