using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Fernwork.Engine.Audio.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device (PulseAudio on Linux). Streams carry sources' clips; one-shot effects
/// are aliases of one converted sound per clip, so overlapping plays share the samples.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Held weakly: a clip nothing references is collected and its converted sound freed at the next sweep. A
    // playing voice holds its clip, so a sound is never freed under a voice.
    private readonly Assets.NativeCopies<AudioClip, (Sound Sound, int Version)> _sounds = new();
    private readonly List<SoundVoice> _playing = new();
    private readonly Action<(Sound Sound, int Version)> _freeSound = static held => R.UnloadSound(held.Sound);
    private readonly Action _sweep;

    private RaylibAudioBackend()
    {
        AudioClip.Released += Forget;
        _sweep = Sweep;
        Assets.AssetMemory.UnloadUnusedRequested += _sweep;
    }

    private void Sweep()
    {
        ReleaseFinished();
        _sounds.Sweep(_freeSound);
    }

    /// <summary>The opened device, or null when raylib finds no output.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // A second initialisation on the same server connection aborts inside the audio library.
        if (!R.IsAudioDeviceReady())
        {
            R.SetTraceLogLevel(TraceLogLevel.Warning);
            R.InitAudioDevice();
        }
        return R.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public string Name => "raylib";

    public bool HasOutput => true;

    public IAudioStreamVoice OpenStream(int frequency, int channels) => new StreamVoice(frequency, channels);

    public IAudioVoice PlaySound(AudioClip clip, float volume, float pan)
    {
        Sweep();
        var alias = R.LoadSoundAlias(SoundOf(clip));
        var voice = new SoundVoice(alias, clip);
        voice.SetVolume(volume);
        voice.SetPan(pan);
        R.PlaySound(alias);
        _playing.Add(voice);
        return voice;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var held))
        {
            if (held.Version == clip.Version) return held.Sound;
            StopAliases(clip);
            R.UnloadSound(held.Sound);
        }
        var samples = clip.RawSamples;
        Sound sound;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = R.LoadSoundFromWave(wave); // converts and copies: the clip's array is not kept
        }
        _sounds.Set(clip, (sound, clip.Version));
        return sound;
    }

    private void ReleaseFinished()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].IsPlaying) continue;
            _playing[i].Dispose();
            _playing.RemoveAt(i);
        }
    }

    private void Forget(AudioClip clip)
    {
        if (!_sounds.Remove(clip, out var held)) return;
        StopAliases(clip);
        R.UnloadSound(held.Sound);
    }

    // Aliases share their base sound's samples: stop a clip's playing ones before its base goes.
    private void StopAliases(AudioClip clip)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_playing[i].Clip, clip)) continue;
            _playing[i].Dispose();
            _playing.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        AudioClip.Released -= Forget;
        Assets.AssetMemory.UnloadUnusedRequested -= _sweep;
        foreach (var v in _playing) v.Dispose();
        _playing.Clear();
        foreach (var (sound, _) in _sounds.Copies) R.UnloadSound(sound);
        _sounds.Clear();
        R.CloseAudioDevice();
    }

    /// <summary>raylib pans from 1 (left) to 0 (right), 0.5 centred.</summary>
    private static float RaylibPan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    private sealed class SoundVoice(Sound alias, AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip => clip;

        private bool _released;
        private bool _paused;

        public bool IsPlaying => !_released && (_paused || R.IsSoundPlaying(alias));

        public void SetVolume(float volume)
        {
            if (!_released) R.SetSoundVolume(alias, Math.Max(0f, volume));
        }

        public void SetPan(float pan)
        {
            if (!_released) R.SetSoundPan(alias, RaylibPan(pan));
        }

        public void Pause()
        {
            if (_released) return;
            R.PauseSound(alias);
            _paused = true;
        }

        public void Resume()
        {
            if (_released) return;
            R.ResumeSound(alias);
            _paused = false;
        }

        public void Stop()
        {
            if (_released) return;
            R.StopSound(alias);
            _paused = false;
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            R.StopSound(alias);
            R.UnloadSoundAlias(alias);
        }
    }

    private sealed class StreamVoice : IAudioStreamVoice
    {
        private readonly AudioStream _stream;
        private readonly int _channels;
        private bool _released;

        public StreamVoice(int frequency, int channels)
        {
            _channels = channels;
            // A fifth of a second per chunk rides out slow frames; two chunks are queued at most.
            ChunkFrames = Math.Max(1024, frequency / 5);
            R.SetAudioStreamBufferSizeDefault(ChunkFrames);
            _stream = R.LoadAudioStream((uint)frequency, 32, (uint)channels);
            R.SetAudioStreamBufferSizeDefault(0);
        }

        public int ChunkFrames { get; }

        public bool IsPlaying => !_released && R.IsAudioStreamPlaying(_stream);

        public bool NeedsData => !_released && R.IsAudioStreamProcessed(_stream);

        public void Submit(ReadOnlySpan<float> interleaved)
        {
            if (_released || interleaved.IsEmpty) return;
            var frames = Math.Min(interleaved.Length / _channels, ChunkFrames);
            fixed (float* p = interleaved) R.UpdateAudioStream(_stream, p, frames);
        }

        public void Play()
        {
            if (!_released) R.PlayAudioStream(_stream);
        }

        public void SetVolume(float volume)
        {
            if (!_released) R.SetAudioStreamVolume(_stream, Math.Max(0f, volume));
        }

        public void SetPan(float pan)
        {
            if (!_released) R.SetAudioStreamPan(_stream, RaylibPan(pan));
        }

        public void Pause()
        {
            if (!_released) R.PauseAudioStream(_stream);
        }

        public void Resume()
        {
            if (!_released) R.ResumeAudioStream(_stream);
        }

        public void Stop()
        {
            if (!_released) R.StopAudioStream(_stream);
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            R.StopAudioStream(_stream);
            R.UnloadAudioStream(_stream);
        }
    }
}
