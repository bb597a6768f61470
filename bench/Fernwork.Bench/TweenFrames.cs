using System.Diagnostics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Lua.Bindings;

namespace Fernwork.Bench;

/// <summary>
/// 1,000 running tweens: `tweens [FRAMES]`. Scripts start them through Engine.Tween — a quarter each
/// moving transforms, fading UI images, moving UI rectangles, and number tweens into a Lua setter with a
/// Lua update callback — all looping by yoyo so none ends. Prints the time per frame of the headless
/// loop with and without them (the difference is the tweens' cost) and the bytes allocated per frame.
/// </summary>
internal static class TweenFrames
{
    private const int Count = 1000;

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "tweens") return false;
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        using var host = new EngineTestHost();
        using var lua = new LuaState();
        EngineBindings.Register(lua);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        lua.SetGlobal("canvas", canvas.transform);
        host.Step(2);
        var empty = Measure(host, frames);
        lua.DoString("""
            local E, T = Engine, Engine.Tween
            local V2, V3 = E.Vector2.New, E.Vector3.New
            sum, updates = 0, 0
            local function setter(v) sum = sum + v end
            local function onUpdate() updates = updates + 1 end
            for i = 1, 250 do
                local go = E.GameObject.New("Move" .. i)
                T.MoveLocal(go.transform, V3(i, 0, 0), 1 + i % 7 * 0.1):SetLoops(-1, "Yoyo")
                local img = E.GameObject.New("Image" .. i)
                img:AddComponent(E.RectTransform)
                img.transform:SetParent(canvas, false)
                T.Fade(img:AddComponent(E.Image), 0, 1.5):SetLoops(-1, "Yoyo"):SetEase("InOutSine")
                local rect = E.GameObject.New("Rect" .. i)
                rect:AddComponent(E.RectTransform)
                rect.transform:SetParent(canvas, false)
                T.AnchorPos(rect.transform, V2(0, i), 2):SetLoops(-1, "Yoyo")
                T.Value(0, 1, 0.5 + i % 5 * 0.1, setter):SetLoops(-1, "Yoyo"):OnUpdate(onUpdate)
            end
            """, "=bench.tweens");
        if (Fernwork.Engine.Tweening.Tween.ActiveCount != Count) throw new InvalidOperationException("expected 1,000 running tweens");
        host.Step(60);
        var tweens = Measure(host, frames);
        Console.WriteLine($"{Count} tweens over {frames} frames: empty frame {empty.Ms:0.0000} ms ({empty.Bytes:0.0} B), with tweens {tweens.Ms:0.0000} ms, " +
                          $"tweens cost {tweens.Ms - empty.Ms:0.0000} ms per frame, {tweens.Bytes:0.0} B allocated per frame");
        Fernwork.Engine.Tweening.Tween.KillAll();
        return true;
    }

    private static (double Ms, double Bytes) Measure(EngineTestHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (clock.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
