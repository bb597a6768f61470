using Fernwork.Engine.Audio;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    public const string GetDataError = "GetAudioBytes Error : GetData Error";
    private const int Mp3PieceBytes = 1024;

    /// <summary>
    /// The first <paramref name="samples"/> samples of the clip as an MP3 file (ABR 64, mono) when
    /// <see cref="WebManager.AUDIO_TYPE"/> is MPEG, else as a 16-bit WAV file; null (logged) when the clip refuses them.
    /// </summary>
    public static byte[]? Audio2Bytes(AudioClip? clip, int samples)
    {
        var data = ReadSamples(clip, samples);
        if (data is null) return null;
        var wav = WavFile.Write(data, clip!.frequency);
        if (WebManager.AUDIO_TYPE != AudioType.Mpeg) return wav;
        if (!WavFile.TryRead(wav, out var rate, out var channels, out var range))
        {
            Log.Error("GetAudioBytes Error : WAV unreadable");
            return null;
        }
        var piece = s_ByteArrayCache.ApplyCache(Mp3PieceBytes);
        try
        {
            using var encoder = new Mp3Encoder(rate, channels);
            var pcm = wav.AsSpan(range);
            for (var at = 0; at < pcm.Length; at += Mp3PieceBytes)
            {
                var n = Math.Min(Mp3PieceBytes, pcm.Length - at);
                pcm.Slice(at, n).CopyTo(piece);
                encoder.Encode(piece.AsSpan(0, n));
            }
            return encoder.Finish();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("GetAudioBytes Error : MP3 encoding failed (" + e.Message + ")");
            return null;
        }
        finally
        {
            s_ByteArrayCache.ReleaseCache(piece);
        }
    }

    /// <summary>The first <paramref name="samples"/> samples as raw 16-bit little-endian PCM; null (logged) when the clip refuses them.</summary>
    public static byte[]? Audio2PcmBytes(AudioClip? clip, int samples)
    {
        var data = ReadSamples(clip, samples);
        if (data is null) return null;
        var bytes = new byte[2 * data.Length];
        Pcm16.Write(data, bytes);
        return bytes;
    }

    // A missing clip, a negative count or more samples than the clip holds is the clip refusing, not an exception.
    private static float[]? ReadSamples(AudioClip? clip, int samples)
    {
        if (clip is { IsAlive: true } && samples >= 0 && samples <= clip.RawSamples.Length)
        {
            var data = new float[samples];
            if (clip.GetData(data, 0)) return data;
        }
        Log.Error(GetDataError);
        return null;
    }
}
