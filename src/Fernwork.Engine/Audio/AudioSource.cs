using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Audio;

/// <summary>
/// Plays a clip through the audio device: <see cref="Play"/> streams <see cref="clip"/> (looping or once),
/// <see cref="PlayOneShot"/> starts overlapping effects. With <see cref="spatialBlend"/> above 0 the volume falls off
/// with the distance to the <see cref="AudioListener"/> and the sound pans to the side it comes from.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioStreamVoice? _voice;
    private (int Frequency, int Channels) _voiceFormat;
    private readonly List<IAudioVoice> _oneShots = new();
    private float[] _chunk = [];
    private long _cursor; // next frame of the clip to hand to the device
    private readonly Stopwatch _clock = new();
    private double _clockStart; // clip seconds at which the clock was last started
    private bool _playing;
    private bool _paused;
    private bool _held;
    private static readonly List<AudioSource> s_Live = new();

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    public bool mute { get; set; }

    /// <summary>0: plain stereo sound; 1: fully positional.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    private float _spatialBlend;

    /// <summary>Within this distance a positional source plays at full volume.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a positional source gets no quieter.</summary>
    public float maxDistance { get; set; } = 500f;

    /// <summary>Playing: the clip, an unfinished one-shot, or paused playback.</summary>
    public bool isPlaying
    {
        get
        {
            Advance();
            if (_playing) return true;
            foreach (var v in _oneShots)
                if (v.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!_playing || clip is not { IsAlive: true } c || c.length <= 0f) return 0f;
            var t = Elapsed();
            return (float)(loop ? t % c.length : Math.Min(t, c.length));
        }
        set
        {
            if (clip is not { IsAlive: true } c) return;
            var t = Math.Clamp(value, 0f, c.length);
            _clockStart = t;
            _cursor = (long)(t * c.frequency);
            if (_clock.IsRunning) _clock.Restart();
            else _clock.Reset();
        }
    }

    public void Play()
    {
        StopVoice();
        if (clip is not { IsAlive: true } c)
        {
            Core.Log.Warning($"AUDIO: {Name} has no clip to play");
            return;
        }
        EnsureVoice(c);
        _cursor = 0;
        _clockStart = 0;
        _playing = true;
        _paused = false;
        Feed(c);
        _voice!.Play();
        _clock.Restart();
        ApplyMix();
    }

    public void Stop()
    {
        StopVoice();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _clockStart = Elapsed();
        _clock.Reset();
        _voice?.Pause();
        foreach (var v in _oneShots) v.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        // Held while the application is in the background: it resumes with the application.
        if (_held) return;
        _clock.Restart();
        _voice?.Resume();
        foreach (var v in _oneShots) v.Resume();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays; one-shots overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not { IsAlive: true } || oneShot.samples == 0) return;
        var (gain, pan) = Mix();
        _oneShots.Add(AudioDevice.Backend.PlaySound(oneShot, gain * Math.Max(0f, volumeScale), pan));
    }

    /// <summary>Plays <paramref name="c"/> once at a world position on a positional source that is destroyed when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? c, Vector3 position, float volume = 1f)
    {
        if (c is not { IsAlive: true }) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = c;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Destroy(go, c.length + 0.1f);
        return source;
    }

    protected internal override void Update()
    {
        Advance();
        if (_playing && clip is { IsAlive: true } c) Feed(c);
        if (_playing || _oneShots.Count > 0) ApplyMix();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].IsPlaying) continue;
            _oneShots[i].Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void Awake() => s_Live.Add(this);

    /// <summary>Holds (or lets go of) every source: the application went to the background or came back.</summary>
    internal static void HoldAll(bool hold)
    {
        foreach (var source in s_Live) source.Hold(hold);
    }

    private void Hold(bool hold)
    {
        if (hold == _held) return;
        _held = hold;
        // A source the script paused itself stays paused when the application comes back.
        if (_paused) return;
        if (hold)
        {
            if (_playing) _clockStart = Elapsed();
            _clock.Reset();
            _voice?.Pause();
            foreach (var v in _oneShots) v.Pause();
        }
        else
        {
            if (_playing) _clock.Restart();
            _voice?.Resume();
            foreach (var v in _oneShots) v.Resume();
        }
    }

    protected override void OnDestroy()
    {
        s_Live.Remove(this);
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    private double Elapsed() => _clockStart + _clock.Elapsed.TotalSeconds;

    // A non-looping clip ends when its length has been heard; a destroyed clip ends at once.
    private void Advance()
    {
        if (!_playing || _paused) return;
        if (clip is not { IsAlive: true } c) StopVoice();
        else if (!loop && Elapsed() >= c.length) StopVoice();
    }

    private void EnsureVoice(AudioClip c)
    {
        if (_voice is not null && _voiceFormat == (c.frequency, c.channels)) return;
        _voice?.Dispose();
        _voice = AudioDevice.Backend.OpenStream(c.frequency, c.channels);
        _voiceFormat = (c.frequency, c.channels);
        _chunk = new float[_voice.ChunkFrames * c.channels];
    }

    // Hands the device the next chunks of the clip, wrapping when looping.
    private void Feed(AudioClip c)
    {
        if (_voice is null || _paused) return;
        var data = c.RawSamples;
        var total = c.samples;
        for (var n = 0; n < 2 && _voice.NeedsData; n++)
        {
            if (total == 0 || (!loop && _cursor >= total)) return;
            var frames = 0;
            while (frames < _voice.ChunkFrames)
            {
                if (_cursor >= total)
                {
                    if (!loop) break;
                    _cursor = 0;
                }
                var take = (int)Math.Min(_voice.ChunkFrames - frames, total - _cursor);
                Array.Copy(data, _cursor * c.channels, _chunk, frames * c.channels, take * c.channels);
                frames += take;
                _cursor += take;
            }
            _voice.Submit(_chunk.AsSpan(0, frames * c.channels));
        }
    }

    private void StopVoice()
    {
        _playing = false;
        _paused = false;
        _clock.Reset();
        _clockStart = 0;
        _voice?.Stop();
    }

    private void ApplyMix()
    {
        var (gain, pan) = Mix();
        _voice?.SetVolume(gain);
        _voice?.SetPan(pan);
        foreach (var v in _oneShots)
        {
            v.SetVolume(gain);
            v.SetPan(pan);
        }
    }

    /// <summary>Volume and pan after distance: inverse-distance fall-off between the min and max distance.</summary>
    internal (float Gain, float Pan) Mix()
    {
        if (mute) return (0f, 0f);
        if (_spatialBlend <= 0f || AudioListener.current is not { } listener) return (_volume, 0f);
        var offset = transform.position - listener.transform.position;
        var distance = offset.Length();
        var min = Math.Max(minDistance, 1e-3f);
        var attenuation = min / Math.Clamp(distance, min, Math.Max(min, maxDistance));
        var pan = 0f;
        if (distance > 1e-4f)
        {
            var local = Vector3.Transform(offset, Quaternion.Inverse(listener.transform.rotation));
            pan = Math.Clamp(local.X / distance, -1f, 1f);
        }
        return (_volume * (1f - _spatialBlend + _spatialBlend * attenuation), pan * _spatialBlend);
    }
}
