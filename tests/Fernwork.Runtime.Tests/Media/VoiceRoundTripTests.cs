using System.Diagnostics;
using Fernwork.Engine.Audio;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

/// <summary>
/// The real devices: a tone played into this process's null sink is recorded from its monitor through
/// MicrophoneManager, turned into MP3 and decoded again.
/// </summary>
public sealed class VoiceRoundTripTests : IDisposable
{
    private readonly RuntimeTestHost _host;

    public VoiceRoundTripTests()
    {
        PrivateAudioSink.Ensure();
        _host = new RuntimeTestHost();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : IMicrophoneHandler
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly List<(double Level, double At)> Levels = new();
        public AudioClip? Clip;
        public int Samples = -1;
        public int Ends;

        public void OnVolume(double level) => Levels.Add((level, Clock.Elapsed.TotalSeconds));

        public void OnEnd(AudioClip? clip, int samples)
        {
            Clip = clip;
            Samples = samples;
            Ends++;
        }
    }

    private void PumpFor(double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds) PumpOnce();
    }

    // An idle sink may be suspended by the audio server; its monitor then takes a moment to deliver samples.
    private void WaitForFirstSamples()
    {
        var clock = Stopwatch.StartNew();
        while (Microphone.GetPosition(null) == 0 && clock.Elapsed.TotalSeconds < 10) PumpOnce();
        Assert.True(Microphone.GetPosition(null) > 0, "the monitor delivers samples");
    }

    private void PumpOnce()
    {
        _host.Engine.Step();
        Thread.Sleep(5);
    }

    [Fact]
    public void A_recorded_tone_reports_rising_loudness_and_survives_the_mp3_round_trip()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        mic.ConfigMicrophone(15, 8000);
        var rec = new Recorder();
        mic.RegisterLuaFunction(rec);
        Assert.True(mic.TryStartRecording(), "the null sink's monitor records");
        WaitForFirstSamples();
        PumpFor(0.5);
        var quiet = rec.Levels.Count;

        const int rate = 44100;
        var tone = AudioClip.Create("tone", rate * 3 / 2, 1, rate);
        tone.SetData(ToneSignal.Sine(440, rate, rate * 3 / 2, 0.5f), 0);
        var player = new GameObject("Player").AddComponent<AudioSource>();
        player.clip = tone;
        player.Play();
        var played = rec.Clock.Elapsed.TotalSeconds;
        while (player.isPlaying) PumpOnce();
        var ended = rec.Clock.Elapsed.TotalSeconds;
        PumpFor(0.4);

        mic.EndRecording();
        mic.EndRecording();
        Assert.Equal(-1, rec.Samples);
        _host.Engine.Step();
        Assert.Equal(1, rec.Ends);
        Assert.Same(mic.m_AudioClip, rec.Clip);
        Assert.InRange(rec.Samples, 8000 * 2, 8000 * 6);

        // Loudness: reported about once per frame; silence is negative infinity, the tone finite and far above it.
        Assert.True(quiet >= 5, $"{quiet} reports in the first half second");
        Assert.All(rec.Levels.Take(quiet), l => Assert.Equal(double.NegativeInfinity, l.Level));
        var loudest = rec.Levels.Take(quiet).Select(l => l.Level).DefaultIfEmpty(double.NegativeInfinity).Max();
        var during = rec.Levels.Where(l => l.At > played + 0.6 && l.At < ended).Select(l => l.Level).ToList();
        Assert.NotEmpty(during);
        Assert.All(during, l => Assert.True(double.IsFinite(l), $"level {l}"));
        Assert.True(during.Min() > loudest + 20, $"tone {during.Min():F1} dB against quiet {loudest:F1} dB");

        var recorded = new float[rec.Samples];
        Assert.True(rec.Clip!.GetData(recorded, 0));
        var start = Enumerable.Range(0, rec.Samples).First(i => Math.Abs(recorded[i]) > 0.05f);
        var heard = recorded.AsSpan(start + 800, 8000);
        Assert.True(ToneSignal.MedianPurity(heard, 440, 8000) > 0.9, "the recording carries the tone");

        var mp3 = LuaHelper.Audio2Bytes(rec.Clip, rec.Samples);
        Assert.NotNull(mp3);
        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "an MP3 frame comes first");
        var decoded = AudioClip.TryDecode(mp3, "voice", out var error);
        Assert.True(decoded is not null, error);
        Assert.Equal(1, decoded.channels);
        Assert.Equal(8000, decoded.frequency);
        Assert.InRange(decoded.samples, rec.Samples - 576, rec.Samples + 576);

        // Sample for sample where it was recorded: the encoder's lead-in is cut when decoding.
        var back = new float[decoded.samples];
        decoded.GetData(back, 0);
        var again = back.AsSpan(start + 800, 8000);
        Assert.True(ToneSignal.MedianPurity(again, 440, 8000) > 0.9, "the decoded MP3 carries the tone");
        Assert.True(ToneSignal.Correlation(heard, again) > 0.9, $"decoded against recorded: {ToneSignal.Correlation(heard, again):F3}");
        Assert.InRange(ToneSignal.Rms(again) / ToneSignal.Rms(heard), 0.7, 1.3);
    }

    [Fact]
    public void A_recording_left_running_ends_by_itself_when_its_clip_is_full()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        mic.ConfigMicrophone(1, 8000);
        var rec = new Recorder();
        mic.RegisterLuaFunction(rec);
        Assert.True(mic.TryStartRecording());
        var clock = Stopwatch.StartNew();
        while (rec.Ends == 0 && clock.Elapsed.TotalSeconds < 10) PumpOnce();
        Assert.Equal(1, rec.Ends);
        Assert.Equal(8000, rec.Samples);
        Assert.False(mic.m_IsRecording);
        Assert.True(mic.m_HasRecorded);
        PumpFor(0.1);
        Assert.Equal(1, rec.Ends);
    }

    [Fact]
    public void A_microphone_opened_ahead_stays_open_between_recordings_and_each_recording_gets_its_own_clip()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        mic.ConfigMicrophone(2, 8000);
        var rec = new Recorder();
        mic.RegisterLuaFunction(rec);
        Assert.True(mic.PrepareMicrophone(true));
        Assert.True(Microphone.IsPrepared(null));
        var clips = new List<AudioClip>();
        for (var round = 1; round <= 2; round++)
        {
            Assert.True(mic.TryStartRecording());
            WaitForFirstSamples();
            PumpFor(0.3);
            mic.EndRecording();
            PumpOnce();
            Assert.Equal(round, rec.Ends);
            Assert.True(rec.Samples > 0, "samples were recorded");
            clips.Add(rec.Clip!);
            // Ended, but still open for the next press; nothing more is written into the ended clip.
            Assert.True(Microphone.IsPrepared(null));
            Assert.False(Microphone.IsRecording(null));
            Assert.Equal(0, Microphone.GetPosition(null));
        }
        Assert.NotSame(clips[0], clips[1]);
        var kept = new float[clips[0].samples];
        clips[0].GetData(kept, 0);
        PumpFor(0.2);
        var later = new float[clips[0].samples];
        clips[0].GetData(later, 0);
        Assert.Equal(kept, later);
        Assert.True(mic.PrepareMicrophone(false));
        Assert.False(Microphone.IsPrepared(null));
    }

    [Fact]
    public void Recording_without_ConfigMicrophone_says_that_no_loudness_will_come()
    {
        var mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        Assert.True(mic.TryStartRecording());
        mic.EndRecording();
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("recording without ConfigMicrophone", StringComparison.Ordinal));
    }
}
