namespace Fernwork.Engine.Platform.X11;

/// <summary>
/// Checks that an X display can be opened before the window library tries: that library aborts the
/// process on a missing or dead display instead of reporting it.
/// </summary>
public static class X11Display
{
    /// <summary>The display the window would open on, as the user set it ("(not set)" when DISPLAY is empty).</summary>
    public static string Name => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : "(not set)";

    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = X11Native.XOpenDisplay(null);
            if (display == 0) return false;
            X11Native.XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
