using Fernwork.Engine.Core;

namespace Fernwork.Engine.Animation;

/// <summary>
/// The playing state of a clip on an <see cref="Animation"/>. Each named clip has one state holding its
/// settings; every <see cref="Animation.Play(string)"/> or <see cref="Animation.CrossFade"/> starts a fresh
/// instance copied from it. An instance is destroyed (and equals null) once it has stopped, ended (wrap
/// mode once) or faded out.
/// </summary>
public sealed class AnimationState : EngineObject
{
    private float _speed = 1f;

    internal AnimationState(Animation owner, AnimationClip clip, string name) : base(name)
    {
        Owner = owner;
        this.clip = clip;
        this.name = name;
    }

    internal Animation Owner { get; }

    internal bool IsInstance { get; init; }

    internal float TargetWeight;
    internal float FadeRate;
    internal bool Sampled;

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds of the clip.</summary>
    public float length => clip.IsAlive ? clip.length : 0f;

    /// <summary>Seconds since the start, growing past the length while looping.</summary>
    public float time { get; set; }

    /// <summary>Play-rate factor; negative plays backwards.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary><see cref="time"/> in clip lengths (0 for an empty clip).</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    /// <summary><see cref="speed"/> in clip lengths per second.</summary>
    public float normalizedSpeed
    {
        get => length > 0f ? speed / length : 0f;
        set => speed = value * length;
    }

    /// <summary>Share of this state in the blend, 0–1.</summary>
    public float weight { get; set; } = 1f;

    /// <summary>A disabled state neither advances nor counts in the blend.</summary>
    public bool enabled { get; set; } = true;

    public WrapMode wrapMode { get; set; }

    /// <summary>The wrap mode in force: the state's, else the clip's, else the component's, else once.</summary>
    internal WrapMode EffectiveWrap
    {
        get
        {
            if (wrapMode != WrapMode.Default) return wrapMode;
            if (clip.wrapMode != WrapMode.Default) return clip.wrapMode;
            return Owner.wrapMode != WrapMode.Default ? Owner.wrapMode : WrapMode.Once;
        }
    }

    /// <summary>Clip time to sample at <see cref="time"/>, following the wrap mode.</summary>
    internal float SampleTime()
    {
        var len = length;
        if (len <= 0f) return 0f;
        var t = time;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                t %= len;
                return t < 0f ? t + len : t;
            case WrapMode.PingPong:
                var p = t % (2f * len);
                if (p < 0f) p += 2f * len;
                return p <= len ? p : 2f * len - p;
            default:
                return Math.Clamp(t, 0f, len);
        }
    }
}
