using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.Audio;

/// <summary>Sources on the silent backend: the same clocks, states and mixing as on a device.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public AudioSourceTests() => AudioDevice.Backend = new NullAudioBackend();

    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(float seconds) => AudioClip.Create("c", (int)(8000 * seconds), 1, 8000);

    private static AudioSource Source(Vector3 at)
    {
        var go = new GameObject("source");
        go.transform.position = at;
        return go.AddComponent<AudioSource>();
    }

    private void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        var once = Source(Vector3.Zero);
        once.clip = Clip(0.05f);
        once.Play();
        Assert.True(once.isPlaying);
        StepUntil(() => !once.isPlaying);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);

        var looping = Source(Vector3.Zero);
        looping.clip = Clip(0.05f);
        looping.loop = true;
        looping.Play();
        var clock = Stopwatch.StartNew();
        StepUntil(() => clock.Elapsed.TotalSeconds > 0.15);
        Assert.True(looping.isPlaying);
        Assert.InRange(looping.time, 0f, 0.05f);
        looping.Stop();
        Assert.False(looping.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_a_destroyed_clip_stops_playback()
    {
        var s = Source(Vector3.Zero);
        s.clip = Clip(5f);
        s.Play();
        s.time = 1f;
        s.Pause();
        var held = s.time;
        Assert.InRange(held, 1f, 1.1f);
        var clock = Stopwatch.StartNew();
        StepUntil(() => clock.Elapsed.TotalSeconds > 0.05);
        Assert.Equal(held, s.time);
        Assert.True(s.isPlaying);
        s.UnPause();
        EngineObject.DestroyImmediate(s.clip);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_a_clip_at_a_point_goes_away_after_it_ends()
    {
        var s = Source(Vector3.Zero);
        s.PlayOneShot(Clip(1f));
        s.PlayOneShot(Clip(1f));
        Assert.True(s.isPlaying);
        var temp = AudioSource.PlayClipAtPoint(Clip(0.05f), new Vector3(3, 0, 4));
        Assert.NotNull(temp);
        Assert.Equal(1f, temp.spatialBlend);
        Assert.Equal(new Vector3(3, 0, 4), temp.transform.position);
        StepUntil(() => !temp.IsAlive);
        Assert.False(temp.IsAlive);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]     // at the listener: full volume, centred
    [InlineData(10f, 0f, 10f, 1f, 1f)]   // within the minimum distance, from the right
    [InlineData(-20f, 0f, 10f, 0.5f, -1f)] // twice the minimum distance, from the left: half volume
    [InlineData(0f, 40f, 10f, 0.25f, 0f)]  // ahead: no pan
    [InlineData(1000f, 0f, 10f, 0.02f, 1f)] // beyond the maximum distance (500): no quieter than at it
    public void Positional_sources_fall_off_with_distance_and_pan_to_their_side(float x, float z, float min, float gain, float pan)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(x, 0, z));
        s.spatialBlend = 1f;
        s.minDistance = min;
        var (g, p) = s.Mix();
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void A_plain_source_ignores_position_and_mute_silences()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(-100, 0, 0));
        s.volume = 0.7f;
        Assert.Equal((0.7f, 0f), s.Mix());
        s.mute = true;
        Assert.Equal(0f, s.Mix().Gain);
    }
}
