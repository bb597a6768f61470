/*
 * Plays generated tones through AudioManager, records them back from the private sink's monitor
 * and judges the recording by loudness and purity. Each test starts the microphone, waits for its
 * first sample, plays, and then examines windows of 4000 samples, which are half a second at the
 * 8000 Hz recording rate. PumpFor keeps engine frames running in real time between these steps.
 * Positions are read before the recording is ended, because they mark where the valid samples
 * stop.
 */
using System.Diagnostics;
using Fernwork.Engine.Audio;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

/// <summary>Music from AudioManager, heard on this process's null sink through the microphone.</summary>
public sealed class MusicThroughSinkTests : IDisposable
{
    private readonly RuntimeTestHost _host;

    public MusicThroughSinkTests()
    {
        // Called before the host is built: if it throws for lack of an audio server, no host is
        // left behind, as Dispose does not run for an object whose constructor failed.
        PrivateAudioSink.Ensure();
        _host = new RuntimeTestHost();
    }

    public void Dispose()
    {
        // Ends a recording that a failed assertion left running; after a passing test it has
        // already been ended.
        Microphone.End(null);
        _host.Dispose();
    }

    /// <summary>
    /// The duration is wall-clock time, not engine time, because the sound device plays and records
    /// at its own pace.
    /// </summary>
    private void PumpFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            _host.Engine.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Music_is_audible_and_SetBgVolume_fades_it_out()
    {
        var audio = new GameObject("Services").AddComponent<AudioManager>();
        const int rate = 22050;
        var music = AudioClip.Create("music", rate / 2, 1, rate); // half a second, looped
        // Half a second of 330 Hz is exactly 165 cycles, so the loop joins without a jump that
        // would lower the measured purity.
        music.SetData(ToneSignal.Sine(330, rate, rate / 2, 0.5f), 0);
        var heard = Microphone.Start(null, false, 10, 8000)!;
        Assert.NotNull(heard);
        // Playing starts only once the recording delivers samples, or after 10 seconds at the
        // latest.
        var clock = Stopwatch.StartNew();
        while (Microphone.GetPosition(null) == 0 && clock.Elapsed.TotalSeconds < 10) PumpFor(0.01);

        audio.PlayBg(music);
        PumpFor(1.5);
        Assert.True(audio.m_BgSource.isPlaying, "the music loops");
        // Read before the fade starts, so the half second that ends here holds music at full
        // volume. The 1.5 s of playing before it leaves room for the monitor's delay.
        var loudAt = Microphone.GetPosition(null);
        audio.SetBgVolume(0f, 0.5f);
        PumpFor(1.5);
        Assert.Equal(0f, audio.m_BgSource.volume);
        // The sink's monitor hands over what was played with a delay that grows under load: listen
        // until the last half second recorded is from after the fade (music still playing stays loud).
        var samples = heard.RawSamples;
        var end = Microphone.GetPosition(null);
        // At most twelve more rounds of 0.25 s. With the 3 s already pumped that is about 6 s,
        // which fits the 10 s recording that does not loop.
        for (var waited = 0.0; waited < 3.0 && ToneSignal.Rms(samples.AsSpan(end - 4000, 4000)) >= 0.005; waited += 0.25)
        {
            PumpFor(0.25);
            end = Microphone.GetPosition(null);
        }
        Microphone.End(null);

        var loud = samples.AsSpan(loudAt - 4000, 4000);
        var faded = samples.AsSpan(end - 4000, 4000);
        Assert.True(ToneSignal.Rms(loud) > 0.1, $"music heard at {ToneSignal.Rms(loud):F3} RMS");
        Assert.True(ToneSignal.MedianPurity(loud, 330, 8000) > 0.9, "what is heard is the music");
        Assert.True(ToneSignal.Rms(faded) < 0.005, $"faded out to {ToneSignal.Rms(faded):F4} RMS");
    }

    [Fact]
    public void Two_effects_started_together_are_both_heard()
    {
        var audio = new GameObject("Services").AddComponent<AudioManager>();
        const int rate = 22050;
        // Each effect lasts one second; the 1.3 s pumped afterwards leaves 0.3 s for the monitor's
        // delay.
        AudioClip Tone(double hz)
        {
            var clip = AudioClip.Create("effect" + hz, rate, 1, rate);
            clip.SetData(ToneSignal.Sine(hz, rate, rate, 0.3f), 0);
            return clip;
        }
        var heard = Microphone.Start(null, false, 10, 8000)!;
        var clock = Stopwatch.StartNew();
        while (Microphone.GetPosition(null) == 0 && clock.Elapsed.TotalSeconds < 10) PumpFor(0.01);
        var before = Microphone.GetPosition(null);
        audio.PlayEft(Tone(440));
        audio.PlayEft(Tone(660));
        PumpFor(1.3);
        var end = Microphone.GetPosition(null);
        Microphone.End(null);

        // The loudest half second of what was heard carries both tones.
        var samples = heard.RawSamples;
        // The delay makes the start of the tones unknown, so a half-second window slides in steps
        // of 400 samples (50 ms) and the loudest is kept. It never reaches past end, where nothing
        // has been recorded.
        var best = before;
        for (var at = before; at + 4000 <= end; at += 400)
            if (ToneSignal.Rms(samples.AsSpan(at, 4000)) > ToneSignal.Rms(samples.AsSpan(best, 4000))) best = at;
        var window = samples.AsSpan(best, 4000);
        Assert.True(ToneSignal.Rms(window) > 0.1, $"effects heard at {ToneSignal.Rms(window):F3} RMS");
        // Two tones of the same level share the signal, so each has to pass 0.3 and not the 0.9
        // asked of a single tone.
        Assert.True(ToneSignal.Purity(window, 440, 8000) > 0.3, $"440 Hz: {ToneSignal.Purity(window, 440, 8000):F2}");
        Assert.True(ToneSignal.Purity(window, 660, 8000) > 0.3, $"660 Hz: {ToneSignal.Purity(window, 660, 8000):F2}");
    }
}
