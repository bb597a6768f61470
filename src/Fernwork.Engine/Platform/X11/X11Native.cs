using System.Runtime.InteropServices;

namespace Fernwork.Engine.Platform.X11;

/// <summary>The few Xlib and XInput2 calls the desktop host needs; nothing outside this folder touches them.</summary>
internal static partial class X11Native
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XI_RawKeyPress = 13;
    public const int XI_RawKeyRelease = 14;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    public static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    public static unsafe partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(LibX11)]
    public static unsafe partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    public static unsafe partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    public static partial int XFlush(nint display);

    [LibraryImport(LibXi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(LibXi)]
    public static unsafe partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    // Offsets into XGenericEventCookie and XIRawEvent on LP64.
    public const int CookieTypeOffset = 0;
    public const int CookieExtensionOffset = 32;
    public const int CookieEvtypeOffset = 36;
    public const int CookieDataOffset = 48;
    public const int RawEventDetailOffset = 56;
    public const int XEventSize = 192;
}
