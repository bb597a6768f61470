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
}
