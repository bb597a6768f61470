namespace Fernwork.Engine.Platform.X11;

/// <summary>
/// Mouse button presses and releases in the order the X server saw them, read from XInput2 raw events
/// on a connection of our own. The window library samples buttons once per frame, so a click whose
/// press and release fall between two frames would be lost; these events keep every transition.
/// </summary>
/// <remarks>
/// One connection serves the whole process and is never closed (see <see cref="X11Display"/> for why
/// closing displays is avoided); a new window starts by discarding what arrived before it.
/// </remarks>
public sealed unsafe class X11RawButtons : IDisposable
{
    private static readonly object s_Gate = new();
    private static X11RawButtons? s_Shared;
    private static bool s_Tried;
    private readonly nint _display;
    private readonly int _opcode;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Null when the display or XInput 2 is not available; callers then fall back to sampled state.</summary>
    public static X11RawButtons? TryOpen()
    {
        lock (s_Gate)
        {
            if (!s_Tried)
            {
                s_Tried = true;
                s_Shared = Connect();
            }
            s_Shared?.Drain(static (_, _) => { });
            return s_Shared;
        }
    }

    private static X11RawButtons? Connect()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11Native.XOpenDisplay(null);
            if (display == 0) return null;
            // From 2.1 on, raw events reach every client that asked, even while another holds a grab
            // (a press grabs the pointer for the window under it until the release).
            int major = 2, minor = 2;
            if (X11Native.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || X11Native.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                return null;
            }
            var mask = stackalloc byte[4];
            mask[X11Native.XI_RawButtonPress >> 3] |= (byte)(1 << (X11Native.XI_RawButtonPress & 7));
            mask[X11Native.XI_RawButtonRelease >> 3] |= (byte)(1 << (X11Native.XI_RawButtonRelease & 7));
            var em = new X11Native.XIEventMask { deviceid = X11Native.XIAllMasterDevices, mask_len = 4, mask = mask };
            // Raw events are only delivered to the root window, whatever window has the pointer.
            X11Native.XISelectEvents(display, X11Native.XDefaultRootWindow(display), &em, 1);
            X11Native.XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every pending transition to <paramref name="onTransition"/> as (button, pressed), buttons 0 left, 1 right, 2 middle.</summary>
    public void Drain(Action<int, bool> onTransition)
    {
        var ev = stackalloc byte[X11Native.XEventSize];
        while (X11Native.XPending(_display) > 0)
        {
            X11Native.XNextEvent(_display, ev);
            if (*(int*)(ev + X11Native.CookieTypeOffset) != X11Native.GenericEvent) continue;
            if (*(int*)(ev + X11Native.CookieExtensionOffset) != _opcode) continue;
            if (X11Native.XGetEventData(_display, ev) == 0) continue;
            try
            {
                var type = *(int*)(ev + X11Native.CookieEvtypeOffset);
                var data = *(byte**)(ev + X11Native.CookieDataOffset);
                if (data is null || type is not (X11Native.XI_RawButtonPress or X11Native.XI_RawButtonRelease)) continue;
                var button = *(int*)(data + X11Native.RawEventDetailOffset) switch
                {
                    1 => 0,
                    3 => 1,
                    2 => 2,
                    _ => -1, // wheel steps arrive as buttons 4 to 7
                };
                if (button >= 0) onTransition(button, type == X11Native.XI_RawButtonPress);
            }
            finally
            {
                X11Native.XFreeEventData(_display, ev);
            }
        }
    }

    /// <summary>The shared connection stays open; a window letting go of it changes nothing.</summary>
    public void Dispose()
    {
    }
}
