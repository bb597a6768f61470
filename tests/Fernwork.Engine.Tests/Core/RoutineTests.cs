using System.Collections;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameDelta: 0.1f);
    private readonly LifecycleTests.Recorder _owner;
    private readonly List<string> _trace = new();

    public RoutineTests() => _owner = new GameObject("owner").AddComponent<LifecycleTests.Recorder>();

    public void Dispose() => _host.Dispose();

    private IEnumerator Frames()
    {
        _trace.Add($"start {Time.frameCount}");
        yield return null;
        _trace.Add($"after null {Time.frameCount}");
        yield return new WaitForSeconds(0.25f);
        _trace.Add($"after wait {Time.frameCount}");
    }

    [Fact]
    public void Runs_to_first_yield_at_once_then_once_per_frame()
    {
        var r = _owner.StartRoutine(Frames());
        Assert.Equal(new[] { "start 0" }, _trace);
        _host.Step();
        Assert.Equal("after null 1", _trace[^1]);
        _host.Step(2); // game time 0.3 at frame 3 >= 0.1 + 0.25 is false until frame 4
        Assert.Equal(2, _trace.Count);
        _host.Step(1);
        Assert.Equal("after wait 4", _trace[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Time_scale_zero_holds_game_waits_but_not_real_ones()
    {
        Time.timeScale = 0f;
        var game = _owner.StartRoutine(Wait(new WaitForSeconds(0.05f)));
        var real = _owner.StartRoutine(Wait(new WaitForSecondsRealtime(0.05f)));
        _host.Step(3);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Time.timeScale = 1f;
        _host.Step(2);
        Assert.True(game.IsDone);
    }

    private static IEnumerator Wait(YieldInstruction y)
    {
        yield return y;
    }

    [Fact]
    public void A_routine_stopped_inside_its_own_last_step_ends_without_breaking_the_frame()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            yield return null;
            self!.Stop();
        }
        IEnumerator Outer()
        {
            yield return Body();
            _trace.Add("outer resumed");
        }
        self = _owner.StartRoutine(Outer());
        _host.Step(3);
        Assert.True(self.IsDone);
        Assert.Empty(_trace);
    }

    [Fact]
    public void Waits_on_other_routines_conditions_and_stops()
    {
        var flag = false;
        var inner = _owner.StartRoutine(Wait(new WaitUntil(() => flag)));
        var outer = _owner.StartRoutine(Wait(inner));
        _host.Step(3);
        Assert.False(outer.IsDone);
        flag = true;
        _host.Step(3);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);

        var stopped = _owner.StartRoutine(Wait(new WaitForSeconds(100)));
        var other = _owner.StartRoutine(Wait(new WaitForSeconds(100)));
        _owner.StopRoutine(stopped);
        Assert.True(stopped.IsDone);
        _owner.StopAllRoutines();
        Assert.True(other.IsDone);
    }

    [Fact]
    public void Routine_error_is_logged_and_deactivation_stops_routines()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var failing = _owner.StartRoutine(Failing());
        var waiting = _owner.StartRoutine(Wait(new WaitForSeconds(100)));
        _host.Step(2);
        Assert.True(failing.IsDone);
        Assert.Contains(_host.Logs, l => l.Text.Contains("routine broke"));
        _owner.gameObject.SetActive(false);
        Assert.True(waiting.IsDone);
    }

    [Fact]
    public void Repeating_timer_fires_at_once_then_per_interval_until_cancelled()
    {
        var count = 0;
        _owner.InvokeRepeating(() => count++, 0f, 0.2f);
        _host.Step(1);
        Assert.Equal(1, count);
        _host.Step(4); // t = 0.5: fired at 0.1 and at 0.3 and 0.5
        Assert.Equal(3, count);
        _owner.CancelInvoke();
        _host.Step(5);
        Assert.Equal(3, count);
    }
}
