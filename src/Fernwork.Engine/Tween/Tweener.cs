using Fernwork.Engine.Core;

namespace Fernwork.Engine.Tweening;

/// <summary>
/// One running animation: waits its delay, then runs its duration on the game clock (or the real
/// clock with <see cref="SetUpdate"/>), easing progress. A tween whose target object was destroyed
/// stops quietly. Setters return the tween so calls chain.
/// </summary>
public abstract class Tweener
{
    private float _elapsed;
    private bool _started;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    private int _loopsDone;

    protected Tweener(float duration) => this.duration = MathF.Max(0f, duration);

    public float duration { get; protected set; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    public bool ignoreTimeScale { get; private set; }

    public int loops { get; private set; } = 1;

    /// <summary>The object the tween animates; when it is destroyed the tween ends without completing.</summary>
    public EngineObject? target { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>A sequence owns its children and steps them itself.</summary>
    internal bool IsNested { get; set; }

    /// <summary>True while the end value is applied (completion, a kill that completes, a loop's end), whatever the easing returns elsewhere.</summary>
    protected bool AtEnd { get; private set; }

    /// <summary>Seconds into the current loop, after the delay (0 while waiting, at most the duration).</summary>
    protected float LoopTime => Math.Clamp(_elapsed - delay, 0f, duration);

    public Tweener SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tweener SetDelay(float seconds)
    {
        delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>True runs on the real clock, unaffected by the game's time scale.</summary>
    public Tweener SetUpdate(bool realClock)
    {
        ignoreTimeScale = realClock;
        return this;
    }

    /// <summary>How many times to play; -1 repeats until killed.</summary>
    public Tweener SetLoops(int count)
    {
        loops = count == 0 ? 1 : count;
        return this;
    }

    public Tweener SetTarget(EngineObject? value)
    {
        target = value;
        return this;
    }

    public Tweener OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tweener OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tweener OnKill(Action action)
    {
        _onKill += action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            ApplyEnd();
            IsComplete = true;
            Call(_onComplete);
        }
        IsActive = false;
        Call(_onKill);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (target is not null && !target.IsAlive)
        {
            IsActive = false;
            return false;
        }
        if (IsPaused) return true;
        _elapsed += dt;
        if (_elapsed < delay) return true;
        EnsureStarted();
        var t = duration <= 0f ? 1f : (_elapsed - delay) / duration;
        while (t >= 1f && (loops < 0 || _loopsDone + 1 < loops))
        {
            // Wrap into the next loop, keeping the overshoot.
            _loopsDone++;
            _elapsed -= duration;
            ApplyEnd();
            Restart();
            t = duration <= 0f ? 1f : (_elapsed - delay) / duration;
            if (duration <= 0f) break;
        }
        var done = t >= 1f;
        if (done) ApplyEnd();
        else Apply(Easing.Evaluate(ease, t));
        Call(_onUpdate);
        if (!done) return true;
        IsComplete = true;
        IsActive = false;
        Call(_onComplete);
        Call(_onKill);
        return false;
    }

    /// <summary>Makes an ended tween playable again from its start, keeping the start values it captured (a looping sequence replays its children).</summary>
    internal void Rewind()
    {
        _elapsed = 0f;
        _loopsDone = 0;
        IsComplete = false;
        IsActive = true;
    }

    private void ApplyEnd()
    {
        AtEnd = true;
        try
        {
            Apply(1f);
        }
        finally
        {
            AtEnd = false;
        }
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    /// <summary>Captures start values when the delay has passed.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called when a loop begins again.</summary>
    protected virtual void Restart()
    {
    }

    /// <summary>Sets the animated value at eased progress <paramref name="t"/> (0..1; back-easing may overshoot).</summary>
    protected internal abstract void Apply(float t);

    private static void Call(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>Animates a value from where it is (or a given start) to an end value through a setter.</summary>
public sealed class ValueTween<T> : Tweener
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start;

    internal ValueTween(Func<T>? getter, T start, T end, float duration, Action<T> setter, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter;
        _start = start;
        _end = end;
        _setter = setter;
        _lerp = lerp;
    }

    protected override void OnStart()
    {
        if (_getter is not null) _start = _getter();
    }

    protected internal override void Apply(float t) => _setter(_lerp(_start, _end, t));
}
