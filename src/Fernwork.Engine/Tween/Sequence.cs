namespace Fernwork.Engine.Tweening;

/// <summary>Tweens and callbacks on one timeline: appended one after another, joined to run together, or inserted at a time.</summary>
public sealed class Sequence : Tweener
{
    private readonly List<(float Start, Tweener? Tween, Action? Callback)> _items = new();
    private float _lastStart;
    private float _clock;
    private int _nextCallback;

    internal Sequence() : base(0f)
    {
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
        Tween.Adopt(tween);
        _items.Add((time, tween, null));
        duration = MathF.Max(duration, time + tween.delay + tween.duration * Math.Max(1, tween.loops));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add((duration, null, callback));
        return this;
    }

    protected internal override void Apply(float t)
    {
        // Children run in linear sequence time; the sequence's own ease is ignored.
        var now = t >= 1f ? duration : _clock;
        for (var i = 0; i < _items.Count; i++)
        {
            var (start, tween, callback) = _items[i];
            if (now < start) continue;
            if (tween is not null && tween.IsActive)
            {
                var local = now - start;
                tween.Advance(local - Consumed(i));
                _consumed[i] = local;
            }
            else if (callback is not null && i >= _nextCallback && !_fired.Contains(i))
            {
                _fired.Add(i);
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Core.Log.Exception(e);
                }
            }
        }
    }

    private readonly Dictionary<int, float> _consumed = new();
    private readonly HashSet<int> _fired = new();

    private float Consumed(int i) => _consumed.GetValueOrDefault(i);

    protected override void OnStart()
    {
        _clock = 0f;
        _nextCallback = 0;
    }

    internal void Tick(float dt) => _clock += dt;
}
