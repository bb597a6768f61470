/*
 * Compares the cost of crossing between Lua and C# in both directions, with a raw C API version as
 * the baseline of each category. Three setups prepare separate script states: the bridge with its
 * native trampoline, the bridge on its wrapper path, and NLua. Each benchmark is tied to one setup
 * through the Targets lists, so a new benchmark must be added to one of them or its fields stay
 * null. Loops and function references are fetched during setup, so the timed methods only make
 * calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Fernwork.Lua;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Bench;

/// <summary>
/// Script-bridge call costs. Lua → C#: 1000 calls from a Lua loop per invocation, a bound static
/// function against a bare C function pushed with lua_pushcclosure. C# → Lua: one call of a function
/// reference with two numbers against bare lua_rawgeti + lua_pcall. NLua measured beside both.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;
    /// <summary>
    /// The function to call arrives as the chunk's vararg. The last call is f(1000, 2), so a
    /// correct adder makes the loop return 1002, which the setups check. The literal 1000 must
    /// equal Calls, because BenchmarkDotNet divides the time by that constant.
    /// </summary>
    private const string Loop = "local f = ... local s = 0 for i = 1, 1000 do s = f(i, 2) end return s";

    private LuaState? _lua;
    private LuaState? _wrappedLua;
    private LuaFunction _wrappedLoop = null!;
    private LuaFunction _boundLoop = null!;
    private LuaFunction _bareLoop = null!;
    private LuaFunction _add = null!;
    private IntPtr _L;
    private int _addRef;

    private NLua.Lua? _nlua;
    private NLua.LuaFunction _nluaLoop = null!;
    private NLua.LuaFunction _nluaAdd = null!;

    /// <summary>
    /// Managed code cannot call such a method directly; Setup takes its address for
    /// lua_pushcclosure. The return value tells Lua how many results lie on top of the stack.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    /// <summary>
    /// Public because GetMethod, called with just a name in SetupNLua, finds public methods only.
    /// </summary>
    public static double Add(double a, double b) => a + b;

    // Each benchmark runs in its own process; NLua's Lua 5.4 library must not share one with LuaJIT,
    // whose global lua_* symbols would capture the 5.4 library's internal calls.
    [GlobalSetup(Targets = [nameof(BareCFunctionFromLua), nameof(BoundStaticFromLua), nameof(BareRawgetiPcall), nameof(FunctionReference)])]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.Module("Game").StaticClass("Bench").Function("Add", (double a, double b) => a + b);
        _L = _lua.Handle;
        // The outer function looks up Game.Bench.Add once and passes it in, so the loop calls a
        // local and the table lookups are not paid 1000 times.
        _lua.DoString($"function boundLoop() return (function(...) {Loop} end)(Game.Bench.Add) end");
        // Sets the global "bare" through the raw API: key first, then the closure with 0 upvalues,
        // then lua_rawset, which pops both.
        LuaMarshal.PushString(_L, "bare");
        lua_pushcclosure(_L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareAdd, 0);
        lua_rawset(_L, LUA_GLOBALSINDEX);
        _lua.DoString($"function bareLoop() return (function(...) {Loop} end)(bare) end");
        _lua.DoString("function add(a, b) return a + b end");
        _boundLoop = _lua.GetFunction("boundLoop")!;
        _bareLoop = _lua.GetFunction("bareLoop")!;
        _add = _lua.GetFunction("add")!;
        // Fetches the global function and stores it in the registry. luaL_ref pops it and returns
        // the integer key that BareRawgetiPcall uses, so the stack ends as it began.
        LuaMarshal.PushString(_L, "add");
        lua_rawget(_L, LUA_GLOBALSINDEX);
        _addRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        if (_boundLoop.Invoke<double>() != 1002 || _bareLoop.Invoke<double>() != 1002) throw new InvalidOperationException("loop result");
        // Without the trampoline, BoundStaticFromLua would time the same path as the wrapped
        // benchmark under the wrong label, so setup fails instead.
        if (!_lua.UsesTrampoline) throw new InvalidOperationException("no native trampoline: " + Fernwork.Lua.Native.BridgeNative.Unavailable);
    }

    // The same bound function on the Lua-wrapper path (what runs without the bridge's C library).
    [GlobalSetup(Target = nameof(BoundStaticFromLuaWrapped))]
    public void SetupWrapped()
    {
        // Turns the trampoline off even where the native library is present, so both paths can be
        // compared on one machine.
        _wrappedLua = new LuaState(null, nativeTrampoline: false);
        _wrappedLua.Module("Game").StaticClass("Bench").Function("Add", (double a, double b) => a + b);
        _wrappedLua.DoString($"function boundLoop() return (function(...) {Loop} end)(Game.Bench.Add) end");
        _wrappedLoop = _wrappedLua.GetFunction("boundLoop")!;
        if (_wrappedLoop.Invoke<double>() != 1002) throw new InvalidOperationException("loop result");
    }

    [GlobalSetup(Targets = [nameof(NLuaFunctionFromLua), nameof(NLuaFunctionReference)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(LuaCallBenchmarks).GetMethod(nameof(Add)));
        _nlua.DoString($"function nluaLoop() return (function(...) {Loop} end)(add) end function nluaAdd(a, b) return a + b end");
        _nluaLoop = _nlua.GetFunction("nluaLoop");
        _nluaAdd = _nlua.GetFunction("nluaAdd");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one setup runs in each benchmark process, so the other states are still null here.
        _nlua?.Dispose();
        _lua?.Dispose();
        _wrappedLua?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("CallFromLua")]
    public double BareCFunctionFromLua() => _bareLoop.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("CallFromLua")]
    public double BoundStaticFromLua() => _boundLoop.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("CallFromLua")]
    public double BoundStaticFromLuaWrapped() => _wrappedLoop.Invoke<double>();

    /// <summary>
    /// Call returns an object array, so this figure includes that array and the boxed number.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("CallFromLua")]
    public object NLuaFunctionFromLua() => _nluaLoop.Call()[0];

    [Benchmark(Baseline = true), BenchmarkCategory("CallFromManaged")]
    public double BareRawgetiPcall()
    {
        var L = _L;
        // Lua expects the function below its arguments, so it is pushed first. lua_pcall then
        // consumes all three values and leaves one result.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _addRef);
        lua_pushnumber(L, 1);
        lua_pushnumber(L, 2);
        if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException();
        var r = lua_tonumber(L, -1);
        // Setting the top to -2 pops the result. Without it the stack would grow by one slot per
        // invocation.
        lua_settop(L, -2);
        return r;
    }

    [Benchmark, BenchmarkCategory("CallFromManaged")]
    public double FunctionReference() => _add.Invoke<double, double, double>(1, 2);

    [Benchmark, BenchmarkCategory("CallFromManaged")]
    public object NLuaFunctionReference() => _nluaAdd.Call(1.0, 2.0)[0];
}
