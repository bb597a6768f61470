using System.Text;

namespace Fernwork.Lua.Tests;

public sealed class ScriptLoadingTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly LuaState _lua;
    private readonly string _dir = Directory.CreateTempSubdirectory("fernwork-lua-").FullName;

    public ScriptLoadingTests() => _lua = new LuaState(_log.Add);

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void RequireReadsThroughTheHostReaderWithSlashedNames()
    {
        var asked = new List<string>();
        _lua.ScriptReader = name =>
        {
            asked.Add(name);
            return name == "ui/login" ? Encoding.UTF8.GetBytes("return { title = 'login' }") : null;
        };
        Assert.Equal("login", _lua.DoString<string>("return require('ui.login').title"));
        Assert.Contains("ui/login", asked);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('a.b.c')"));
        Assert.Contains("module 'a.b.c' not found", ex.LuaMessage);
        Assert.Contains("no script 'a/b/c' in the script reader", ex.LuaMessage);
    }

    [Fact]
    public void SyntaxErrorInRequiredScriptIsAScriptErrorNamingTheFile()
    {
        _lua.ScriptReader = _ => Encoding.UTF8.GetBytes("local = 1");
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('broken')"));
        Assert.Contains("broken:1:", ex.LuaMessage);
    }

    [Fact]
    public void FileModeSearchesFoldersAndStaysInsideThem()
    {
        var scripts = Path.Combine(_dir, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "game"));
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "started = require('game.config').name");
        File.WriteAllText(Path.Combine(scripts, "game", "config.lua"), "return { name = 'demo' }");
        File.WriteAllText(Path.Combine(_dir, "outside.lua"), "return 1");
        _lua.AddSearchPath(scripts);
        _lua.DoFile("main");
        Assert.Equal("demo", _lua.GetGlobal<string>("started"));
        Assert.Null(_lua.ReadScript("../outside"));
        Assert.Throws<LuaException>(() => _lua.DoFile("missing"));
    }

    [Fact]
    public void CallGlobalReportsAMissingFunction()
    {
        _lua.DoString("calls = 0 function Init() calls = calls + 1 end");
        Assert.True(_lua.CallGlobal("Init"));
        Assert.False(_lua.CallGlobal("Main"));
        Assert.Equal(1, _lua.GetGlobal<int>("calls"));
        Assert.Contains("Lua function Main not exists", _log);
    }
}
