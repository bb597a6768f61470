using System.Buffers.Binary;

namespace Fernwork.Runtime.Media;

/// <summary>16-bit PCM WAV files in memory: the 44-byte header written, and read back.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>A mono 16-bit WAV of the samples at <paramref name="frequency"/> Hz.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int frequency)
    {
        var bytes = new byte[HeaderSize + 2 * samples.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + 2 * samples.Length);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * 16 / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], 2 * samples.Length);
        Pcm16.Write(samples, s[HeaderSize..]);
        return bytes;
    }

    /// <summary>The format and the data chunk of a PCM WAV; false when the bytes are not one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> wav, out int sampleRate, out int channels, out Range data)
    {
        sampleRate = channels = 0;
        data = default;
        if (wav.Length < 12 || !wav.StartsWith("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8)) return false;
        var found = false;
        for (var pos = 12; pos + 8 <= wav.Length;)
        {
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]), (uint)(wav.Length - pos - 8));
            var id = wav.Slice(pos, 4);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(wav[(pos + 8)..]) != 1 || BinaryPrimitives.ReadUInt16LittleEndian(wav[(pos + 22)..]) != 16) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(pos + 10)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = new Range(pos + 8, pos + 8 + size);
                found = true;
            }
            pos += 8 + size + (size & 1);
        }
        return found && channels > 0 && sampleRate > 0;
    }
}

/// <summary>Float samples to 16-bit signed little-endian PCM: x × 32767 toward zero, x held to [−1, 1].</summary>
public static class Pcm16
{
    public static void Write(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(into[(2 * i)..], ToShort(samples[i]));
    }

    // Louder-than-full samples would wrap around to the opposite sign: hold them at full scale. NaN is silence.
    public static short ToShort(float x) => float.IsNaN(x) ? (short)0 : (short)(Math.Clamp(x, -1f, 1f) * 32767f);
}
