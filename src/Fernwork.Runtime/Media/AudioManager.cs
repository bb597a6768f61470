using Fernwork.Engine.Audio;
using Fernwork.Engine.Tweening;

namespace Fernwork.Runtime.Media;

/// <summary>Background music on a looping source and effects on a one-shot source, each with a fading volume.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance { get; private set; }

    public AudioSource m_BgSource = null!;
    public AudioSource m_EftSource = null!;

    protected override void Awake()
    {
        Instance = this;
        AudioDevice.OpenInBackground();
        m_BgSource = gameObject.AddComponent<AudioSource>();
        m_BgSource.loop = true;
        m_EftSource = gameObject.AddComponent<AudioSource>();
        m_EftSource.loop = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts <paramref name="clip"/> looping from its beginning, unless it is the music already set.</summary>
    public void PlayBg(AudioClip? clip)
    {
        if (ReferenceEquals(m_BgSource.clip, clip)) return;
        m_BgSource.clip = clip;
        if (clip is null) m_BgSource.Stop();
        else m_BgSource.Play();
    }

    public void SetBgVolume(float volume, float duration) => Fade(m_BgSource, volume, duration);

    /// <summary>Plays <paramref name="clip"/> once; effects overlap.</summary>
    public void PlayEft(AudioClip? clip) => m_EftSource.PlayOneShot(clip);

    public void SetEftVolume(float volume, float duration) => Fade(m_EftSource, volume, duration);

    // A new fade replaces the one running on the same source, so two never pull against each other.
    private static void Fade(AudioSource source, float volume, float duration)
    {
        Tween.Kill(source);
        Tween.To(() => source.volume, v => source.volume = v, volume, Math.Max(0f, duration)).SetTarget(source);
    }
}
