/*
 * Checks how TimerManager passes over its registered entries, either by calling Run directly or by
 * stepping frames of a fixed length, and how ThreadManager queues and drains events. Register
 * creates a Ticker that counts its calls, wraps it in a TimerInfo and adds it to the _timers
 * shared by the test. The tests never start the one-second schedule themselves, since the
 * component does that on its own.
 */
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

public sealed class TimerManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly TimerManager _timers;

    public TimerManagerTests()
    {
        // Four frames make one second. 0.25 is exact in binary floating point, so frame times add
        // up without rounding and ticks fall on predictable frames.
        _host.Engine.Host.FrameDelta = 0.25f;
        _timers = new GameObject("timers").AddComponent<TimerManager>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int Ticks;
        public Action? OnTick;

        public void TimerUpdate()
        {
            // Counted before the hook runs, so a tick whose hook changes the list or throws is
            // still counted.
            Ticks++;
            OnTick?.Invoke();
        }
    }

    private (Ticker T, TimerInfo Info) Register(string name)
    {
        var t = new GameObject(name).AddComponent<Ticker>();
        var info = new TimerInfo(name, t);
        _timers.AddTimerEvent(info);
        return (t, info);
    }

    [Fact]
    public void Ticks_at_once_then_every_second_and_duplicates_are_one_entry()
    {
        var (t, info) = Register("a");
        _timers.AddTimerEvent(info);
        Assert.Single(_timers.objects);
        _host.Engine.Step(1); // t=0.25: the first call is due at once
        Assert.Equal(1, t.Ticks);
        // Five frames reach 1.25 s: the at-once tick and one a second later. A third is not due
        // before 2 s.
        _host.Engine.Step(4); // t=1.25
        Assert.Equal(2, t.Ticks);
        Assert.Equal(2, info.tick);
    }

    [Fact]
    public void Stopped_entries_are_skipped_and_resume()
    {
        var (t, info) = Register("a");
        _timers.StopTimerEvent(info);
        _timers.Run();
        Assert.Equal((0, 0L), (t.Ticks, info.tick));
        _timers.ResumeTimerEvent(info);
        _timers.Run();
        Assert.Equal((1, 1L), (t.Ticks, info.tick));
        // The stranger has the same target as the registered entry, so removal must not go by
        // target alone.
        _timers.RemoveTimerEvent(new TimerInfo("stranger", t)); // not registered: nothing happens
        Assert.Single(_timers.objects);
    }

    [Fact]
    public void Entry_removed_during_its_own_tick_is_gone_after_the_pass()
    {
        var (t, info) = Register("self");
        var (late, lateInfo) = (new GameObject("late").AddComponent<Ticker>(), (TimerInfo?)null);
        // self sits at index 0 and late joins behind it. The one tick expected of late shows that
        // removing self in mid-pass does not move late out of the pass's reach.
        t.OnTick = () =>
        {
            _timers.RemoveTimerEvent(info);
            lateInfo ??= new TimerInfo("late", late);
            _timers.AddTimerEvent(lateInfo);
        };
        _timers.Run();
        Assert.Equal(1, t.Ticks);
        Assert.Equal(1, late.Ticks); // added after the current index: ticked in the same pass
        Assert.DoesNotContain(info, _timers.objects);
        _timers.Run();
        Assert.Equal(1, t.Ticks);
    }

    [Fact]
    public void Second_schedule_adds_ticks_and_stop_timer_keeps_entries()
    {
        var (t, _) = Register("a");
        _host.Engine.Step(1);
        // Adds a second schedule beside the running one instead of replacing it, so an entry is
        // ticked by both.
        _timers.StartTimer(0.5f);
        _host.Engine.Step(4); // one more second: 1 from the 1 s schedule + at-once + 2 from the 0.5 s one
        Assert.Equal(5, t.Ticks);
        _timers.StopTimer();
        // Eight frames are 2 s, long enough for both schedules to fire again had StopTimer left
        // either running.
        _host.Engine.Step(8);
        Assert.Equal(5, t.Ticks);
        Assert.Single(_timers.objects);
    }

    [Fact]
    public void Target_without_the_interface_stops_the_pass()
    {
        var bad = new TimerInfo("bad", new GameObject("plain"));
        // Must be registered before "after": the failed cast leaves Run at this entry, so the one
        // behind it is not reached.
        _timers.AddTimerEvent(bad);
        var (t, _) = Register("after");
        Assert.Throws<InvalidCastException>(() => _timers.Run());
        Assert.Equal(0, t.Ticks);
    }

    [Fact]
    public void Thread_manager_queues_events_without_a_running_worker()
    {
        // PendingCount is static and may not start at zero, so the test compares against the
        // earlier value.
        var before = ThreadManager.PendingCount;
        var tm = new ThreadManager();
        NotiData? got = null;
        tm.AddEvent(new ThreadEvent { Key = "download" }, d => got = d);
        Assert.Equal(before + 1, ThreadManager.PendingCount);
        // The result goes to the callback given to AddEvent, although no worker has started yet.
        tm.OnSyncEvent(new NotiData("done", 1));
        Assert.Equal("done", got!.evName);
        tm.OnExtractFile(new List<object?> { 1, 2 });
        Assert.Contains(_host.Engine.Logs, l => l.Text == "Thread evParams: >>2");

        tm.StartThread();
        // The worker empties the queue on its own thread, so the test waits up to 5 seconds for
        // it; SpinUntil returns false on a timeout.
        Assert.True(SpinWait.SpinUntil(() => ThreadManager.PendingCount == 0, 5000));
        tm.AbortThread();
    }
}
