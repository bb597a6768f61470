using System.Runtime.InteropServices;

namespace Fernwork.Engine.Audio.Native;

/// <summary>OpenAL Soft's capture API under its C names (Debian libopenal1). Only the microphone uses it.</summary>
internal static unsafe partial class Alc
{
    private const string Lib = "libopenal.so.1";

    public const int ALC_FORMAT_MONO16 = 0x1101;
    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr alcCaptureOpenDevice(string? devicename, uint frequency, int format, int buffersize);

    [LibraryImport(Lib)]
    public static partial byte alcCaptureCloseDevice(IntPtr device);

    [LibraryImport(Lib)]
    public static partial void alcCaptureStart(IntPtr device);

    [LibraryImport(Lib)]
    public static partial void alcCaptureStop(IntPtr device);

    [LibraryImport(Lib)]
    public static partial void alcCaptureSamples(IntPtr device, short* buffer, int samples);

    [LibraryImport(Lib)]
    public static partial void alcGetIntegerv(IntPtr device, int param, int size, int* data);

    [LibraryImport(Lib)]
    public static partial IntPtr alcGetString(IntPtr device, int param);

    /// <summary>The strings of a list answer: each null-terminated, the list ended by an empty one.</summary>
    public static List<string> ReadList(IntPtr p)
    {
        var list = new List<string>();
        if (p == IntPtr.Zero) return list;
        var b = (byte*)p;
        while (*b != 0)
        {
            var s = Marshal.PtrToStringUTF8((IntPtr)b) ?? string.Empty;
            list.Add(s);
            b += System.Text.Encoding.UTF8.GetByteCount(s) + 1;
        }
        return list;
    }
}
