using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

/// <summary>A script error raised every frame is reported once with its traceback, then counted.</summary>
public sealed class RepeatedErrorTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public RepeatedErrorTests()
    {
        var dir = Path.Combine(_host.AppRoot, "scripts");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "main.lua"), """
            local function step() local t = nil return t.field end
            function Update() step() end
            UpdateBeat:Add(function() error("beat broke") end)
            coroutine.start(function() while true do coroutine.step() error("routine broke") end end)
            """);
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(dir);
        GameConst.LuaBundleMode = false;
        new GameObject("svc").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        LuaLoader.SearchFolders.Clear();
        _host.Dispose();
    }

    [Theory]
    [InlineData("Update: ", "attempt to index local 't'")]
    [InlineData("UpdateBeat: ", "beat broke")]
    public void An_error_every_frame_is_logged_once_with_its_traceback_and_then_counted(string where, string message)
    {
        var heard = 0;
        void OnError(string m, string _)
        {
            if (m.Contains(message, StringComparison.Ordinal)) heard++;
        }
        LuaErrors.ScriptError += OnError;
        try
        {
            _host.Engine.Step(120);
        }
        finally
        {
            LuaErrors.ScriptError -= OnError;
        }
        var logged = _host.Engine.Logs.Where(l => l.Type == LogType.Error && l.Text.StartsWith(where, StringComparison.Ordinal) && l.Text.Contains(message, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, logged.Count);
        Assert.DoesNotContain("times so far", logged[0].Text);
        Assert.EndsWith("(the same error 10 times so far; its traceback was logged the first time)", logged[1].Text);
        Assert.Contains("the same error 100 times so far", logged[2].Text);
        Assert.Equal(1, heard);
    }
}
