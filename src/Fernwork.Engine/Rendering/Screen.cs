namespace Fernwork.Engine.Rendering;

/// <summary>Which way up the screen is held.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>The size of the screen (window) in pixels, as the active backend reports it.</summary>
public static class Screen
{
    static Screen() => Core.EngineResets.Register(ResetDevice);

    /// <summary>Dots per inch of a desktop monitor when nothing better is known.</summary>
    public const float DesktopDpi = 96f;

    private static Rect? s_SafeArea;
    private static int s_LastWidth = -1;
    private static int s_LastHeight = -1;
    private static ScreenOrientation s_LastOrientation;
    private static ScreenOrientation? s_Orientation;

    public static IGraphicsBackend Backend { get; set; } = new NullGraphicsBackend();

    public static int width => Backend.ScreenWidth;

    public static int height => Backend.ScreenHeight;

    /// <summary>Pixel density: the emulated device's, else the desktop's.</summary>
    public static float dpi { get; set; } = DesktopDpi;

    /// <summary>How the screen is held: set by an emulated device, else from the window's shape.</summary>
    public static ScreenOrientation orientation
    {
        get => s_Orientation ?? (height > width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => s_Orientation = value;
    }

    /// <summary>
    /// The area free of notches and rounded corners: the whole screen unless set (a phone reports its
    /// notch; on the desktop tests and the window set one to try notched layouts).
    /// </summary>
    public static Rect safeArea
    {
        get => s_SafeArea ?? new Rect(0, 0, width, height);
        set => s_SafeArea = value;
    }

    /// <summary>Back to the whole screen.</summary>
    public static void ResetSafeArea() => s_SafeArea = null;

    /// <summary>Raised on the main thread, before the frame's scripts run, when the size or orientation changed.</summary>
    public static event Action? changed;

    /// <summary>
    /// Called by the frame host once a frame before anything is laid out: raises <see cref="changed"/>
    /// when the screen has another size or orientation than last frame. True when it did.
    /// </summary>
    public static bool PollChanges()
    {
        var w = width;
        var h = height;
        var o = orientation;
        if (w == s_LastWidth && h == s_LastHeight && o == s_LastOrientation) return false;
        var first = s_LastWidth < 0;
        s_LastWidth = w;
        s_LastHeight = h;
        s_LastOrientation = o;
        if (first) return false;
        if (changed is { } handlers)
            foreach (var d in Delegate.EnumerateInvocationList(handlers))
            {
                // One failing listener must not keep the others on the old size.
                try
                {
                    d();
                }
                catch (Exception e)
                {
                    Core.Log.Exception(e);
                }
            }
        return true;
    }

    /// <summary>Forgets the emulated device and the last size seen (engine reset between tests).</summary>
    public static void ResetDevice()
    {
        s_SafeArea = null;
        s_Orientation = null;
        dpi = DesktopDpi;
        s_LastWidth = s_LastHeight = -1;
    }
}
