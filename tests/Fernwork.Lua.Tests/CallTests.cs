using System.Numerics;

namespace Fernwork.Lua.Tests;

public sealed class CallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void CallingLuaWithTypedArgumentsAndResults()
    {
        _lua.DoString("function add(a, b) return a + b end function greet(n, loud) return (loud and 'HI ' or 'hi ') .. n end");
        using var add = _lua.GetFunction("add")!;
        using var greet = _lua.GetFunction("greet")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        Assert.Equal(7, add.Invoke<int, int, int>(3, 4));
        Assert.Equal("HI 世界", greet.Invoke<string, bool, string>("世界", true));
    }

    [Fact]
    public void LuaCallsManagedFunctionsAndGlobalsRoundTrip()
    {
        _lua.SetGlobalFunction("mul", a =>
        {
            a.Push(a.Number(1) * a.Number(2));
            return 1;
        });
        _lua.SetGlobal("factor", 4);
        _lua.DoString("result = mul(factor, 2.5)");
        Assert.Equal(10.0, _lua.GetGlobal<double>("result"));
        _lua.SetGlobal("name", "fern");
        Assert.Equal("fern!", _lua.DoString<string>("return name .. '!'"));
    }

    [Fact]
    public void LuaErrorSurfacesWithMessageAndTraceback()
    {
        _lua.DoString("""
            local function inner() error('boom') end
            function outer() inner() end
            """, "game/main");
        using var f = _lua.GetFunction("outer")!;
        var ex = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Equal("game/main:1: boom", ex.LuaMessage);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        Assert.Contains("game/main:2", ex.LuaTraceback);
        // The state stays usable and balanced after the failure.
        Assert.Equal(3, _lua.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void CallWithPassesAnyArgumentsAndReadsSeveralResults()
    {
        _lua.DoString("function split(a, b, c) return c, b, a end");
        using var split = _lua.GetFunction("split")!;
        var got = "";
        split.CallWith(a =>
        {
            a.Push(1.0);
            a.Push("two");
            a.Push(true);
            return 3;
        }, 3, r => got = $"{r.Bool(-3)} {r.String(-2)} {r.Number(-1)}");
        Assert.Equal("True two 1", got);
        Assert.Throws<InvalidOperationException>(() => split.CallWith(_ => throw new InvalidOperationException(), 0));
        Assert.Equal(2, _lua.DoString<int>("return 2"));
    }

    [Fact]
    public void CallbackHandedToManagedCodeIsCalledLater()
    {
        LuaFunction? saved = null;
        _lua.SetGlobalFunction("listen", a =>
        {
            saved = a.Function(1);
            return 0;
        });
        _lua.DoString("got = nil listen(function(kind, id, user) got = kind .. id .. user end)");
        saved!.Call("read", 7, "u");
        saved.Dispose();
        Assert.Equal("read7u", _lua.GetGlobal<string>("got"));
    }

    [Fact]
    public void SyntaxErrorIsAScriptException()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("x = = 1", "bad"));
        Assert.Contains("bad:1:", ex.LuaMessage);
    }

    [Fact]
    public void ManagedExceptionRaisesALuaErrorWithoutCrashing()
    {
        _lua.SetGlobalFunction("explode", _ => throw new InvalidOperationException("kaput"));
        var msg = _lua.DoString<string>("local ok, e = pcall(explode) return e", "caller");
        Assert.Contains("kaput", msg);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("explode()", "caller"));
        Assert.StartsWith("caller:1:", ex.LuaMessage);
        Assert.Contains("InvalidOperationException: kaput", ex.LuaMessage);
    }

    [Fact]
    public void LuaErrorInsideCallbackCalledFromManagedInsideLuaIsContained()
    {
        // Lua -> C# -> Lua(error): the inner error comes back as an exception, which the bridge
        // turns into a Lua error for the outer script, never an unwind through managed frames.
        _lua.DoString("function bad() error('inner failure') end");
        using var bad = _lua.GetFunction("bad")!;
        _lua.SetGlobalFunction("relay", _ =>
        {
            bad.Call();
            return 0;
        });
        var msg = _lua.DoString<string>("local ok, e = pcall(relay) return e");
        Assert.Contains("inner failure", msg);
    }

    [Fact]
    public void ArgumentOfWrongTypeIsANamedScriptError()
    {
        _lua.SetGlobalFunction("sq", a =>
        {
            a.Push(a.Number(1) * a.Number(1));
            return 1;
        });
        var msg = _lua.DoString<string>("local ok, e = pcall(sq, {}) return e");
        Assert.Contains("bad argument #1 to 'sq' (number expected, got table)", msg);
    }

    [Fact]
    public void ReleasedFunctionIsSkipped()
    {
        _lua.DoString("n = 0 function bump() n = n + 1 end");
        var f = _lua.GetFunction("bump")!;
        f.Call();
        f.Dispose();
        f.Call();
        Assert.False(f.IsAlive);
        Assert.Equal(1, _lua.GetGlobal<int>("n"));
    }

    [Fact]
    public void DroppedHandleIsReleasedOnMainThreadByReleasePending()
    {
        _lua.DoString("function f() end");
        var reference = DropHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(_lua.PendingReleaseCount >= 1);
        Assert.Equal("function", _lua.DoString<string>($"return type(debug.getregistry()[{reference}])"));
        Assert.True(_lua.ReleasePending() >= 1);
        Assert.NotEqual("function", _lua.DoString<string>($"return type(debug.getregistry()[{reference}])"));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int DropHandle() => _lua.GetFunction("f")!.Reference;

    [Fact]
    public void UseFromAnotherThreadIsRefused()
    {
        Exception? ex = null;
        var worker = new Thread(() => ex = Record.Exception(() => _lua.DoString("x = 1")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(ex);
    }

    [Fact]
    public void TablesReadAndWriteRaw()
    {
        using var t = _lua.NewTable();
        t.Set("a", 1.5);
        t.Set(1, "first");
        _lua.SetGlobal("t", t);
        _lua.DoString("t.b = t.a * 2; t[2] = 'second'");
        Assert.Equal(3.0, t.Get<double>("b"));
        Assert.Equal("second", t.Get<string>(2));
        Assert.Equal(2, t.Length);
        Assert.Equal(["a", "b"], t.Keys().Order());
    }

    [Fact]
    public void StructsCrossAsTablesWithFields()
    {
        _lua.RegisterStruct("Vector3", ["x", "y", "z"],
            (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        _lua.DoString("function scale(v, k) return { x = v.x * k, y = v.y * k, z = v.z * k } end");
        using var scale = _lua.GetFunction("scale")!;
        Assert.Equal(new Vector3(2, 4, 6), scale.Invoke<Vector3, double, Vector3>(new Vector3(1, 2, 3), 2));
        _lua.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal("Vector3", _lua.DoString<string>("return getmetatable(v).__name or 'Vector3'"));
    }
}
