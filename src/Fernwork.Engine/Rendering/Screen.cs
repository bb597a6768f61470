namespace Fernwork.Engine.Rendering;

/// <summary>The size of the screen (window) in pixels, as the active backend reports it.</summary>
public static class Screen
{
    private static Rect? s_SafeArea;

    public static IGraphicsBackend Backend { get; set; } = new NullGraphicsBackend();

    public static int width => Backend.ScreenWidth;

    public static int height => Backend.ScreenHeight;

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
}
