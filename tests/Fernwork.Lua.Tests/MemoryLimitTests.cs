namespace Fernwork.Lua.Tests;

/// <summary>A runaway allocation fails in the script with "not enough memory"; the host and the state live on.</summary>
public sealed class MemoryLimitTests : IDisposable
{
    private const long Limit = 64L * 1024 * 1024;
    private readonly LuaState _lua = new() { MemoryLimit = Limit };

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 65536) .. i end")]
    [InlineData("local s = string.rep('y', 200 * 1024 * 1024)")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = {i, i, i, i} end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[#t + 1] = Game.Host.Big() end")]
    [InlineData("local parts = {} for i = 1, 1e9 do parts[i] = tostring(i) end local s = table.concat(parts)")]
    public void A_runaway_allocation_raises_not_enough_memory_and_the_state_recovers(string code)
    {
        // A C# function that allocates a Lua string on every call, from inside the runaway loop.
        var calls = 0;
        _lua.Module("Game").StaticClass("Host").Function("Big", () => new string('b', 1048576) + ++calls);

        // The garbage of the failed attempt stays until a collection (no emergency collection in this Lua).
        Assert.Equal("false not enough memory", _lua.DoString<string>($"local ok, e = pcall(function() {code} end) collectgarbage() return tostring(ok) .. ' ' .. e"));
        _lua.Collect();
        var unprotected = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Equal("not enough memory", unprotected.LuaMessage);

        _lua.Collect();
        Assert.InRange(_lua.MemoryKb * 1024L, 0, Limit / 4);
        Assert.Equal(6, _lua.DoString<int>("local t = {} for i = 1, 3 do t[i] = string.rep('z', 1048576) end return #t * 2"));
    }

    [Fact]
    public void The_host_may_still_push_values_when_the_scripts_filled_the_limit()
    {
        _lua.DoString("hold = {} pcall(function() for i = 1, 1e9 do hold[i] = string.rep('h', 65536) .. i end end)");
        // Near the limit, C# still creates tables and strings for the scripts without failing.
        _lua.SetGlobal("fromHost", new string('c', 1048576));
        using var table = _lua.NewTable();
        table.Set(1, "one");
        Assert.Equal(1048576, _lua.DoString<int>("return #fromHost"));
        _lua.DoString("hold = nil");
        _lua.Collect();
        Assert.Equal(3, _lua.DoString<int>("return #string.rep('k', 3)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bound_function_may_allocate_past_the_filled_limit_and_the_limit_holds_again_after_it(bool trampoline)
    {
        using var lua = new LuaState(null, trampoline) { MemoryLimit = Limit };
        lua.Module("Game").StaticClass("Host").Function("Big", () => new string('b', 4 * 1048576));
        var code = """
            hold = {}
            pcall(function() for i = 1, 1e9 do hold[i] = string.rep('h', 65536) .. i end end)
            local big = Game.Host.Big()
            local ok, e = pcall(string.rep, 'x', 4 * 1048576)
            local n = #big
            hold, big = nil, nil
            collectgarbage()
            return n .. ' ' .. tostring(ok) .. ' ' .. tostring(e)
            """;
        Assert.Equal("4194304 false not enough memory", lua.DoString<string>(code));
        Assert.Equal(4194304, lua.DoString<int>("return #string.rep('x', 4 * 1048576)"));
    }
}
