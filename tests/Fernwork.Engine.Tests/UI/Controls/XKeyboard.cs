using System.Runtime.InteropServices;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>
/// Real keys through the X server (XTest), as a keyboard would send them. Characters the keymap lacks
/// get spare keycodes of their own for the test's length, mapped before any is pressed, so the window
/// reads every press with the mapping it was sent with (no remapping while keys are in flight).
/// </summary>
internal sealed partial class XKeyboard : IDisposable
{
    private readonly nint _display;
    private readonly List<int> _borrowed = new();
    private readonly Dictionary<uint, int> _codes = new();

    private XKeyboard(nint display) => _display = display;

    public static XKeyboard? Open()
    {
        var d = XOpenDisplay(null);
        return d == 0 ? null : new XKeyboard(d);
    }

    public nint Display => _display;

    /// <summary>Gives each keysym a keycode of its own among the unused ones at the top of the keymap.</summary>
    public unsafe void Map(params uint[] keysyms)
    {
        XDisplayKeycodes(_display, out var min, out var max);
        var map = XGetKeyboardMapping(_display, (byte)min, max - min + 1, out var perCode);
        try
        {
            var keysym = (nint*)map;
            var free = new List<int>();
            for (var code = max; code >= min && free.Count < keysyms.Length; code--)
            {
                var used = false;
                for (var j = 0; j < perCode; j++) used |= keysym[(code - min) * perCode + j] != 0;
                if (!used) free.Add(code);
            }
            if (free.Count < keysyms.Length) throw new InvalidOperationException("the X keymap has no free keycodes");
            var one = stackalloc nint[2];
            for (var i = 0; i < keysyms.Length; i++)
            {
                one[0] = one[1] = (nint)keysyms[i];
                XChangeKeyboardMapping(_display, free[i], 2, one, 1);
                _codes[keysyms[i]] = free[i];
                _borrowed.Add(free[i]);
            }
            XSync(_display, 0);
        }
        finally
        {
            XFree(map);
        }
    }

    /// <summary>The keycode of a keysym (one mapped here, or the keymap's own).</summary>
    public int Code(uint keysym) => _codes.TryGetValue(keysym, out var c) ? c : XKeysymToKeycode(_display, (nint)keysym);

    public void Press(uint keysym, bool down)
    {
        XTestFakeKeyEvent(_display, (uint)Code(keysym), down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public unsafe void Dispose()
    {
        var none = stackalloc nint[2];
        foreach (var code in _borrowed)
        {
            XChangeKeyboardMapping(_display, code, 2, none, 1);
        }
        XSync(_display, 0);
        XCloseDisplay(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    public static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayKeycodes(nint display, out int min, out int max);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetKeyboardMapping(nint display, byte first, int count, out int perCode);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XChangeKeyboardMapping(nint display, int first, int perCode, nint* keysyms, int count);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libX11.so.6")]
    public static partial int XSetInputFocus(nint display, nint window, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    public static partial int XRaiseWindow(nint display, nint window);

    [LibraryImport("libXtst.so.6")]
    public static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    public static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
