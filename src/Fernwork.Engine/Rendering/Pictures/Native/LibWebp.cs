using System.Runtime.InteropServices;

namespace Fernwork.Engine.Rendering.Pictures.Native;

/// <summary>libwebp's simple decoding API under its C names (Debian libwebp7). Only <see cref="PictureDecoder"/> uses it.</summary>
internal static unsafe partial class LibWebp
{
    private const string Lib = "libwebp.so.7";

    /// <summary>The decoder ABI these declarations follow (libwebp 1.x); the library refuses another major.</summary>
    public const int WEBP_DECODER_ABI_VERSION = 0x0209;

    public const int VP8_STATUS_OK = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct WebPBitstreamFeatures
    {
        public int width;
        public int height;
        public int has_alpha;
        public int has_animation;
        public int format;
        public fixed uint pad[5];
    }

    /// <summary>What WebPGetFeatures (an inline in the C header) calls.</summary>
    [LibraryImport(Lib)]
    public static partial int WebPGetFeaturesInternal(byte* data, nuint data_size, WebPBitstreamFeatures* features, int version);

    [LibraryImport(Lib)]
    public static partial byte* WebPDecodeRGBAInto(byte* data, nuint data_size, byte* output_buffer, nuint output_buffer_size, int output_stride);
}
