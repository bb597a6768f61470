namespace Fernwork.Engine.Audio;

/// <summary>No device: voices take their data and drop it, so sources keep their clocks and states.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";

    public bool HasOutput => false;

    public IAudioStreamVoice OpenStream(int frequency, int channels) => new Voice(Math.Max(256, frequency / 5));

    public IAudioVoice PlaySound(AudioClip clip, float volume, float pan) => new TimedVoice(clip.length);

    public void Dispose()
    {
    }

    /// <summary>A sound that "plays" for its clip's length of real time.</summary>
    private sealed class TimedVoice(float seconds) : IAudioVoice
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private bool _stopped;

        public bool IsPlaying => !_stopped && _clock.Elapsed.TotalSeconds < seconds;

        public void SetVolume(float volume)
        {
        }

        public void SetPan(float pan)
        {
        }

        public void Pause() => _clock.Stop();

        public void Resume() => _clock.Start();

        public void Stop() => _stopped = true;

        public void Dispose() => _stopped = true;
    }

    private sealed class Voice(int chunk) : IAudioStreamVoice
    {
        public bool IsPlaying { get; private set; }

        public int ChunkFrames => chunk;

        public bool NeedsData => false;

        public void Submit(ReadOnlySpan<float> interleaved)
        {
        }

        public void Play() => IsPlaying = true;

        public void SetVolume(float volume)
        {
        }

        public void SetPan(float pan)
        {
        }

        public void Pause() => IsPlaying = false;

        public void Resume() => IsPlaying = true;

        public void Stop() => IsPlaying = false;

        public void Dispose() => IsPlaying = false;
    }
}
