namespace Fernwork.Engine.Audio;

/// <summary>The sound output: streamed voices for sources, fire-and-forget sounds for one-shot effects. Main thread only.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>False when sound goes nowhere (no device): players still keep time.</summary>
    bool HasOutput { get; }

    /// <summary>A paused stream of interleaved float frames, fed a chunk at a time.</summary>
    IAudioStreamVoice OpenStream(int frequency, int channels);

    /// <summary>Starts <paramref name="clip"/> once; effects started this way overlap.</summary>
    IAudioVoice PlaySound(AudioClip clip, float volume, float pan);
}

/// <summary>One playing voice. Pan runs from -1 (left) through 0 to 1 (right).</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    void SetVolume(float volume);

    void SetPan(float pan);

    void Pause();

    void Resume();

    void Stop();
}

/// <summary>A voice fed by its source: <see cref="Submit"/> a chunk whenever <see cref="NeedsData"/> says so.</summary>
public interface IAudioStreamVoice : IAudioVoice
{
    /// <summary>Frames per chunk; a shorter last chunk is padded with silence.</summary>
    int ChunkFrames { get; }

    bool NeedsData { get; }

    void Submit(ReadOnlySpan<float> interleaved);

    void Play();
}
