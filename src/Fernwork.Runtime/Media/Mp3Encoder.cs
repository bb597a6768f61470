using System.Runtime.InteropServices;
using Fernwork.Runtime.Media.Native;

namespace Fernwork.Runtime.Media;

/// <summary>
/// 16-bit PCM in, MP3 out, through LAME at preset ABR 64. Feed pieces with <see cref="Encode"/>, then
/// <see cref="Finish"/> flushes the last frames and writes the information frame (delay and padding, so
/// players can cut the encoder's lead-in).
/// </summary>
public sealed unsafe class Mp3Encoder : IDisposable
{
    public const int PresetAbr64 = 64;
    private IntPtr _gfp;
    private readonly MemoryStream _out = new();
    private byte[] _mp3 = new byte[8192];

    public Mp3Encoder(int sampleRate, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "MP3 carries one or two channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        _gfp = Lame.lame_init();
        if (_gfp == IntPtr.Zero) throw new InvalidOperationException("lame_init failed");
        Channels = channels;
        Lame.lame_set_in_samplerate(_gfp, sampleRate);
        Lame.lame_set_num_channels(_gfp, channels);
        if (channels == 1) Lame.lame_set_mode(_gfp, Lame.MONO);
        Lame.lame_set_preset(_gfp, PresetAbr64);
        Lame.lame_set_bWriteVbrTag(_gfp, 1);
        var rc = Lame.lame_init_params(_gfp);
        if (rc < 0)
        {
            Dispose();
            throw new InvalidOperationException($"LAME refused {sampleRate} Hz, {channels} channel(s) (lame_init_params {rc})");
        }
    }

    public int Channels { get; }

    /// <summary>Encodes little-endian 16-bit samples (interleaved when stereo).</summary>
    public void Encode(ReadOnlySpan<byte> pcm)
    {
        ObjectDisposedException.ThrowIf(_gfp == IntPtr.Zero, this);
        var samples = MemoryMarshal.Cast<byte, short>(pcm[..(pcm.Length & ~1)]);
        var frames = samples.Length / Channels;
        if (frames == 0) return;
        // LAME's worst case: 1.25 × samples + 7200 bytes.
        var need = frames * 5 / 4 + 7200;
        if (_mp3.Length < need) _mp3 = new byte[need];
        int n;
        fixed (short* s = samples)
        fixed (byte* o = _mp3)
        {
            n = Channels == 1
                ? Lame.lame_encode_buffer(_gfp, s, s, frames, o, _mp3.Length)
                : EncodeStereo(s, frames, o);
        }
        if (n < 0) throw new InvalidOperationException($"lame_encode_buffer failed ({n})");
        _out.Write(_mp3, 0, n);
    }

    private int EncodeStereo(short* interleaved, int frames, byte* o)
    {
        var left = new short[frames];
        var right = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = interleaved[2 * i];
            right[i] = interleaved[2 * i + 1];
        }
        fixed (short* l = left)
        fixed (short* r = right)
            return Lame.lame_encode_buffer(_gfp, l, r, frames, o, _mp3.Length);
    }

    /// <summary>The whole MP3 file; the encoder is closed afterwards.</summary>
    public byte[] Finish()
    {
        ObjectDisposedException.ThrowIf(_gfp == IntPtr.Zero, this);
        int n;
        fixed (byte* o = _mp3) n = Lame.lame_encode_flush(_gfp, o, _mp3.Length);
        if (n > 0) _out.Write(_mp3, 0, n);
        var bytes = _out.ToArray();
        var tag = new byte[2880];
        nuint tagLength;
        fixed (byte* t = tag) tagLength = Lame.lame_get_lametag_frame(_gfp, t, (nuint)tag.Length);
        // The encoder reserved the first frame for this information; fill it in place.
        if (tagLength > 0 && (int)tagLength <= bytes.Length) tag.AsSpan(0, (int)tagLength).CopyTo(bytes);
        Dispose();
        return bytes;
    }

    public void Dispose()
    {
        if (_gfp == IntPtr.Zero) return;
        Lame.lame_close(_gfp);
        _gfp = IntPtr.Zero;
    }
}
