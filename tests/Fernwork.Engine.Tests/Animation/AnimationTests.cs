using System.Numerics;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Clip = Fernwork.Engine.Animation.Animation;

namespace Fernwork.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    /// <summary>x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    private static AnimationClip Slide(string name, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Default) =>
        new(name, [new AnimationClipCurve("", AnimatedProperty.LocalPosition, 0, null, new AnimationCurve([new(0, from), new(length, to)]))], wrapMode: wrap);

    private static Clip Player(params AnimationClip[] clips)
    {
        var animation = new GameObject("model").AddComponent<Clip>();
        animation.playAutomatically = false;
        foreach (var c in clips) animation.AddClip(c, c.Name);
        return animation;
    }

    public static TheoryData<WrapMode, int, float, bool, float> Wraps => new()
    {
        // mode, frames of 0.25 s, x, still playing, normalised time
        { WrapMode.Once, 2, 5f, true, 0.5f },
        { WrapMode.Once, 4, 10f, false, 0f },
        { WrapMode.Loop, 5, 2.5f, true, 1.25f },
        { WrapMode.PingPong, 5, 7.5f, true, 1.25f },
        { WrapMode.PingPong, 9, 2.5f, true, 2.25f },
        { WrapMode.ClampForever, 6, 10f, true, 1.5f },
        { WrapMode.Default, 6, 10f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrap_modes(WrapMode mode, int frames, float x, bool playing, float normalizedTime)
    {
        var animation = Player(Slide("slide", 0, 10, wrap: mode));
        var state = animation.Play("slide")!;
        Assert.Equal(mode == WrapMode.Default ? WrapMode.Once : mode, state.wrapMode);
        _host.Step(frames);
        Assert.Equal(x, animation.transform.localPosition.X, 3);
        Assert.Equal(playing, animation.IsPlaying("slide"));
        Assert.Equal(playing, state != null);
        if (playing) Assert.Equal(normalizedTime, state!.normalizedTime, 3);
    }

    [Fact]
    public void Cross_fade_blends_weights_over_the_fade_and_retires_the_old_state()
    {
        var animation = Player(Slide("a", 0, 0, wrap: WrapMode.Loop), Slide("b", 10, 10, wrap: WrapMode.Loop));
        var a = animation.Play("a")!;
        _host.Step();
        var b = animation.CrossFade("b", 1f)!;
        Assert.NotSame(animation["a"], animation["b"]);
        _host.Step();
        Assert.Equal(0.75f, a.weight, 4);
        Assert.Equal(0.25f, b.weight, 4);
        Assert.Equal(2.5f, animation.transform.localPosition.X, 3);
        _host.Step(2);
        Assert.Equal(7.5f, animation.transform.localPosition.X, 3);
        _host.Step();
        Assert.True(a == null, "the faded-out state is retired");
        Assert.Equal(1f, b.weight);
        Assert.Equal(10f, animation.transform.localPosition.X, 3);
        Assert.Same(b, animation["b"]);
    }

    [Fact]
    public void Play_and_cross_fade_start_fresh_instances()
    {
        var animation = Player(Slide("a", 0, 10, wrap: WrapMode.Loop));
        animation["a"]!.speed = 2f;
        var first = animation.Play("a")!;
        _host.Step();
        Assert.Equal(0.5f, first.time, 4);
        var second = animation.Play("a")!;
        Assert.NotSame(first, second);
        Assert.True(first == null, "Play stops the earlier instance");
        Assert.Equal(0f, second.time);
        Assert.Equal(2f, second.speed);
        var third = animation.CrossFade("a", 0.5f)!;
        Assert.Equal(0f, third.time);
        Assert.Equal(0f, third.weight);
        Assert.True(second != null, "a cross-fade keeps the old instance while it fades");
    }

    [Fact]
    public void Normalised_time_and_speed_are_in_clip_lengths()
    {
        var animation = Player(Slide("a", 0, 10, length: 2f, wrap: WrapMode.Loop));
        var state = animation.Play("a")!;
        state.speed = 2f;
        Assert.Equal(2f, state.length);
        Assert.Equal(1f, state.normalizedSpeed);
        _host.Step();
        Assert.Equal(0.5f, state.time, 4);
        Assert.Equal(0.25f, state.normalizedTime, 4);
        state.normalizedTime = 0.75f;
        Assert.Equal(1.5f, state.time, 4);
        state.normalizedSpeed = 0.5f;
        Assert.Equal(1f, state.speed, 4);
        state.enabled = false;
        _host.Step(3);
        Assert.Equal(1.5f, state.time, 4);
    }

    private sealed class FrameShower : Behaviour, ISpriteFrameTarget
    {
        public int Frame = -1;

        public void SetSpriteFrame(int frame) => Frame = frame;
    }

    [Fact]
    public void Curves_drive_children_sprite_frames_colours_and_material_floats()
    {
        var clip = AnimationClipFile.Parse("walk", """
            { "wrapMode": "loop",
              "curves": [
                { "path": "body", "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] },
                { "path": "body", "property": "color.a", "keys": [[0, 1], [1, 0]] },
                { "path": "body", "property": "material._RH", "keys": [[0, 0], [1, 2]] },
                { "path": "missing/child", "property": "localScale.x", "keys": [[0, 1], [1, 2]] } ],
              "spriteFrames": { "path": "body", "fps": 4, "frames": [3, 4, 5, 6] } }
            """);
        Assert.Equal(1f, clip.length);
        var animation = Player(clip);
        var body = new GameObject("body");
        body.transform.SetParent(animation.transform);
        var frames = body.AddComponent<FrameShower>();
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.material = new Material("Fernwork/Dye");
        animation.Play("walk");
        _host.Step(2);
        Assert.Equal(45f, body.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.5f, sprite.color.a, 3);
        Assert.Equal(1f, sprite.material.GetFloat("_RH"), 3);
        Assert.Equal(5, frames.Frame);
        Assert.Contains(_host.Logs, l => l.Type == LogType.Warning && l.Text.Contains("missing/child", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sprite_frame_curve_steps_a_sprite_sheet_column()
    {
        var clip = AnimationClipFile.Parse("move", """{ "wrapMode": "loop", "spriteFrames": { "path": "art", "fps": 4, "frames": [0, 1, 2, 3] } }""");
        var animation = Player(clip);
        var art = new GameObject("art");
        art.transform.SetParent(animation.transform);
        art.AddComponent<SpriteRenderer>();
        var sheet = art.AddComponent<SpriteSheet>();
        sheet.columns = 4;
        animation.Play("move");
        _host.Step(2);
        Assert.Equal(2, sheet.frame);
        Assert.DoesNotContain(_host.Logs, l => l.Type == LogType.Warning && l.Text.Contains("cannot show", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_clip_says_so_and_changes_nothing()
    {
        var animation = Player(Slide("a", 0, 10));
        var state = animation.Play("a");
        Assert.Null(animation.Play("nope"));
        Assert.Null(animation.CrossFade("nope", 0.2f));
        Assert.True(state != null);
        Assert.Null(animation["nope"]);
        Assert.Contains(_host.Logs, l => l.Type == LogType.Warning && l.Text.Contains("Play(\"nope\")", StringComparison.Ordinal));
    }

    [Fact]
    public void Plays_its_default_clip_on_start_and_stops_when_disabled()
    {
        var animation = new GameObject("auto").AddComponent<Clip>();
        animation.clips = [Slide("idle", 0, 10, wrap: WrapMode.Loop)];
        _host.Step(2);
        Assert.True(animation.IsPlaying("idle"));
        var x = animation.transform.localPosition.X;
        animation.enabled = false;
        _host.Step(2);
        Assert.Equal(x, animation.transform.localPosition.X);
    }
}
