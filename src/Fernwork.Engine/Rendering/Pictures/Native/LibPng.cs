using System.Runtime.InteropServices;

namespace Fernwork.Engine.Rendering.Pictures.Native;

/// <summary>libpng's simplified read API under its C names (Debian libpng16-16). Only <see cref="PictureDecoder"/> uses it.</summary>
internal static unsafe partial class LibPng
{
    private const string Lib = "libpng16.so.16";

    public const uint PNG_IMAGE_VERSION = 1;
    public const uint PNG_FORMAT_FLAG_ALPHA = 0x01;
    public const uint PNG_FORMAT_RGBA = 0x03;
    public const uint PNG_IMAGE_WARNING = 1;
    public const uint PNG_IMAGE_ERROR = 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct png_image
    {
        public IntPtr opaque;
        public uint version;
        public uint width;
        public uint height;
        public uint format;
        public uint flags;
        public uint colormap_entries;
        public uint warning_or_error;
        public fixed byte message[64];
    }

    [LibraryImport(Lib)]
    public static partial int png_image_begin_read_from_memory(png_image* image, byte* memory, nuint size);

    /// <summary>A negative <paramref name="row_stride"/> writes the rows bottom-up.</summary>
    [LibraryImport(Lib)]
    public static partial int png_image_finish_read(png_image* image, IntPtr background, byte* buffer, int row_stride, IntPtr colormap);

    [LibraryImport(Lib)]
    public static partial void png_image_free(png_image* image);
}
