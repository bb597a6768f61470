using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Tweening;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.Tween;

/// <summary>Tweens stepped by the headless loop at 1/8 s a frame (exact in binary, so values compare exactly).</summary>
public sealed class TweenTests
{
    private const float Frame = 0.125f;

    private static EngineTestHost Host() => new(Frame);

    [Theory]
    [InlineData(0f, 4, 5f)]
    [InlineData(0f, 8, 10f)]
    [InlineData(0f, 20, 10f)]
    [InlineData(0.5f, 3, float.NaN)]
    [InlineData(0.5f, 8, 5f)]
    [InlineData(0.5f, 12, 10f)]
    public void Value_tween_waits_its_delay_then_runs_its_duration(float delay, int frames, float expected)
    {
        using var h = Host();
        var value = float.NaN;
        Tweening.Tween.Value(0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).SetDelay(delay);
        h.Step(frames);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Completion_runs_once_and_the_tween_leaves_the_active_list()
    {
        using var h = Host();
        var completed = 0;
        var killed = 0;
        var t = Tweening.Tween.Value(0f, 1f, 0.5f, _ => { }).OnComplete(() => completed++).OnKill(() => killed++);
        h.Step(10);
        Assert.Equal((1, 1), (completed, killed));
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tweening.Tween.ActiveCount);
    }

    [Fact]
    public void Fade_changes_a_graphic_alpha_and_stops_when_the_graphic_is_destroyed()
    {
        using var h = Host();
        var image = GameObject.Create<RectTransform>("Image").AddComponent<Image>();
        Tweening.Tween.Fade(image, 0f, 1f).SetEase(Ease.Linear);
        h.Step(4);
        Assert.Equal(0.5f, image.color.a);
        Assert.Equal(1f, image.color.r);
        EngineObject.DestroyImmediate(image.gameObject);
        h.Step(8);
        Assert.Equal(0, Tweening.Tween.ActiveCount);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_a_tween_with_or_without_completing_it(bool complete, float expected, int completions)
    {
        using var h = Host();
        var target = new GameObject("Target");
        var value = 0f;
        var completed = 0;
        var killed = 0;
        Tweening.Tween.Value(0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).SetTarget(target)
            .OnComplete(() => completed++).OnKill(() => killed++);
        h.Step(4);
        Assert.Equal(1, Tweening.Tween.Kill(target, complete));
        h.Step(8);
        Assert.Equal(expected, value);
        Assert.Equal((completions, 1), (completed, killed));
        Assert.Equal(0, Tweening.Tween.Kill(target));
    }

    [Theory]
    [InlineData(false, 0.5f, 2.5f)]
    [InlineData(true, 0.5f, 5f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 5f)]
    public void Real_clock_tweens_ignore_the_time_scale(bool realClock, float timeScale, float expected)
    {
        using var h = Host();
        Time.timeScale = timeScale;
        var value = 0f;
        Tweening.Tween.Value(0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).SetUpdate(realClock);
        h.Step(4);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Sequence_plays_appended_tweens_in_turn_joined_ones_together_and_callbacks_on_time()
    {
        using var h = Host();
        float a = 0f, b = 0f, c = 0f;
        var calls = new List<float>();
        Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => a = v).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add(Time.time))
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear))
            .Join(Tweening.Tween.Value(0f, 1f, 0.25f, v => c = v).SetEase(Ease.Linear))
            // An overshooting ease on the sequence must not bend or cut its timeline.
            .SetEase(Ease.OutBack);
        h.Step(2);
        Assert.Equal((0.5f, 0f, 0f), (a, b, c));
        h.Step(3);
        Assert.Equal((1f, 0.25f, 0.5f), (a, b, c));
        h.Step(10);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
        Assert.Single(calls);
        Assert.Equal(0, Tweening.Tween.ActiveCount);
    }

    [Theory]
    [InlineData(0.5f, 4, 0f)]
    [InlineData(0.5f, 6, 0.5f)]
    [InlineData(0.5f, 8, 1f)]
    // A delay shorter than one frame still starts the timeline part-way into that frame.
    [InlineData(0.0625f, 1, 0.125f)]
    public void Sequence_waits_its_own_delay(float delay, int frames, float expected)
    {
        using var h = Host();
        var a = -1f;
        Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => a = v).SetEase(Ease.Linear))
            .SetDelay(delay);
        h.Step(frames);
        Assert.Equal(expected, MathF.Max(a, 0f));
    }

    [Fact]
    public void Nested_sequence_runs_on_the_outer_timeline_with_its_delay()
    {
        using var h = Host();
        float a = 0f, b = 0f;
        var inner = Tweening.Tween.Sequence().Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear));
        inner.SetDelay(0.25f);
        Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => a = v).SetEase(Ease.Linear))
            .Append(inner);
        h.Step(6);
        Assert.Equal((1f, 0f), (a, b));
        h.Step(2);
        Assert.Equal(0.5f, b);
        h.Step(2);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_every_child()
    {
        using var h = Host();
        float a = 0f, b = 0f;
        var called = 0;
        var seq = Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => a = v))
            .AppendCallback(() => called++)
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => b = v));
        seq.SetDelay(1f);
        h.Step(2);
        seq.Kill(complete: true);
        Assert.Equal((1f, 1f, 1), (a, b, called));
    }

    [Fact]
    public void Looping_sequence_replays_its_children()
    {
        using var h = Host();
        var a = 0f;
        var calls = 0;
        Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, v => a = v).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        h.Step(6);
        Assert.Equal(0.5f, a);
        h.Step(10);
        Assert.Equal((1f, 2), (a, calls));
    }

    // A 0..1 linear value over 0.5 s (four frames), looped three times: where it stands after n frames.
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5f)]
    [InlineData(LoopType.Restart, 6, 0.5f)]
    [InlineData(LoopType.Restart, 20, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.5f)]
    [InlineData(LoopType.Yoyo, 5, 0.75f)]
    [InlineData(LoopType.Yoyo, 8, 0f)]
    [InlineData(LoopType.Yoyo, 20, 1f)]
    [InlineData(LoopType.Incremental, 6, 1.5f)]
    [InlineData(LoopType.Incremental, 10, 2.5f)]
    [InlineData(LoopType.Incremental, 20, 3f)]
    public void Loops_restart_yoyo_or_climb(LoopType type, int frames, float expected)
    {
        using var h = Host();
        var value = float.NaN;
        var t = Tweening.Tween.Value(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(3, type);
        h.Step(frames);
        Assert.Equal(expected, value);
        Assert.Equal(type, t.loopType);
    }

    [Fact]
    public void Speed_based_tween_takes_its_time_from_the_distance()
    {
        using var h = Host();
        var go = new GameObject("Walker");
        go.transform.localPosition = new System.Numerics.Vector3(2f, 0f, 0f);
        var t = Tweening.Tween.MoveLocal(go.transform, new System.Numerics.Vector3(6f, 0f, 0f), 8f).SetEase(Ease.Linear).SetSpeedBased();
        h.Step(2);
        Assert.Equal((0.5f, 4f), (t.duration, go.transform.localPosition.X));
        h.Step(2);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_without_completing_but_with_the_kill_callback()
    {
        using var h = Host();
        var image = GameObject.Create<RectTransform>("Image").AddComponent<Image>();
        int completed = 0, killed = 0;
        Tweening.Tween.Fade(image, 0f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        h.Step(2);
        EngineObject.DestroyImmediate(image.gameObject);
        h.Step(2);
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void Killing_a_sequence_kills_the_children_it_holds()
    {
        using var h = Host();
        var killed = 0;
        var seq = Tweening.Tween.Sequence()
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, _ => { }).OnKill(() => killed++))
            .Append(Tweening.Tween.Value(0f, 1f, 0.5f, _ => { }).OnKill(() => killed++));
        h.Step(1);
        seq.Kill();
        Assert.Equal(2, killed);
    }

    [Fact]
    public void Kill_by_scene_object_ends_the_tweens_of_its_components()
    {
        using var h = Host();
        var go = GameObject.Create<RectTransform>("Panel");
        var image = go.AddComponent<Image>();
        Tweening.Tween.Fade(image, 0f, 1f);
        Tweening.Tween.Size((RectTransform)go.transform, new System.Numerics.Vector2(1f, 1f), 1f);
        Tweening.Tween.Value(0f, 1f, 1f, _ => { });
        Assert.Equal(2, Tweening.Tween.Kill(go));
        Assert.Equal(1, Tweening.Tween.ActiveCount);
    }

    public static TheoryData<string, Action<Sequence, Tweener>> RefusedInSequence => new()
    {
        { "needs a duration, not a speed", (s, t) => s.Append(t.SetSpeedBased()) },
        { "loops forever", (s, t) => s.Append(t.SetLoops(-1)) },
        { "already in a sequence", (s, t) => s.Append(t).Append(t) },
        { "already ended", (s, t) => { t.Kill(); s.Append(t); } },
        { "cannot contain itself", (s, _) => s.Append(s) },
    };

    [Theory]
    [MemberData(nameof(RefusedInSequence))]
    public void Sequence_refuses_what_it_cannot_place(string says, Action<Sequence, Tweener> act)
    {
        using var h = Host();
        var seq = Tweening.Tween.Sequence();
        var tween = Tweening.Tween.To(() => 0f, _ => { }, 1f, 1f);
        var e = Assert.ThrowsAny<Exception>(() => act(seq, tween));
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("inoutback", Ease.InOutBack)]
    [InlineData("LINEAR", Ease.Linear)]
    public void Ease_by_name(string name, Ease expected) => Assert.Equal(expected, Easing.Parse(name));

    [Theory]
    [InlineData("Wobbly")]
    [InlineData("3")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_ease_names_fail_with_the_known_names(string? name)
    {
        var e = Assert.Throws<ArgumentException>(() => Easing.Parse(name));
        Assert.Contains("OutBounce", e.Message);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, ease + " at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, ease + " at 1");
        }
    }
}
