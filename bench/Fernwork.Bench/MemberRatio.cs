using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Lua;
using Fernwork.Runtime.Lua.Bindings;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Bench;

/// <summary>
/// Object members from Lua, what game scripts call most, in one process with their cases interleaved round
/// by round: `member-ratio [ROUNDS]`. Each case is a Lua loop of 1,000 member uses, run three ways: through
/// the bridge (a bound class and the engine's own Transform and GameObject bindings), through a plain C
/// binding built with the bridge library's gcc flags doing the same work (Native/bare_members.c), and
/// through MoonSharp with the same script and the same C# objects. Prints median ns per use, bytes
/// allocated per use, and the per-round ratios.
/// </summary>
internal static class MemberRatio
{
    /// <summary>The bound class of the property and method cases (the same object for MoonSharp).</summary>
    public sealed class BenchActor
    {
        public double m_MoveSpeed = 1;

        public double Step(double x) => m_MoveSpeed + x;
    }

    private static readonly (string Name, string Body)[] Loops =
    [
        ("property get", "for i = 1, 1000 do s = s + a.m_MoveSpeed end"),
        ("property set", "for i = 1, 1000 do a.m_MoveSpeed = i end"),
        ("method with self", "for i = 1, 1000 do s = a:Step(i) end"),
        ("position read", "for i = 1, 1000 do local p = t.position if p ~= nil then s = s + 1 end end"),
        ("position read + write", "for i = 1, 1000 do local p = t.position t.position = p end"),
        ("GetComponent", "for i = 1, 1000 do local c = g:GetComponent(T) if c then s = s + 1 end end"),
    ];

    private const string BareLibrary = "libfernwork_bench_bare.so";

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "member-ratio") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 21;
        var only = args.Length > 2 ? args[2] : null; // the cases whose name holds this, for a profiler

        using var lua = new LuaState(null, nativeTrampoline: true);
        if (!lua.UsesTrampoline) Console.WriteLine($"warning: no native trampoline ({Fernwork.Lua.Native.BridgeNative.Unavailable})");
        EngineBindings.Register(lua);
        lua.Module("Game").Class<BenchActor>("BenchActor")
            .Variable("m_MoveSpeed", a => a.m_MoveSpeed, (a, v) => a.m_MoveSpeed = v)
            .Method<double, double>("Step", (a, x) => a.Step(x))
            .End();
        var go = new GameObject("bench");
        var actor = new BenchActor();
        lua.SetGlobal("a", actor);
        lua.SetGlobal("t", go.transform);
        lua.SetGlobal("g", go);
        lua.DoString("T = Engine.Transform");
        // FERNWORK_BENCH_JITV=FILE: LuaJIT's trace log of the bridge loops, to see which traces it gives up on.
        if (Environment.GetEnvironmentVariable("FERNWORK_BENCH_JITV") is { Length: > 0 } traceLog)
            lua.DoString($"require('jit.v').start('{traceLog}')");

        var bound = Loops.Select(l => Compile(lua, "bound", l.Body)).ToArray();
        var bare = BareLoops(lua);
        var moon = MoonSharpLoops(out var moonWhy);
        if (bare is null) Console.WriteLine($"warning: no gcc-built baseline ({BareLibrary} is not beside the tool); only the peers are compared");
        if (moon is null) Console.WriteLine($"warning: MoonSharp did not run here ({moonWhy})");

        var cases = new List<(string Name, Action Run)>();
        for (var i = 0; i < Loops.Length; i++)
        {
            var b = bound[i];
            cases.Add(($"{Loops[i].Name}: bridge", () => Repeat(b)));
            if (bare is not null)
            {
                var c = bare[i];
                cases.Add(($"{Loops[i].Name}: bare C", () => Repeat(c)));
            }
            if (moon is not null)
            {
                var m = moon[i];
                cases.Add(($"{Loops[i].Name}: MoonSharp", () => { for (var r = 0; r < Repeats; r++) m(); }));
            }
        }

        if (only is not null) cases = [.. cases.Where(c => c.Name.Contains(only, StringComparison.Ordinal))];
        for (var pass = 0; pass < 4; pass++)
        {
            foreach (var c in cases) for (var i = 0; i < 10; i++) c.Run();
            Thread.Sleep(300); // the runtime counts calls for tier-up only after a quiet spell
        }
        var times = cases.Select(_ => new double[rounds]).ToArray();
        var allocated = new long[cases.Count];
        const int perRun = Repeats * 1000;
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < cases.Count; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.GetTimestamp();
                cases[i].Run();
                times[i][r] = Stopwatch.GetElapsedTime(clock).TotalNanoseconds / perRun;
                allocated[i] += GC.GetAllocatedBytesForCurrentThread() - before;
            }

        if (!lua.DoString<bool>("return (jit.status())"))
            Console.WriteLine("warning: LuaJIT's compiler is off in this state; figures are interpreted ones");
        Console.WriteLine($"{rounds} interleaved rounds, {(RuntimeFeature.IsDynamicCodeCompiled ? "JIT" : "native AOT")}, medians per member use:");
        for (var i = 0; i < cases.Count; i++)
            Console.WriteLine($"  {cases[i].Name,-36} {BridgeRatio.Median(times[i]),8:F1} ns (fastest round {times[i].Min(),6:F1})   {(double)allocated[i] / rounds / perRun,6:F2} B/use");
        foreach (var loop in only is null ? Loops : [])
        {
            var b = cases.FindIndex(c => c.Name == $"{loop.Name}: bridge");
            var c = cases.FindIndex(c => c.Name == $"{loop.Name}: bare C");
            var m = cases.FindIndex(c => c.Name == $"{loop.Name}: MoonSharp");
            if (c >= 0) BridgeRatio.Ratio($"{loop.Name}: bridge / bare C (goal ≤ 1.5)", times[b], times[c]);
            if (m >= 0) BridgeRatio.Ratio($"{loop.Name}: bridge / MoonSharp", times[b], times[m]);
        }
        GC.KeepAlive(go);
        return true;
    }

    private const int Repeats = 10;

    private static void Repeat(LuaFunction loop)
    {
        for (var r = 0; r < Repeats; r++) loop.Call();
    }

    private static LuaFunction Compile(LuaState lua, string prefix, string body, string objects = "local a, t, g, T = a, t, g, T")
    {
        var name = $"{prefix}{Math.Abs(body.GetHashCode()):x}";
        lua.DoString($"do {objects} function {name}() local s = 0 {body} return s end end");
        return lua.GetFunction(name)!;
    }

    /// <summary>The same loops over the hand-written C object, or null when its library was not built.</summary>
    private static unsafe LuaFunction[]? BareLoops(LuaState lua)
    {
        var path = Path.Combine(AppContext.BaseDirectory, BareLibrary);
        if (!File.Exists(path)) return null;
        var make = NativeLibrary.GetExport(NativeLibrary.Load(path), "fw_bench_bare_object");
        var L = lua.Handle;
        LuaMarshal.PushString(L, "bare_object");
        lua_pushcclosure(L, make, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua.DoString("bare = bare_object(Engine.Transform)");
        return [.. Loops.Select(l => Compile(lua, "bare", l.Body, "local a, t, g, T = bare, bare, bare, Engine.Transform"))];
    }

    /// <summary>The same loops in MoonSharp over the same kind of C# objects, or null (with why) when it cannot run.</summary>
    private static Action[]? MoonSharpLoops(out string? why)
    {
        why = null;
        try
        {
            MoonSharp.Interpreter.UserData.RegistrationPolicy = MoonSharp.Interpreter.Interop.InteropRegistrationPolicy.Automatic;
            var script = new MoonSharp.Interpreter.Script(MoonSharp.Interpreter.CoreModules.Preset_SoftSandbox);
            var go = new GameObject("moonsharp");
            script.Globals["a"] = new BenchActor();
            script.Globals["t"] = go.transform;
            script.Globals["g"] = go;
            script.Globals["T"] = typeof(Transform);
            var loops = new Action[Loops.Length];
            for (var i = 0; i < Loops.Length; i++)
            {
                var fn = script.DoString($"local a, t, g, T = a, t, g, T return function() local s = 0 {Loops[i].Body} return s end");
                loops[i] = () => script.Call(fn);
                loops[i]();
            }
            if (script.DoString("local c = g:GetComponent(T) return c ~= nil").Boolean is false)
                throw new InvalidOperationException("GetComponent found nothing");
            var p = script.DoString("t.position = t.position return t.position.X").Number;
            if (p != 0) throw new InvalidOperationException("position");
            return loops;
        }
        catch (Exception ex)
        {
            why = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }
}
