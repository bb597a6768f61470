using System.Buffers.Binary;
using Fernwork.Engine.Core;
using NLayer;
using NVorbis;

namespace Fernwork.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float PCM in -1..1, a channel count and a sample rate. WAV (PCM 8/16/24/32-bit
/// and 32-bit float), MP3 and Ogg Vorbis are decoded when loaded, so playback never decodes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency) : base(name)
    {
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => frequency == 0 ? 0f : (float)samples / frequency;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples starting at sample frame <paramref name="offsetSamples"/> into <paramref name="data"/>,
    /// wrapping to the clip's start past its end (a recording clip is a ring). False, with nothing copied, when the
    /// offset lies outside the clip or <paramref name="data"/> is longer than the whole clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var store = _data;
        if (!Fits(store, data.Length, offsetSamples)) return false;
        var start = offsetSamples * channels;
        var first = Math.Min(data.Length, store.Length - start);
        Array.Copy(store, start, data, 0, first);
        Array.Copy(store, 0, data, first, data.Length - first);
        return true;
    }

    /// <summary>Writes interleaved samples from sample frame <paramref name="offsetSamples"/>, wrapping like <see cref="GetData"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var store = _data;
        if (!Fits(store, data.Length, offsetSamples)) return false;
        var start = offsetSamples * channels;
        var first = Math.Min(data.Length, store.Length - start);
        Array.Copy(data, 0, store, start, first);
        Array.Copy(data, first, store, 0, data.Length - first);
        Version++;
        return true;
    }

    /// <summary>The recorder's write: interleaved samples at a frame offset, wrapping past the end. Any thread.</summary>
    internal void Write(ReadOnlySpan<float> frames, int offsetSamples)
    {
        var store = _data;
        if (store.Length == 0 || frames.Length > store.Length) return;
        var start = offsetSamples * channels % store.Length;
        var first = Math.Min(frames.Length, store.Length - start);
        frames[..first].CopyTo(store.AsSpan(start));
        frames[first..].CopyTo(store);
    }

    private bool Fits(float[] store, int length, int offsetSamples) =>
        IsAlive && offsetSamples >= 0 && length <= store.Length && (offsetSamples < samples || (length == 0 && offsetSamples == 0));

    /// <summary>Bumped on every <see cref="SetData"/>, so players holding a converted copy know to convert again.</summary>
    public int Version { get; private set; }

    /// <summary>Lets players free what they hold for a clip when it is destroyed.</summary>
    internal static event Action<AudioClip>? Released;

    /// <summary>The sample store itself (no copy).</summary>
    public float[] RawSamples => _data;

    /// <summary>Most samples (all channels counted) a sound may decode to on any path (a setting).</summary>
    public static long MaxSamples { get; set; } = 48000L * 2 * 300;

    /// <summary>
    /// A clip from WAV, MP3 or Ogg Vorbis bytes (told apart by their headers), or null with the reason.
    /// A sound longer than <paramref name="maxSamples"/> samples (all channels counted; below 0: <see cref="MaxSamples"/>)
    /// is refused, from the header where it says the length, else as soon as decoding passes it: a few megabytes
    /// of silent frames would otherwise decode to gigabytes.
    /// </summary>
    public static AudioClip? TryDecode(byte[] bytes, string name, out string? error, long maxSamples = -1) =>
        DecodeSound(bytes, out error, maxSamples) is { } sound ? FromDecoded(sound, name) : null;

    /// <summary>A clip over samples decoded elsewhere (a worker thread).</summary>
    public static AudioClip FromDecoded(DecodedSound sound, string name)
    {
        ArgumentNullException.ThrowIfNull(sound);
        return new AudioClip(name, sound.Samples, sound.Channels, sound.Rate);
    }

    /// <summary>The samples of WAV, MP3 or Ogg Vorbis bytes, or null with the reason. Safe on any thread.</summary>
    public static DecodedSound? DecodeSound(byte[] bytes, out string? error, long maxSamples = -1)
    {
        error = null;
        if (maxSamples < 0) maxSamples = MaxSamples;
        if (bytes is null || bytes.Length < 4)
        {
            error = "empty or too short audio data";
            return null;
        }
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith("RIFF"u8)) return DecodeWav(bytes, maxSamples, out error);
            if (span.StartsWith("OggS"u8)) return DecodeOgg(bytes, maxSamples, out error);
            if (span.StartsWith("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return DecodeMp3(bytes, maxSamples, out error);
            error = span.StartsWith("#!AMR"u8) ? "AMR sounds are not supported (WAV, MP3 or Ogg Vorbis)" : "not a WAV, MP3 or Ogg Vorbis file";
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"damaged audio data ({e.Message})";
            return null;
        }
    }

    private static DecodedSound? DecodeWav(byte[] bytes, long maxSamples, out string? error)
    {
        error = null;
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a WAVE file";
            return null;
        }
        int format = 0, channelCount = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var found = false;
        for (var pos = 12; pos + 8 <= span.Length;)
        {
            var id = span.Slice(pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]), (uint)(span.Length - pos - 8));
            var body = span.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channelCount = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                found = true;
            }
            pos += 8 + size + (size & 1);
        }
        if (!found || channelCount < 1 || rate < 1)
        {
            error = "WAVE file without a usable format or data chunk";
            return null;
        }
        var step = bits / 8;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            error = $"unsupported WAVE encoding (format {format}, {bits} bits)";
            return null;
        }
        var count = data.Length / step / channelCount * channelCount;
        if (count > maxSamples)
        {
            error = TooLong(maxSamples);
            return null;
        }
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * step, step);
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new DecodedSound(samples, channelCount, rate);
    }

    private static DecodedSound? DecodeMp3(byte[] bytes, long maxSamples, out string? error)
    {
        error = null;
        // With an encoder's gapless information the lead-in and tail are cut here, where the decoder's own
        // delay is known; the information frame is then decoded as the silent frame it is.
        var gapless = Mp3Gapless.Find(bytes);
        var input = bytes;
        if (gapless is { } g)
        {
            input = (byte[])bytes.Clone();
            input.AsSpan(g.MagicOffset, 4).Clear();
        }
        using var mpeg = new MpegFile(new MemoryStream(input, writable: false));
        var samples = ReadAll((buffer, n) => mpeg.ReadSamples(buffer, 0, n), maxSamples);
        if (samples is null)
        {
            error = TooLong(maxSamples);
            return null;
        }
        if (samples.Length == 0 || mpeg.Channels < 1)
        {
            error = "MP3 data without decodable frames";
            return null;
        }
        if (gapless is { } t)
        {
            var c = mpeg.Channels;
            var frames = samples.Length / c;
            var start = t.FrameSamples + t.Delay + Mp3Gapless.DecoderDelay;
            // The padding counts the decoder's own delay too; a smaller one says nothing about the tail, which stays.
            var length = t.Padding >= Mp3Gapless.DecoderDelay ? frames - t.FrameSamples - t.Delay - t.Padding : frames - start;
            if (length > 0 && start + length <= frames) samples = samples.AsSpan(start * c, length * c).ToArray();
        }
        return new DecodedSound(samples, mpeg.Channels, mpeg.SampleRate);
    }

    private static DecodedSound? DecodeOgg(byte[] bytes, long maxSamples, out string? error)
    {
        error = null;
        using var vorbis = new VorbisReader(new MemoryStream(bytes, writable: false), true);
        // The last page's position gives the length before anything is decoded.
        if (vorbis.Channels > 0 && vorbis.TotalSamples > 0 && vorbis.TotalSamples * vorbis.Channels > maxSamples)
        {
            error = TooLong(maxSamples);
            return null;
        }
        var samples = ReadAll((buffer, n) => vorbis.ReadSamples(buffer, 0, n), maxSamples);
        if (samples is null)
        {
            error = TooLong(maxSamples);
            return null;
        }
        if (vorbis.Channels < 1)
        {
            error = "Ogg data without a Vorbis stream";
            return null;
        }
        return new DecodedSound(samples, vorbis.Channels, vorbis.SampleRate);
    }

    // Null once more than maxSamples came out.
    private static float[]? ReadAll(Func<float[], int, int> read, long maxSamples)
    {
        var all = new List<float>();
        var buffer = new float[16384];
        int n;
        while ((n = read(buffer, buffer.Length)) > 0)
        {
            if (all.Count + (long)n > maxSamples) return null;
            all.AddRange(buffer.AsSpan(0, n));
        }
        return all.ToArray();
    }

    private static string TooLong(long maxSamples) => $"audio too long: more than {maxSamples} samples";

    private protected override void OnDestroying()
    {
        Released?.Invoke(this);
        _data = [];
    }
}
