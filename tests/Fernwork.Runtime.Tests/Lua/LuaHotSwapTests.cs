using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

/// <summary>The runtime's own Reimport: new code in place of the old, state kept, failures change nothing.</summary>
public sealed class LuaHotSwapTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly string _dir;
    private readonly List<string> _printed = new();

    public LuaHotSwapTests()
    {
        _dir = Path.Combine(_host.AppRoot, "scripts");
        Directory.CreateDirectory(Path.Combine(_dir, "game"));
        Write("main.lua", """
            local frames = 0
            local app = nil
            function Init() app = require("game.counter") end
            function Update() frames = frames + 1 end
            function Frames() return "v1", frames, app ~= nil end
            """);
        Write("game/counter.lua", """
            local M = { hits = 0, settings = { speed = 1 } }
            local total = 0
            local function bump(n) total = total + n return total end
            function M.Hit() M.hits = M.hits + 1 return "old", bump(1) end
            function M.settings.Describe() return "old speed" end
            return M
            """);
        Write("game/holder.lua", """
            local counter = require("game.counter")
            local H = { hit = counter.Hit }
            local direct = counter.Hit
            function H.ViaUpvalue() return direct() end
            return H
            """);
        DeveloperHotupdate.luaDir = _dir;
        DeveloperHotupdate.fileModifyTimeDic.Clear();
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(_dir);
        GameConst.LuaBundleMode = false;
        LuaManager.PrintSink = _printed.Add;
        new GameObject("svc").AddComponent<LuaManager>();
        LuaManager.Instance!.CallInit();
        Lua.DoString("holder = require('game.holder')");
    }

    private global::Fernwork.Lua.LuaState Lua => LuaManager.GetMainState()!;

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(_dir, relative), text);

    private string Eval(string expression)
    {
        Lua.DoString($"__probe = (function(...) local t = {{}} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return table.concat(t, ' ') end)({expression})");
        return Lua.GetGlobal<string>("__probe")!;
    }

    public void Dispose()
    {
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaLoader.SearchFolders.Clear();
        DeveloperHotupdate.fileModifyTimeDic.Clear();
        _host.Dispose();
    }

    [Fact]
    public void A_reloaded_module_runs_new_code_everywhere_it_is_held_and_keeps_its_state()
    {
        Lua.DoString("holder.hit() holder.hit()");
        Write("game/counter.lua", """
            local M = { hits = 100, added = "yes", settings = { speed = 9 } }
            local total = 0
            local function bump(n) total = total + n * 10 return total end
            function M.Hit() M.hits = M.hits + 1 return "new", bump(1) end
            function M.settings.Describe() return "new speed " .. M.settings.speed end
            return M
            """);
        Lua.DoString("Reimport('game.counter')");
        // The module keeps its table and data, functions are new, and the old `total` (2) lives on.
        Assert.Equal("new 12", Eval("require('game.counter').Hit()"));
        Assert.Equal("3 yes true", Eval("require('game.counter').hits, require('game.counter').added, require('game.counter') == package.loaded['game.counter']"));
        // A table and an upvalue elsewhere that held the old function now run the new one.
        Assert.Equal("new 22", Eval("holder.hit()"));
        Assert.Equal("new 32", Eval("holder.ViaUpvalue()"));
        Assert.Equal("new speed 1", Eval("require('game.counter').settings.Describe()"));
        Assert.Contains(_printed, p => p.StartsWith("reloaded game.counter (", StringComparison.Ordinal));
    }

    [Fact]
    public void Reloading_the_main_script_keeps_the_frame_loop_and_its_locals()
    {
        LuaManager.Instance!.CallUpdate();
        LuaManager.Instance.CallUpdate();
        Write("main.lua", """
            local frames = 0
            local app = nil
            function Init() app = require("game.counter") end
            function Update() frames = frames + 10 end
            function Frames() return "v2", frames, app ~= nil end
            """);
        Lua.DoString("Reimport('main')");
        LuaManager.Instance.CallUpdate();
        Assert.Equal("v2 12 true", Eval("Frames()"));
    }

    [Theory]
    [InlineData("local M = {\nfunction M.Hit( return 1 end\nreturn M", "game/counter:2:")]
    [InlineData("local M = {}\nfunction M.Hit() return 'broken' end\nerror('boom at load')\nreturn M", "boom at load")]
    public void A_reload_that_fails_keeps_the_old_code_and_says_where(string source, string expected)
    {
        Write("game/counter.lua", source);
        var e = Assert.ThrowsAny<Exception>(() => Lua.DoString("Reimport('game.counter')"));
        Assert.Contains(expected, e.Message);
        Assert.Equal("old 1", Eval("holder.hit()"));
    }

    [Fact]
    public void A_failing_reload_through_the_watcher_shows_the_error_panel_with_file_and_line()
    {
        Engine.Hosting.ErrorPanel.Clear();
        new GameObject("w").AddComponent<DevScriptWatcher>();
        _host.Engine.Step(3);
        Write("game/counter.lua", "return {\n  oops oops\n}");
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "game", "counter.lua"), DateTime.UtcNow.AddMinutes(1));
        _host.Engine.Step(60);
        Assert.Contains("game/counter:2:", Engine.Hosting.ErrorPanel.Text);
        Assert.Equal("old 1", Eval("holder.hit()"));
    }
}
