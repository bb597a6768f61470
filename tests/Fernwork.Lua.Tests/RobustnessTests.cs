namespace Fernwork.Lua.Tests;

public sealed class RobustnessTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void BoundFunctionsWorkInsideCoroutines()
    {
        _lua.Module("Game").StaticClass("Util").Function("Twice", (double x) => x * 2);
        _lua.SetGlobalFunction("fail", _ => throw new InvalidOperationException("in coroutine"));
        Assert.Equal("8 false", _lua.DoString<string>("""
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(Game.Util.Twice(a))
              return Game.Util.Twice(b)
            end)
            local first = co(2)
            local second = co(first)
            local ok = pcall(coroutine.wrap(function() fail() end))
            return second .. ' ' .. tostring(ok)
            """));
    }

    [Fact]
    public void ManyResultsDoNotOverrunTheStack()
    {
        _lua.OpenNativeModules(false, false);
        var format = string.Concat(Enumerable.Repeat("b", 300));
        Assert.Equal(301, _lua.DoString<int>($"""
            local s = require('struct')
            local data = string.rep('\1', 300)
            return select('#', s.unpack('{format}', data))
            """));
    }

    [Fact]
    public void CallbackClaimingUnpushedResultsIsAnError()
    {
        _lua.SetGlobalFunction("liar", _ => 5);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("liar()"));
        Assert.Contains("returned 5 results but pushed 0", ex.LuaMessage);
    }

    [Fact]
    public void ReferenceReleasedOffTheMainThreadWaitsForTheMainThread()
    {
        _lua.DoString("function f() end");
        var f = _lua.GetFunction("f")!;
        var worker = new Thread(f.Dispose);
        worker.Start();
        worker.Join();
        Assert.False(f.IsAlive);
        Assert.Equal(1, _lua.ReleasePending());
    }

    [Fact]
    public void ReferencesOutlivingTheStateAreInertAndDisposedStateRefusesUse()
    {
        var lua = new LuaState();
        lua.DoString("function f() return 1 end");
        var f = lua.GetFunction("f")!;
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.Equal(0, f.Invoke<int>());
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("x = 1"));
    }

    [Fact]
    public void ErrorObjectsThatAreNotStringsStillReport()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", ex.LuaMessage);
        ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("error({})"));
        Assert.StartsWith("table:", ex.LuaMessage);
    }

    [Fact]
    public void GlobalsWithStrictMetatableAreReadRawWithoutRaising()
    {
        _lua.DoString("setmetatable(_G, { __index = function(_, k) error('undefined ' .. k) end })");
        Assert.Null(_lua.GetGlobal<string>("missing"));
        Assert.Null(_lua.GetFunction("missing"));
    }
}
