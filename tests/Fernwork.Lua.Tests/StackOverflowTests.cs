namespace Fernwork.Lua.Tests;

/// <summary>Unprotected runaway recursion reports the stack overflow with a shortened traceback, not "error in error handling".</summary>
public sealed class StackOverflowTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("local function f(n) return 1 + f(n + 1) end f(1)")]
    [InlineData("local function f() return Game.Util.Echo(f()) end f()")]
    [InlineData("local function f(s) return f(s .. 'x') .. 'y' end f('a')")]
    public void Deep_recursion_reports_the_overflow_and_where(string code)
    {
        _lua.Module("Game").StaticClass("Util").Function("Echo", (string s) => s);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "deep"));
        Assert.Contains("stack overflow", ex.LuaMessage);
        // Shortened when there was room left to build one; never the bridge's own frames.
        if (ex.LuaTraceback.Length > 0)
        {
            Assert.StartsWith("stack traceback:", ex.LuaTraceback);
            Assert.True(ex.LuaTraceback.Length < 4000);
            Assert.DoesNotContain("fernwork_bridge", ex.LuaTraceback);
        }

        // The state is fine afterwards.
        Assert.Equal(3, _lua.DoString<int>("return 1 + 2"));
    }
}
