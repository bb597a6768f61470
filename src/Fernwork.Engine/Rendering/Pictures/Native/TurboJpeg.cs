using System.Runtime.InteropServices;

namespace Fernwork.Engine.Rendering.Pictures.Native;

/// <summary>libjpeg-turbo's TurboJPEG API under its C names (Debian libturbojpeg0). Only <see cref="PictureDecoder"/> uses it.</summary>
internal static unsafe partial class TurboJpeg
{
    private const string Lib = "libturbojpeg.so.0";

    public const int TJPF_RGBA = 7;
    public const int TJFLAG_BOTTOMUP = 2;

    /// <summary>A warning (a file cut short, corrupt data) fails the call instead of leaving made-up rows.</summary>
    public const int TJFLAG_STOPONWARNING = 8192;


    /// <summary>Progressive files with more than 500 scans fail: a few kilobytes could otherwise cost minutes.</summary>
    public const int TJFLAG_LIMITSCANS = 32768;

    public const int TJCS_CMYK = 3;
    public const int TJCS_YCCK = 4;

    [StructLayout(LayoutKind.Sequential)]
    public struct TjScalingFactor
    {
        public int num;
        public int denom;
    }

    [LibraryImport(Lib)]
    public static partial IntPtr tjInitDecompress();

    [LibraryImport(Lib)]
    public static partial int tjDecompressHeader3(IntPtr handle, byte* jpegBuf, nuint jpegSize, out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Lib)]
    public static partial int tjDecompress2(IntPtr handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Lib)]
    public static partial TjScalingFactor* tjGetScalingFactors(out int numscalingfactors);

    [LibraryImport(Lib)]
    public static partial IntPtr tjGetErrorStr2(IntPtr handle);

    [LibraryImport(Lib)]
    public static partial int tjDestroy(IntPtr handle);
}
