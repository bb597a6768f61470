namespace Fernwork.Engine.Audio;

/// <summary>No device: voices take their data and drop it, so sources keep their clocks and states.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";

    public bool HasOutput => false;

    public IAudioStreamVoice OpenStream(int frequency, int channels) => new Voice(Math.Max(256, frequency / 5));

    public IAudioVoice PlaySound(AudioClip clip, float volume, float pan) => new Voice(0);

    public void Dispose()
    {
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
