using System.Buffers.Binary;
using Fernwork.Engine.Audio;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Media;
using Fernwork.Runtime.Net;

namespace Fernwork.Runtime.Tests.Media;

public sealed class VoiceEncodingTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose()
    {
        WebManager.AUDIO_TYPE = AudioType.Mpeg;
        _host.Dispose();
    }

    private static AudioClip Clip(float[] samples, int frequency = 8000, int channels = 1)
    {
        var clip = AudioClip.Create("voice", samples.Length / channels, channels, frequency);
        clip.SetData(samples, 0);
        return clip;
    }

    [Theory]
    [InlineData(0, 8000, "RIFF")]
    [InlineData(4, 8000, 16036)]
    [InlineData(8, 8000, "WAVE")]
    [InlineData(12, 8000, "fmt ")]
    [InlineData(16, 8000, 16)]
    [InlineData(20, 8000, (short)1)]
    [InlineData(22, 8000, (short)1)]
    [InlineData(24, 8000, 8000)]
    [InlineData(28, 8000, 16000)]
    [InlineData(32, 8000, (short)2)]
    [InlineData(34, 8000, (short)16)]
    [InlineData(36, 8000, "data")]
    [InlineData(40, 8000, 16000)]
    [InlineData(24, 16000, 16000)]
    [InlineData(28, 16000, 32000)]
    public void The_wav_header_is_byte_exact(int offset, int frequency, object expected)
    {
        WebManager.AUDIO_TYPE = AudioType.Wav;
        var wav = LuaHelper.Audio2Bytes(Clip(new float[8000], frequency), 8000)!;
        Assert.Equal(16044, wav.Length);
        object actual = expected switch
        {
            string s => System.Text.Encoding.ASCII.GetString(wav, offset, s.Length),
            short => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(offset)),
            _ => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(offset)),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(new[] { 0.5f, -0.5f, 1.0f }, new byte[] { 0xFF, 0x3F, 0x01, 0xC0, 0xFF, 0x7F })]
    [InlineData(new[] { 0f, -1.0f, 0.00001f }, new byte[] { 0, 0, 0x01, 0x80, 0, 0 })]
    // Louder than full scale is held at full scale instead of wrapping to the other sign.
    [InlineData(new[] { 1.5f, -2.0f, float.NaN }, new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0, 0 })]
    public void Pcm_bytes_are_16_bit_little_endian_truncated_toward_zero(float[] samples, byte[] expected)
    {
        Assert.Equal(expected, LuaHelper.Audio2PcmBytes(Clip(samples), 3));
    }

    [Fact]
    public void Only_the_first_samples_are_converted_and_a_stereo_clip_is_written_as_mono_frames()
    {
        Assert.Equal(new byte[] { 0xFF, 0x3F }, LuaHelper.Audio2PcmBytes(Clip([0.5f, 0.25f, 1f, 1f]), 1));
        WebManager.AUDIO_TYPE = AudioType.Wav;
        var wav = LuaHelper.Audio2Bytes(Clip([0.5f, 0.25f, 1f, 1f], 8000, channels: 2), 4)!;
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(52, wav.Length);
    }

    public static TheoryData<int, bool> Refusals() => new() { { 9, true }, { -1, true }, { 0, false } };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_clip_that_refuses_gives_nil_and_the_error_line(int samples, bool live)
    {
        var clip = Clip(new float[8]);
        if (!live) EngineObject.DestroyImmediate(clip);
        Assert.Null(LuaHelper.Audio2PcmBytes(clip, samples));
        Assert.Null(LuaHelper.Audio2Bytes(clip, samples));
        Assert.Null(LuaHelper.Audio2Bytes(null, 1));
        Assert.Equal(3, _host.Engine.Logs.Count(l => l.Text == "GetAudioBytes Error : GetData Error" && l.Type == LogType.Error));
    }

    [Fact]
    public void Mp3_goes_through_the_1024_byte_cache_buffer_and_decodes_back_to_the_same_length()
    {
        var tone = Clip(ToneSignal.Sine(300, 8000, 12000, 0.4f));
        var cached = LuaHelper.s_ByteArrayCache.ApplyCache(1024);
        LuaHelper.s_ByteArrayCache.ReleaseCache(cached);
        var mp3 = LuaHelper.Audio2Bytes(tone, 12000)!;
        Assert.Same(cached, LuaHelper.s_ByteArrayCache.ApplyCache(1024)); // taken and given back
        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0);
        // 64 kbit/s on average, mono: well under the 16-bit source
        Assert.InRange(mp3.Length, 2000, 24000 / 2);
        var back = AudioClip.TryDecode(mp3, "back", out var error)!;
        Assert.True(back is not null, error);
        Assert.Equal((1, 8000, 12000), (back.channels, back.frequency, back.samples));
        Assert.True(ToneSignal.Purity(back.RawSamples.AsSpan(2000, 8000), 300, 8000) > 0.95);
        // Gapless: the encoder's lead-in is cut, so the samples line up with the source one for one.
        Assert.True(ToneSignal.Correlation(tone.RawSamples.AsSpan(2000, 8000), back.RawSamples.AsSpan(2000, 8000)) > 0.98);
    }

    // The encoder delay is trimmed where the file says it: LAME's tag, or the same tag under ffmpeg's name; a file
    // with no information frame keeps its lead-in.
    [Theory]
    [InlineData("LAME", 0)]
    [InlineData("Lavf", 0)]
    [InlineData("Lavc", 0)]
    [InlineData("none", -1)]
    [InlineData("unknown fields", -1)]
    public void Mp3_encoder_delay_is_trimmed_only_where_the_file_records_it(string tag, int expectedShift)
    {
        var tone = Clip(ToneSignal.Sine(300, 8000, 12000, 0.4f));
        var mp3 = LuaHelper.Audio2Bytes(tone, 12000)!;
        var lame = mp3.AsSpan().IndexOf("LAME"u8);
        Assert.True(lame > 0);
        var frame = mp3.AsSpan().IndexOf("Info"u8) is var info and > 0 ? info : mp3.AsSpan().IndexOf("Xing"u8);
        if (tag is "Lavf" or "Lavc") System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(mp3, lame);
        if (tag == "unknown fields") mp3.AsSpan(lame + 21, 3).Clear();
        if (tag == "none") mp3.AsSpan(frame, 4).Clear(); // no information frame: a silent first frame like any other
        var back = AudioClip.TryDecode(mp3, "back", out var error)!;
        Assert.True(back is not null, error);
        if (expectedShift == 0)
        {
            Assert.Equal(12000, back.samples);
            Assert.True(ToneSignal.Correlation(tone.RawSamples.AsSpan(2000, 8000), back.RawSamples.AsSpan(2000, 8000)) > 0.98);
        }
        else
        {
            // The lead-in (the information frame, the encoder's delay and the decoder's) is kept.
            Assert.True(back.samples > 12000 + 576, $"{back.samples} samples");
        }
    }

    [Fact]
    public void Loudness_divides_by_the_new_samples_and_silence_is_negative_infinity()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        mic.ConfigMicrophone(15, 8000);
        Assert.Equal((133, 266), (mic.m_SampeCache!.Length, mic.m_SampeCache2!.Length));
        var levels = new List<double>();
        mic.RegisterLuaFunction(new Levels(levels));
        var samples = new float[8000];
        Array.Fill(samples, 0.5f, 0, 266);
        mic.m_AudioClip = Clip(samples);

        mic.MeasureLoudness(100); // fewer new samples than the short window: wait
        Assert.Empty(levels);
        mic.MeasureLoudness(200); // 200 new: short window of 133 read from 0
        Assert.Equal(10 * Math.Log10(133 * 0.25 / 200), levels[^1], 9);
        Assert.Equal(200, mic.m_LastPosition);
        mic.MeasureLoudness(500); // 300 new: long window of 266 read from 200 (66 loud samples)
        Assert.Equal(10 * Math.Log10(66 * 0.25 / 300), levels[^1], 9);
        mic.MeasureLoudness(800);
        Assert.Equal(double.NegativeInfinity, levels[^1]);
        Assert.Equal(3, levels.Count);
    }

    [Fact]
    public void End_is_delivered_once_at_the_next_step_and_dropped_without_a_handler()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        var ends = new List<(AudioClip?, int)>();
        mic.m_AudioClip = Clip(new float[10]);
        mic.m_IsRecording = true;
        mic.EndRecording();
        mic.EndRecording();
        _host.Engine.Step(); // no handler yet: the event is dropped
        mic.RegisterLuaFunction(new Levels(new List<double>(), ends));
        mic.m_IsRecording = true;
        mic.EndRecording();
        Assert.Empty(ends);
        _host.Engine.Step();
        Assert.Equal([(mic.m_AudioClip, 0)], ends);
        _host.Engine.Step();
        Assert.Single(ends);
    }

    private sealed class Levels(List<double> levels, List<(AudioClip?, int)>? ends = null) : IMicrophoneHandler
    {
        public void OnVolume(double level) => levels.Add(level);

        public void OnEnd(AudioClip? clip, int samples) => ends?.Add((clip, samples));
    }
}
