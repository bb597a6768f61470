using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tweening;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Color = Fernwork.Engine.Color;
using EngineTween = Fernwork.Engine.Tweening.Tween;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// Tweens for scripts: <c>Engine.Tween</c> starts them (moves, turns, sizes, fades, colours, numbers into
/// a Lua setter, sequences, delayed calls) and kills them by target; <c>Engine.Tweener</c> and
/// <c>Engine.Sequence</c> set them up by chaining. Lua functions handed over are held until the tween
/// ends (completed, killed, or its target destroyed), then released.
/// </summary>
public static partial class EngineBindings
{
    private const string TweenerPath = "Engine.Tweener";

    private static void RegisterTween(LuaModule m)
    {
        m.StaticClass("Tween")
            .Function<Transform, Vector3, float, Tweener>("Move", EngineTween.Move)
            .Function<Transform, Vector3, float, Tweener>("MoveLocal", EngineTween.MoveLocal)
            .Function<Transform, Vector3, float, Tweener>("Scale", EngineTween.Scale)
            .Function<Transform, float, float, Tweener>("Scale", (t, s, d) => EngineTween.Scale(t, new Vector3(s), d))
            .Function<Transform, Vector3, float, Tweener>("Rotate", EngineTween.Rotate)
            .Function<RectTransform, Vector2, float, Tweener>("AnchorPos", EngineTween.AnchorPos)
            .Function<RectTransform, Vector2, float, Tweener>("Size", EngineTween.Size)
            .Function<Graphic, float, float, Tweener>("Fade", EngineTween.Fade)
            .Function<CanvasGroup, float, float, Tweener>("Fade", EngineTween.Fade)
            .Function<Material, float, float, Tweener>("Fade", EngineTween.Fade)
            .Function<Graphic, Color, float, Tweener>("Color", EngineTween.Color)
            .Function<Material, Color, float, Tweener>("Color", EngineTween.Color)
            .Function<float, float, float, LuaFunction?, Tweener>("Value", NumberTween)
            .Function<float, LuaFunction?, Tweener>("DelayedCall", DelayedCall)
            .Function("Sequence", EngineTween.Sequence)
            .Function<EngineObject?, int>("Kill", target => KillOn(target, false))
            .Function<EngineObject?, bool, int>("Kill", KillOn)
            .Function("KillAll", () => EngineTween.KillAll())
            .Function<bool>("KillAll", complete => EngineTween.KillAll(complete))
            .StaticVariable("activeCount", () => EngineTween.ActiveCount)
            .End();

        m.Class<Tweener>("Tweener")
            .Method<string, Tweener>("SetEase", (t, name) => t.SetEase(Easing.Parse(name)))
            .Method<float, Tweener>("SetDelay", (t, s) => t.SetDelay(s))
            .Method<int, Tweener>("SetLoops", (t, n) => t.SetLoops(n))
            .Method<int, string, Tweener>("SetLoops", (t, n, type) => t.SetLoops(n, ParseLoopType(type)))
            .Method("SetSpeedBased", t => t.SetSpeedBased())
            .Method<bool, Tweener>("SetSpeedBased", (t, v) => t.SetSpeedBased(v))
            .Method<bool, Tweener>("SetUpdate", (t, realClock) => t.SetUpdate(realClock))
            .Method<EngineObject?, Tweener>("SetTarget", (t, o) => t.SetTarget(o))
            .Method<LuaFunction?, Tweener>("OnComplete", (t, fn) => Hold(t, fn, "OnComplete", t.OnComplete))
            .Method<LuaFunction?, Tweener>("OnUpdate", (t, fn) => Hold(t, fn, "OnUpdate", t.OnUpdate))
            .Method<LuaFunction?, Tweener>("OnKill", (t, fn) => Hold(t, fn, "OnKill", t.OnKill))
            .Method("Pause", t => Chain(t, t.Pause))
            .Method("Play", t => Chain(t, t.Play))
            .Method("Resume", t => Chain(t, t.Play))
            .Method("Complete", t => t.Complete())
            .Method("Kill", t => t.Kill())
            .Method<bool>("Kill", (t, complete) => t.Kill(complete))
            .ReadOnly("isActive", t => t.IsActive)
            .ReadOnly("isComplete", t => t.IsComplete)
            .ReadOnly("isPaused", t => t.IsPaused)
            .ReadOnly("duration", t => t.duration)
            .ReadOnly("delay", t => t.delay)
            .ReadOnly("loops", t => t.loops)
            .ReadOnly("completedLoops", t => t.completedLoops)
            .ReadOnly("loopType", t => t.loopType.ToString())
            .ReadOnly("ease", t => t.ease.ToString())
            .ReadOnly("isSpeedBased", t => t.isSpeedBased)
            .ReadOnly("target", t => t.target is { IsAlive: true } o ? o : null)
            .End();

        m.Class<Sequence>("Sequence", "Tweener")
            .Method<Tweener, Sequence>("Append", (s, t) => s.Append(t))
            .Method<Tweener, Sequence>("Join", (s, t) => s.Join(t))
            .Method<float, Tweener, Sequence>("Insert", (s, at, t) => s.Insert(at, t))
            .Method<float, Sequence>("AppendInterval", (s, seconds) => s.AppendInterval(seconds))
            .Method<LuaFunction?, Sequence>("AppendCallback", (s, fn) => SequenceCallback(s, s.duration, fn, "AppendCallback"))
            .Method<float, LuaFunction?, Sequence>("InsertCallback", (s, at, fn) => SequenceCallback(s, at, fn, "InsertCallback"))
            .End();
    }

    private static Tweener Chain(Tweener t, Action act)
    {
        act();
        return t;
    }

    private static LoopType ParseLoopType(string? name) =>
        Enum.TryParse<LoopType>(name, ignoreCase: true, out var type) && Enum.IsDefined(type) && !name!.Any(char.IsDigit)
            ? type
            : throw new LuaException($"{TweenerPath}.SetLoops: unknown loop type '{name}'; known: {string.Join(", ", Enum.GetNames<LoopType>())}");

    private static LuaStanding Standing(LuaFunction? fn, string member) =>
        fn is null
            ? throw new LuaException($"{member}: a function expected, got nil")
            : new LuaStanding(fn, member + " callback");

    /// <summary>Hooks a Lua function to one of the tween's events; the kill (always the tween's last event) releases it.</summary>
    private static Tweener Hold(Tweener t, LuaFunction? fn, string member, Func<Action, Tweener> hook)
    {
        var standing = Standing(fn, TweenerPath + "." + member);
        if (!t.IsActive)
        {
            standing.Dispose();
            throw new LuaException($"{TweenerPath}.{member}: the tween has already ended");
        }
        hook(standing.Invoke);
        t.OnKill(standing.Dispose);
        return t;
    }

    private static Tweener NumberTween(float from, float to, float duration, LuaFunction? setter)
    {
        var standing = Standing(setter, "Engine.Tween.Value");
        var tween = EngineTween.Value(from, to, duration, standing.Invoke);
        tween.OnKill(standing.Dispose);
        return tween;
    }

    private static Tweener DelayedCall(float seconds, LuaFunction? fn)
    {
        var standing = Standing(fn, "Engine.Tween.DelayedCall");
        var tween = EngineTween.DelayedCall(seconds, standing.Invoke);
        tween.OnKill(standing.Dispose);
        return tween;
    }

    private static Sequence SequenceCallback(Sequence s, float at, LuaFunction? fn, string member)
    {
        var standing = Standing(fn, "Engine.Sequence." + member);
        s.InsertCallback(at, standing.Invoke);
        s.OnKill(standing.Dispose);
        return s;
    }

    private static int KillOn(EngineObject? target, bool complete) =>
        target is null
            ? throw new LuaException("Engine.Tween.Kill: a target object expected, got nil (a destroyed object's tweens have ended already)")
            : EngineTween.Kill(target, complete);
}
