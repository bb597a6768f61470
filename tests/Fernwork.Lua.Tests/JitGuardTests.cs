namespace Fernwork.Lua.Tests;

/// <summary>A compiler that keeps flushing its traces is turned off, with a log line; occasional flushes are left alone.</summary>
public sealed class JitGuardTests
{
    [Theory]
    [InlineData(LuaState.JitThrashFlushes - 1, false)]
    [InlineData(LuaState.JitThrashFlushes, true)]
    public void A_burst_of_trace_flushes_turns_the_compiler_off(int flushes, bool off)
    {
        var log = new List<string>();
        using var lua = new LuaState(log.Add);
        lua.DoString($"for i = 1, {flushes} do jit.flush() end");

        Assert.Equal(off, lua.JitTurnedOff);
        Assert.Equal(!off, lua.DoString<bool>("return (jit.status())"));
        Assert.Equal(off ? 1 : 0, log.Count(l => l.StartsWith("LUA: LuaJIT found no room for compiled code", StringComparison.Ordinal)));
        // Scripts run on either way.
        Assert.Equal(500500, lua.DoString<int>("local s = 0 for i = 1, 1000 do s = s + i end return s"));
    }
}
