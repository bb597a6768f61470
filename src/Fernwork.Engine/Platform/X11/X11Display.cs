namespace Fernwork.Engine.Platform.X11;

/// <summary>
/// Checks that an X display can be opened before the window library tries: that library aborts the
/// process on a missing or dead display instead of reporting it.
/// </summary>
/// <remarks>
/// The connection that answered is kept open for the life of the process and never closed: closing
/// it frees its Display record, and the GL driver keys what it knows about displays by that record's
/// address, so a later window whose display reused the address crashed inside the window library.
/// </remarks>
public static class X11Display
{
    private static readonly object s_Gate = new();
    private static nint s_Probe;

    /// <summary>The display the window would open on, as the user set it ("(not set)" when DISPLAY is empty).</summary>
    public static string Name => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : "(not set)";

    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            lock (s_Gate)
            {
                if (s_Probe != 0) return true;
                s_Probe = X11Native.XOpenDisplay(null);
                return s_Probe != 0;
            }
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
