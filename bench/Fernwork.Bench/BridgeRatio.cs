using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwork.Lua;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Bench;

/// <summary>
/// Script-bridge ratios measured in one process, the cases interleaved round by round so that load on the
/// machine falls on all of them alike: `bridge-ratio [ROUNDS]`. Prints the median ns per call of each case,
/// the median of the per-round ratios, and the bytes allocated per call.
/// Cases: a bound static function called from a Lua loop (trampoline state and Lua-wrapper state) against
/// a bare C function built by gcc with the bridge library's flags, and the same function written in C# as an
/// unmanaged entry; a function reference called from C# against bare lua_rawgeti + lua_pcall; a payload
/// of 16 and 200 bytes handed to a Lua handler (one native call, and the managed path); and the game's
/// case of a state under a memory limit.
/// </summary>
internal static unsafe class BridgeRatio
{
    private const int LoopCalls = 1000;
    private const string Loop = "local f = ... local s = 0 for i = 1, 1000 do s = f(i, 2) end return s";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "bridge-ratio") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 31;
        var only = args.Length > 2 ? args[2] : null; // one case by name, for a profiler

        using var native = new LuaState(null, nativeTrampoline: true);
        using var wrapped = new LuaState(null, nativeTrampoline: false);
        if (!native.UsesTrampoline) Console.WriteLine($"warning: no native trampoline ({Fernwork.Lua.Native.BridgeNative.Unavailable})");
        var n = Prepare(native);
        var w = Prepare(wrapped);
        // The game's state runs under a memory limit: the same states with one in force (more states would
        // crowd LuaJIT's code memory near its library, and its compiler would be turned off).
        Action Limited(LuaState lua, Action run) => () =>
        {
            lua.MemoryLimit = 256L * 1024 * 1024;
            run();
            lua.MemoryLimit = long.MaxValue;
        };
        var payload16 = new byte[16 * 64];
        var payload200 = new byte[200 * 64];
        Random.Shared.NextBytes(payload16);
        Random.Shared.NextBytes(payload200);

        var gcc = GccBareLoop(native);
        if (gcc is null) Console.WriteLine($"warning: no gcc-built baseline ({BareLibrary} is not beside the tool; built without gcc?): its ratios compare with the C# entry");
        var cases = new (string Name, int PerRun, Action Run)[]
        {
            ("bare C function from Lua", LoopCalls * 20, () => { for (var i = 0; i < 20; i++) n.BareLoop.Invoke<double>(); }),
            ("bare C function (gcc) from Lua", LoopCalls * 20, () => { for (var i = 0; i < 20; i++) (gcc ?? n.BareLoop).Invoke<double>(); }),
            ("bound static, trampoline", LoopCalls * 20, () => { for (var i = 0; i < 20; i++) n.BoundLoop.Invoke<double>(); }),
            ("bound static, Lua wrapper", LoopCalls * 20, () => { for (var i = 0; i < 20; i++) w.BoundLoop.Invoke<double>(); }),
            ("bare rawgeti + pcall", 20_000, () => { for (var i = 0; i < 20_000; i++) BarePcall(n.L, n.AddRef); }),
            ("function reference", 20_000, () => { for (var i = 0; i < 20_000; i++) n.Add.Invoke<double, double, double>(i, 2); }),
            ("payload 16 B, one native call", 20_000, () => Deliver(n.Handler, payload16, 16, 20_000)),
            ("payload 16 B, managed path", 20_000, () => Deliver(w.Handler, payload16, 16, 20_000)),
            ("payload 200 B, one native call", 20_000, () => Deliver(n.Handler, payload200, 200, 20_000)),
            ("payload 200 B, managed path", 20_000, () => Deliver(w.Handler, payload200, 200, 20_000)),
            ("payload 16 B, native, mem limit", 20_000, Limited(native, () => Deliver(n.Handler, payload16, 16, 20_000))),
            ("payload 16 B, managed, mem limit", 20_000, Limited(wrapped, () => Deliver(w.Handler, payload16, 16, 20_000))),
            ("bound static, trampoline, limit", LoopCalls * 20, Limited(native, () => { for (var i = 0; i < 20; i++) n.BoundLoop.Invoke<double>(); })),
            ("bound static, wrapper, limit", LoopCalls * 20, Limited(wrapped, () => { for (var i = 0; i < 20; i++) w.BoundLoop.Invoke<double>(); })),
        };

        if (only is not null) cases = cases.Where(c => c.Name.Contains(only, StringComparison.Ordinal)).ToArray();
        // Warm-up until the JIT's final tier and LuaJIT's traces are in place. The runtime starts counting
        // calls for tier-up only after a quiet spell without new methods, hence the pauses.
        for (var pass = 0; pass < 4; pass++)
        {
            foreach (var c in cases) for (var i = 0; i < 50; i++) c.Run();
            Thread.Sleep(300);
        }
        var times = new double[cases.Length][];
        var allocated = new long[cases.Length];
        for (var i = 0; i < cases.Length; i++) times[i] = new double[rounds];
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < cases.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.GetTimestamp();
                cases[i].Run();
                times[i][r] = Stopwatch.GetElapsedTime(clock).TotalNanoseconds / cases[i].PerRun;
                allocated[i] += GC.GetAllocatedBytesForCurrentThread() - before;
            }

        if (!native.DoString<bool>("return (jit.status())") || !wrapped.DoString<bool>("return (jit.status())"))
            Console.WriteLine("warning: LuaJIT's compiler was turned off in a state (no code memory near the library); figures are interpreted ones");
        Console.WriteLine($"{rounds} interleaved rounds, medians:");
        for (var i = 0; i < cases.Length; i++)
            Console.WriteLine($"  {cases[i].Name,-32} {Median(times[i]),8:F1} ns (fastest round {times[i].Min(),6:F1})   {(double)allocated[i] / rounds / cases[i].PerRun,5:F2} B/call");
        if (only is not null) return true;
        Ratio("bound static (trampoline) / gcc C (goal ≤ 1.3)", times[2], times[1]);
        Ratio("bound static (Lua wrapper) / gcc C", times[3], times[1]);
        Ratio("C# unmanaged entry / gcc C", times[0], times[1]);
        Ratio("bound static (trampoline) / bare C#", times[2], times[0]);
        Ratio("bound static (Lua wrapper) / bare C#", times[3], times[0]);
        Ratio("function reference / bare pcall", times[5], times[4]);
        Ratio("payload 16 B native / managed", times[6], times[7]);
        Ratio("payload 200 B native / managed", times[8], times[9]);
        Ratio("payload 16 B native / managed, limit", times[10], times[11]);
        Ratio("bound (trampoline) / gcc C, limit", times[12], times[1]);
        Ratio("bound (wrapper) / gcc C, limit", times[13], times[1]);
        return true;
    }

    private const string BareLibrary = "libfernwork_bench_bare.so";

    /// <summary>The Lua loop over the gcc-built add, or null when its library was not built.</summary>
    private static LuaFunction? GccBareLoop(LuaState lua)
    {
        var path = Path.Combine(AppContext.BaseDirectory, BareLibrary);
        if (!File.Exists(path)) return null;
        var add = NativeLibrary.GetExport(NativeLibrary.Load(path), "fw_bench_bare_add");
        var L = lua.Handle;
        LuaMarshal.PushString(L, "gccbare");
        lua_pushcclosure(L, add, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua.DoString($"function gccBareLoop() return (function(...) {Loop} end)(gccbare) end");
        var loop = lua.GetFunction("gccBareLoop")!;
        if (loop.Invoke<double>() != 1002) throw new InvalidOperationException("loop result");
        return loop;
    }

    private sealed record Prepared(IntPtr L, LuaFunction BoundLoop, LuaFunction BareLoop, LuaFunction Add, int AddRef, LuaFunction Handler);

    private static Prepared Prepare(LuaState lua)
    {
        lua.Module("Game").StaticClass("Bench").Function("Add", (double a, double b) => a + b);
        var L = lua.Handle;
        lua.DoString($"function boundLoop() return (function(...) {Loop} end)(Game.Bench.Add) end");
        LuaMarshal.PushString(L, "bare");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareAdd, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua.DoString($"function bareLoop() return (function(...) {Loop} end)(bare) end");
        lua.DoString("function add(a, b) return a + b end");
        lua.DoString("received, bytes = 0, 0 function onNet(kind, id, payload) if kind == 2 then received = received + 1 bytes = bytes + #payload end end");
        LuaMarshal.PushString(L, "add");
        lua_rawget(L, LUA_GLOBALSINDEX);
        var addRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var p = new Prepared(L, lua.GetFunction("boundLoop")!, lua.GetFunction("bareLoop")!, lua.GetFunction("add")!, addRef, lua.GetFunction("onNet")!);
        if (p.BoundLoop.Invoke<double>() != 1002 || p.BareLoop.Invoke<double>() != 1002) throw new InvalidOperationException("loop result");
        return p;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double BarePcall(IntPtr L, int reference)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_pushnumber(L, 1);
        lua_pushnumber(L, 2);
        if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException();
        var r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    // Every payload differs: a running number in its first four bytes, as the socket benchmark's server writes.
    private static void Deliver(LuaFunction handler, byte[] blob, int size, int count)
    {
        var slots = blob.Length / size;
        for (var i = 0; i < count; i++)
        {
            var slot = blob.AsSpan(i % slots * size, size);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(slot, i);
            handler.CallWithBytes(2, 1001, slot);
        }
    }

    internal static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    internal static void Ratio(string name, double[] a, double[] b)
    {
        var ratios = new double[a.Length];
        for (var i = 0; i < a.Length; i++) ratios[i] = a[i] / b[i];
        var sorted = (double[])ratios.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"  {name,-48} median {Median(ratios):F3}  (spread {sorted[0]:F3} … {sorted[^1]:F3}; fastest rounds {a.Min() / b.Min():F3})");
    }
}
