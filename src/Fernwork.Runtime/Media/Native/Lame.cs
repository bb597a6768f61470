using System.Runtime.InteropServices;

namespace Fernwork.Runtime.Media.Native;

/// <summary>LAME's encoder API under its C names (Debian libmp3lame0). Only <see cref="Mp3Encoder"/> uses it.</summary>
internal static unsafe partial class Lame
{
    private const string Lib = "libmp3lame.so.0";

    public const int MONO = 3;

    [LibraryImport(Lib)]
    public static partial IntPtr lame_init();

    [LibraryImport(Lib)]
    public static partial int lame_set_in_samplerate(IntPtr gfp, int rate);

    [LibraryImport(Lib)]
    public static partial int lame_set_num_channels(IntPtr gfp, int channels);

    [LibraryImport(Lib)]
    public static partial int lame_set_mode(IntPtr gfp, int mode);

    /// <summary>A preset number: 8..320 selects average bit rate (ABR) at that many kbit/s.</summary>
    [LibraryImport(Lib)]
    public static partial int lame_set_preset(IntPtr gfp, int preset);

    [LibraryImport(Lib)]
    public static partial int lame_set_bWriteVbrTag(IntPtr gfp, int write);

    [LibraryImport(Lib)]
    public static partial int lame_init_params(IntPtr gfp);

    [LibraryImport(Lib)]
    public static partial int lame_encode_buffer(IntPtr gfp, short* left, short* right, int nsamples, byte* mp3buf, int mp3bufSize);

    [LibraryImport(Lib)]
    public static partial int lame_encode_flush(IntPtr gfp, byte* mp3buf, int size);

    /// <summary>The finished information frame (delay, padding, length) that replaces the file's first frame.</summary>
    [LibraryImport(Lib)]
    public static partial nuint lame_get_lametag_frame(IntPtr gfp, byte* buffer, nuint size);

    [LibraryImport(Lib)]
    public static partial int lame_close(IntPtr gfp);
}
