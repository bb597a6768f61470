namespace Fernwork.Engine.Rendering;

/// <summary>The size of the screen (window) in pixels, as the active backend reports it.</summary>
public static class Screen
{
    public static IGraphicsBackend Backend { get; set; } = new NullGraphicsBackend();

    public static int width => Backend.ScreenWidth;

    public static int height => Backend.ScreenHeight;

    /// <summary>The area free of notches and rounded corners; the whole screen on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);
}
