using Fernwork.Engine.Core;
using Fernwork.Engine.Audio;

namespace Fernwork.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static AudioClip Ramp(int samples)
    {
        var clip = AudioClip.Create("ramp", samples, 1, 8000);
        Assert.True(clip.SetData(Enumerable.Range(0, samples).Select(i => (float)i).ToArray(), 0));
        return clip;
    }

    [Theory]
    [InlineData(0, 3, new[] { 0f, 1f, 2f })]
    [InlineData(3, 3, new[] { 3f, 4f, 0f })] // past the end reads on from the start, as a ring
    [InlineData(4, 5, new[] { 4f, 0f, 1f, 2f, 3f })]
    public void GetData_reads_from_the_offset_and_wraps(int offset, int count, float[] expected)
    {
        var data = new float[count];
        Assert.True(Ramp(5).GetData(data, offset));
        Assert.Equal(expected, data);
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(5, 2)]
    [InlineData(0, 6)]
    public void GetData_refuses_offsets_outside_and_more_than_the_clip(int offset, int count)
    {
        var data = Enumerable.Repeat(9f, count).ToArray();
        Assert.False(Ramp(5).GetData(data, offset));
        Assert.All(data, v => Assert.Equal(9f, v));
    }

    [Fact]
    public void SetData_wraps_bumps_the_version_and_a_destroyed_clip_refuses()
    {
        var clip = Ramp(4);
        var version = clip.Version;
        Assert.True(clip.SetData([7f, 8f], 3));
        Assert.Equal([8f, 1f, 2f, 7f], clip.RawSamples);
        Assert.True(clip.Version > version);
        EngineObject.DestroyImmediate(clip);
        Assert.False(clip.GetData(new float[1], 0));
        Assert.False(clip.SetData([1f], 0));
    }

    [Fact]
    public void Compressed_audio_that_decodes_past_the_sample_limit_is_refused()
    {
        // Silent MPEG-1 Layer III frames (32 kbit/s, 32 kHz, stereo): 144 bytes each, 2,304 samples decoded.
        var frame = new byte[144];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x18;
        var mp3 = Enumerable.Repeat(frame, 50).SelectMany(f => f).ToArray();

        var whole = AudioClip.TryDecode(mp3, "silence", out var error);
        Assert.True(whole is not null, error);
        Assert.True(whole.samples * whole.channels > 20_000);

        Assert.Null(AudioClip.TryDecode(mp3, "silence", out error, maxSamples: 20_000));
        Assert.StartsWith("audio too long", error);
    }

    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    // The sample limit holds on every path that decodes sound, not only where a caller passes one.
    [Fact]
    public void The_sample_limit_applies_to_every_decode_and_amr_is_refused_by_name()
    {
        var saved = AudioClip.MaxSamples;
        try
        {
            AudioClip.MaxSamples = 500;
            Assert.Null(AudioClip.TryDecode(Wav(1000), "long", out var error));
            Assert.Equal("audio too long: more than 500 samples", error);
            Assert.Null(AudioClip.DecodeSound(Wav(1000), out error));
            Assert.Equal("audio too long: more than 500 samples", error);
            Assert.Equal(400, AudioClip.TryDecode(Wav(400), "short", out _)!.samples);
            Assert.NotNull(AudioClip.DecodeSound(Wav(1000), out _, maxSamples: 1000));
        }
        finally
        {
            AudioClip.MaxSamples = saved;
        }
        Assert.Null(AudioClip.TryDecode("#!AMR\n\x3c\x00\x00"u8.ToArray(), "amr", out var amr));
        Assert.Equal("AMR sounds are not supported (WAV, MP3 or Ogg Vorbis)", amr);
    }
}
