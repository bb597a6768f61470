using Fernwork.Engine.Core;

namespace Fernwork.Engine.Tweening;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Plays backwards on every second loop.</summary>
    Yoyo,

    /// <summary>Starts each loop where the last ended, adding the change again (a counter that keeps climbing).</summary>
    Incremental,
}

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

    // Units per second of a speed-based tween (its duration as given).
    private float _speed;

    public float duration { get; protected set; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    public bool ignoreTimeScale { get; private set; }

    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    /// <summary>True when <see cref="duration"/> was given as a speed (units per second) and becomes a time once the start value is known.</summary>
    public bool isSpeedBased { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int completedLoops => _loopsDone;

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

    public Tweener SetLoops(int count, LoopType type)
    {
        if (type != LoopType.Restart && !SupportsLoopType(type))
            throw new ArgumentException($"{GetType().Name} loops by restart only, not {type}", nameof(type));
        loopType = type;
        return SetLoops(count);
    }

    /// <summary>
    /// Reads the duration as a speed in units per second: the time becomes the distance from the start
    /// value to the end value divided by it, when the tween starts.
    /// </summary>
    public Tweener SetSpeedBased(bool value = true)
    {
        if (value && !SupportsSpeed) throw new ArgumentException($"{GetType().Name} has no distance to run at a speed");
        if (value && IsNested) throw new InvalidOperationException("a tween in a sequence needs a duration, not a speed");
        if (value && !isSpeedBased) _speed = duration;
        isSpeedBased = value;
        return this;
    }

    protected virtual bool SupportsLoopType(LoopType type) => false;

    protected virtual bool SupportsSpeed => false;

    /// <summary>Distance from start to end once started, for speed-based tweens.</summary>
    protected virtual float Distance() => 0f;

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

    /// <summary>Jumps to the end value, runs the completion callback and ends the tween.</summary>
    public void Complete() => Kill(complete: true);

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
            // The target is gone: no completion, but the kill callback runs so holders release what they keep.
            IsActive = false;
            Call(_onKill);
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
            ApplyEnd();
            _loopsDone++;
            _elapsed -= duration;
            Restart();
            t = duration <= 0f ? 1f : (_elapsed - delay) / duration;
            if (duration <= 0f) break;
        }
        var done = t >= 1f;
        if (done) ApplyEnd();
        else Apply(Backwards ? Easing.Evaluate(ease, 1f - t) : Easing.Evaluate(ease, t));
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

    /// <summary>True on the odd loops of a yoyo, which play from the end value back to the start.</summary>
    private bool Backwards => loopType == LoopType.Yoyo && (_loopsDone & 1) == 1;

    private void ApplyEnd()
    {
        AtEnd = true;
        try
        {
            Apply(Backwards ? 0f : 1f);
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
        if (isSpeedBased) duration = _speed > 0f ? Distance() / _speed : 0f;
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
    private readonly Func<T, T, float>? _distance;
    private T _end;
    private T _start;

    internal ValueTween(Func<T>? getter, T start, T end, float duration, Action<T> setter, Func<T, T, float, T> lerp, Func<T, T, float>? distance = null) : base(duration)
    {
        _getter = getter;
        _start = start;
        _end = end;
        _setter = setter;
        _lerp = lerp;
        _distance = distance;
    }

    protected override void OnStart()
    {
        if (_getter is not null) _start = _getter();
    }

    protected override bool SupportsLoopType(LoopType type) => true;

    protected override bool SupportsSpeed => _distance is not null;

    protected override float Distance() => _distance!(_start, _end);

    protected override void Restart()
    {
        if (loopType != LoopType.Incremental) return;
        // The next loop runs on from this end by the same change: lerp at 2 is end + (end - start).
        var start = _start;
        _start = _end;
        _end = _lerp(start, _end, 2f);
    }

    protected internal override void Apply(float t) => _setter(_lerp(_start, _end, t));
}
