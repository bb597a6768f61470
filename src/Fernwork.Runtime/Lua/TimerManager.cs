namespace Fernwork.Runtime.Lua;

/// <summary>Something a <see cref="TimerManager"/> ticks.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One registered timer entry.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

/// <summary>Ticks its registered entries on the engine's repeating timer, every second from its first enabling.</summary>
public sealed class TimerManager : Behaviour
{
    public float interval;
    public List<TimerInfo> objects = new();
    private bool _enabledOnce;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        StartTimer(1);
    }

    /// <summary>Adds a schedule of <see cref="Run"/> every <paramref name="value"/> seconds, the first call at once.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(Run, 0f, value);
    }

    public void StopTimer() => CancelInvoke();

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    /// <summary>One tick: every live, running entry once, then entries marked for removal are dropped.</summary>
    public void Run()
    {
        if (objects.Count == 0) return;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            var target = o.target as ITimerBehaviour
                ?? throw new InvalidCastException($"TimerManager: {o.className} does not implement {nameof(ITimerBehaviour)}");
            target.TimerUpdate();
            o.tick++;
        }
        for (var i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
