namespace Fernwork.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: appended one after another, joined to run together, or
/// inserted at a time. The timeline's position is the sequence's own elapsed time after its delay,
/// so a delay, the time scale, nesting in another sequence and loops all apply to it like to any tween.
/// </summary>
public sealed class Sequence : Tweener
{
    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence() : base(0f) =>
        // Killing the sequence ends the children it still holds, so their kill callbacks run too.
        OnKill(KillChildren);

    private void KillChildren()
    {
        foreach (var item in _items) item.Tween?.Kill();
    }

    public Sequence Append(Tweener tween)
    {
        _lastStart = duration;
        return Insert(duration, tween);
    }

    /// <summary>Runs alongside the item appended last.</summary>
    public Sequence Join(Tweener tween) => Insert(_lastStart, tween);

    public Sequence Insert(float time, Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.IsNested) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("the tween has already ended", nameof(tween));
        if (tween.isSpeedBased) throw new ArgumentException("a tween in a sequence needs a duration, not a speed", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("a tween that loops forever never ends its place in a sequence", nameof(tween));
        Tween.Adopt(tween);
        time = MathF.Max(0f, time);
        _items.Add(new Item(time, tween, null));
        duration = MathF.Max(duration, time + tween.delay + tween.duration * Math.Max(1, tween.loops));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        time = MathF.Max(0f, time);
        _items.Add(new Item(time, null, callback));
        duration = MathF.Max(duration, time);
        return this;
    }

    protected internal override void Apply(float t)
    {
        // Children run in linear timeline time; the sequence's own ease does not bend it (an
        // overshooting ease must not end the timeline early).
        var now = AtEnd ? duration : LoopTime;
        foreach (var item in _items)
        {
            if (now < item.Start) continue;
            if (item.Tween is { } tween)
            {
                if (!tween.IsActive) continue;
                var local = now - item.Start;
                var step = local - item.Consumed;
                item.Consumed = local;
                // The last step of a finished timeline also finishes a child whose clock fell short by rounding.
                if (!tween.Advance(step) || !AtEnd) continue;
                tween.Kill(complete: true);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                try
                {
                    item.Callback!();
                }
                catch (Exception e)
                {
                    Core.Log.Exception(e);
                }
            }
        }
    }

    protected override void Restart()
    {
        foreach (var item in _items)
        {
            item.Consumed = 0f;
            item.Fired = false;
            item.Tween?.Rewind();
        }
    }

    private sealed class Item(float start, Tweener? tween, Action? callback)
    {
        public float Start { get; } = start;

        public Tweener? Tween { get; } = tween;

        public Action? Callback { get; } = callback;

        public float Consumed { get; set; }

        public bool Fired { get; set; }
    }
}
