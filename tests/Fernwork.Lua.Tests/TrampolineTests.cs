using Fernwork.Lua.Native;

namespace Fernwork.Lua.Tests;

/// <summary>
/// Bound functions behind the C trampoline against the same functions behind Lua wrappers: scripts must not
/// be able to tell them apart by what a failure looks like.
/// </summary>
public sealed class TrampolineTests : IDisposable
{
    private readonly LuaState _native = Make(true);
    private readonly LuaState _wrapped = Make(false);

    public void Dispose()
    {
        _native.Dispose();
        _wrapped.Dispose();
    }

    private static LuaState Make(bool trampoline)
    {
        var lua = new LuaState(null, trampoline);
        var game = lua.Module("Game");
        game.StaticClass("Util")
            .Function("Add", (double a, double b) => a + b)
            .Function("Fail", () => throw new InvalidOperationException("kaput"))
            .Function("Echo", (int n) => n)
            .Function("Echo", (string s) => "s:" + s)
            .Function("Half", (int n) => n / 2)
            .Function("Div", (int a, int b) => a / b)
            .Function("IsPositive", (double d) => d > 0)
            .Function("Now", () => 42.5f)
            .Function("Store", (long n) => { })
            .Function("Sum4", (double a, float b, short c, byte d) => a + b + c + d)
            .RawFunction("Relay", a =>
            {
                // Lua -> C# -> Lua: the inner script error comes back through the bound call.
                using var f = a.Function(1)!;
                f.Call();
                return 0;
            });
        game.Class<Thing>("Thing")
            .Variable("name", t => t.Name, (t, v) => t.Name = v)
            .Method("Destroy", (Thing t) => t.Destroyed = true)
            .New(() => new Thing());
        return lua;
    }

    // The build ships the library wherever gcc is installed (bootstrap installs it); without it, every test
    // here still holds with both states on the Lua-wrapper path.
    private static bool Shipped => File.Exists(Path.Combine(AppContext.BaseDirectory, BridgeNative.FileName));

    [Fact]
    public void The_library_is_used_when_shipped_and_its_absence_is_told()
    {
        Assert.False(_wrapped.UsesTrampoline);
        Assert.False(_wrapped.DoString<bool>("return debug.getinfo(Game.Util.Add).what == 'C'"));
        if (!Shipped)
        {
            Assert.StartsWith("libfernwork_lua.so is not next to the assemblies", BridgeNative.Unavailable);
            Assert.False(_native.UsesTrampoline);
            return;
        }
        Assert.Null(BridgeNative.Unavailable);
        Assert.True(_native.UsesTrampoline);
        // No Lua wrapper in between: the script holds the C closure itself.
        Assert.True(_native.DoString<bool>("return debug.getinfo(Game.Util.Add).what == 'C'"));
    }

    [Theory]
    [InlineData("Game.Util.Add('x', 1)", "script:1: bad argument #1 to 'Game.Util.Add' (number expected, got string)")]
    [InlineData("local a = 1\nlocal b = 2\nGame.Util.Add(a, {})", "script:3: bad argument #2 to 'Game.Util.Add' (number expected, got table)")]
    [InlineData("local function f()\n  Game.Util.Fail()\nend\nf()", "script:2: Game.Util.Fail: InvalidOperationException: kaput")]
    [InlineData("Game.Util.Echo({})", "script:1: invalid arguments to method: Game.Util.Echo")]
    [InlineData("Game.Util.Add(1, nil)", "script:1: bad argument #2 to 'Game.Util.Add' (number expected, got nil)")]
    [InlineData("Game.Util.Div(1, 0)", "script:1: Game.Util.Div: DivideByZeroException: Attempted to divide by zero.")]
    [InlineData("Game.Util.Half(true)", "script:1: bad argument #1 to 'Game.Util.Half' (number expected, got boolean)")]
    [InlineData("local t = Game.Thing.New() t:Destroy() t:Destroy()", null)]
    [InlineData("Game.Util.Relay(function() error('deep') end)", null)]
    [InlineData("error(select(2, pcall(Game.Util.Add, 'x', 1)), 0)", "bad argument #1 to 'Game.Util.Add' (number expected, got string)")]
    [InlineData("local function f() return Game.Util.Add('x', 1) end\nf()", null)]
    [InlineData("local co = coroutine.create(function()\n  Game.Util.Add('x', 1)\nend)\nlocal ok, e = coroutine.resume(co) error(e, 0)", "script:2: bad argument #1 to 'Game.Util.Add' (number expected, got string)")]
    [InlineData("coroutine.wrap(function()\n  coroutine.yield()\nend)()\ncoroutine.wrap(function() Game.Util.Fail() end)()", "script:4: script:4: Game.Util.Fail: InvalidOperationException: kaput")]
    public void A_failing_call_reads_the_same_on_both_paths(string code, string? expected)
    {
        // (coroutine.wrap puts the position of its own caller in front once more, as LuaJIT does.)
        var viaTrampoline = Assert.Throws<LuaScriptException>(() => _native.DoString(code, "script"));
        var viaWrapper = Assert.Throws<LuaScriptException>(() => _wrapped.DoString(code, "script"));
        Assert.Equal(viaWrapper.LuaMessage, viaTrampoline.LuaMessage);
        if (expected is not null) Assert.Equal(expected, viaTrampoline.LuaMessage);
        Assert.Contains("script:", viaTrampoline.LuaTraceback);
        if (_native.UsesTrampoline) Assert.DoesNotContain("fernwork_", viaTrampoline.LuaTraceback);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Caught_failures_and_calls_from_coroutines_leave_the_state_sound(bool trampoline)
    {
        var lua = trampoline ? _native : _wrapped;
        Assert.Equal("false script:1: Game.Util.Fail: InvalidOperationException: kaput",
            lua.DoString<string>("local ok, e = pcall(function() Game.Util.Fail() end) return tostring(ok) .. ' ' .. e", "script"));
        // A bound call on either side of a yield, and one failing inside a resumed coroutine.
        Assert.Equal(5, lua.DoString<int>("""
            local co = coroutine.wrap(function(a)
                local s = Game.Util.Add(a, 1)
                coroutine.yield(s)
                return Game.Util.Add(s, 1)
            end)
            return co(1) + co()
            """));
        Assert.Equal("false", lua.DoString<string>("return tostring((coroutine.resume(coroutine.create(function() Game.Util.Add() end))))"));
        // Many failures in a row do not leak stack slots or registry entries.
        lua.DoString("for i = 1, 10000 do pcall(Game.Util.Add, i) end");
        Assert.Equal(6, lua.DoString<int>("return Game.Util.Add(2, 4)"));
        Assert.Equal("s:a", lua.DoString<string>("return Game.Util.Echo('a')"));
    }

    // Static functions of numbers get their arguments read and their result pushed by the trampoline;
    // whatever a script passes, it must see what the managed readers give it.
    [Theory]
    [InlineData("Game.Util.Add(1.5, 2)", "number:3.5")]
    [InlineData("Game.Util.Add('3', 4)", "number:7")]
    [InlineData("Game.Util.Add('0', 0)", "number:0")]
    [InlineData("Game.Util.Add(0, -0)", "number:0")]
    [InlineData("Game.Util.Add(1, 2, 'extra')", "number:3")]
    [InlineData("Game.Util.Half(7.9)", "number:3")]
    [InlineData("Game.Util.Half(-7.9)", "number:-3")]
    [InlineData("Game.Util.IsPositive(-1)", "boolean:false")]
    [InlineData("Game.Util.IsPositive(0.5)", "boolean:true")]
    [InlineData("Game.Util.Now()", "number:42.5")]
    [InlineData("Game.Util.Now(1, 2)", "number:42.5")]
    [InlineData("select('#', Game.Util.Store(5))", "number:0")]
    [InlineData("Game.Util.Sum4(1, 2.5, 3, 4)", "number:10.5")]
    [InlineData("Game.Util.Echo(5)", "number:5")]
    public void Functions_of_numbers_give_the_same_on_both_paths(string call, string expected)
    {
        foreach (var limit in new[] { long.MaxValue, 64L * 1024 * 1024 })
        {
            _native.MemoryLimit = _wrapped.MemoryLimit = limit;
            var code = $"local v = {call} return type(v) .. ':' .. tostring(v)";
            Assert.Equal(expected, _native.DoString<string>(code));
            Assert.Equal(expected, _wrapped.DoString<string>(code));
        }
    }

    [Fact]
    public void A_failure_under_a_memory_limit_reads_the_same_and_the_limit_still_holds()
    {
        _native.MemoryLimit = _wrapped.MemoryLimit = 64L * 1024 * 1024;
        const string code = "local ok, e = pcall(Game.Util.Echo, {}) local t = {} local ok2, e2 = pcall(function() for i = 1, 1e9 do t[i] = string.rep('m', 65536) .. i end end) return e .. ' | ' .. e2";
        Assert.Equal("invalid arguments to method: Game.Util.Echo | not enough memory", _native.DoString<string>(code));
        Assert.Equal(_wrapped.DoString<string>(code), _native.DoString<string>(code));
    }

    [Theory]
    [InlineData("0", "FERNWORK_LUA_TRAMPOLINE=0 turns it off")]
    [InlineData("off", "FERNWORK_LUA_TRAMPOLINE=off turns it off")]
    public void The_switch_turns_the_library_off(string value, string why)
    {
        Assert.Equal(why, BridgeNative.Open(AppContext.BaseDirectory, value, out var lib));
        Assert.Equal(IntPtr.Zero, lib);
        if (!Shipped) return;
        Assert.Null(BridgeNative.Open(AppContext.BaseDirectory, null, out lib));
        Assert.NotEqual(IntPtr.Zero, lib);
    }

    [Fact]
    public void A_missing_or_foreign_library_is_refused_with_the_reason()
    {
        var dir = Directory.CreateTempSubdirectory("fw-trampoline-");
        try
        {
            Assert.StartsWith("libfernwork_lua.so is not next to the assemblies", BridgeNative.Open(dir.FullName, null, out _));
            File.WriteAllBytes(Path.Combine(dir.FullName, BridgeNative.FileName), [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 2, 3]);
            Assert.StartsWith("libfernwork_lua.so could not be loaded: ", BridgeNative.Open(dir.FullName, null, out _));
            // A real library of the right name without our exports (glibc's empty libdl, copied in).
            File.Copy("/lib/x86_64-linux-gnu/libdl.so.2", Path.Combine(dir.FullName, BridgeNative.FileName), overwrite: true);
            Assert.Equal("libfernwork_lua.so is from another build (version mismatch)", BridgeNative.Open(dir.FullName, null, out _));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
