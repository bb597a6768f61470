namespace Fernwork.Engine.Audio;

/// <summary>
/// The encoder delay and padding an MP3's first frame (a Xing/Info frame with a LAME-layout tag) records, so a decoder
/// can drop the encoder's lead-in and tail and give back exactly the samples that were encoded. LAME writes the tag
/// under its own name; ffmpeg's muxer writes the same layout under "Lavf"/"Lavc". A file without such a frame says
/// nothing about its delay and is left as it is.
/// </summary>
internal readonly record struct Mp3Gapless(int MagicOffset, int FrameSamples, int Delay, int Padding)
{
    /// <summary>Samples every MP3 decoder lags behind its input (the synthesis filter bank).</summary>
    public const int DecoderDelay = 529;

    public static Mp3Gapless? Find(ReadOnlySpan<byte> mp3)
    {
        var pos = 0;
        // An ID3v2 tag first: 10-byte header, size in 7-bit bytes.
        if (mp3.Length >= 10 && mp3.StartsWith("ID3"u8))
            pos = 10 + ((mp3[6] & 0x7F) << 21 | (mp3[7] & 0x7F) << 14 | (mp3[8] & 0x7F) << 7 | (mp3[9] & 0x7F));
        if (pos + 4 > mp3.Length || mp3[pos] != 0xFF || (mp3[pos + 1] & 0xE0) != 0xE0) return null;
        var version = (mp3[pos + 1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        var layer = (mp3[pos + 1] >> 1) & 3;   // 1: layer III
        if (version == 1 || layer != 1) return null;
        var crc = (mp3[pos + 1] & 1) == 0 ? 2 : 0;
        var mono = (mp3[pos + 3] >> 6) == 3;
        var sideInfo = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var xing = pos + 4 + crc + sideInfo;
        if (xing + 8 > mp3.Length) return null;
        var magic = mp3.Slice(xing, 4);
        if (!magic.SequenceEqual("Xing"u8) && !magic.SequenceEqual("Info"u8)) return null;
        var flags = mp3[xing + 7];
        var lame = xing + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (lame + 24 > mp3.Length) return null;
        var vendor = mp3.Slice(lame, 4);
        if (!vendor.SequenceEqual("LAME"u8) && !vendor.SequenceEqual("Lavf"u8) && !vendor.SequenceEqual("Lavc"u8)) return null;
        var delay = mp3[lame + 21] << 4 | mp3[lame + 22] >> 4;
        var padding = (mp3[lame + 22] & 0x0F) << 8 | mp3[lame + 23];
        // Both fields zero: the muxer did not know them (no delay to trim).
        if (delay == 0 && padding == 0) return null;
        return new Mp3Gapless(xing, version == 3 ? 1152 : 576, delay, padding);
    }
}
