/*
 * Tests hot reload of Lua scripts: a pass over the script folder compares file write times with a
 * remembered table and passes the module name of a changed or new file to the script function
 * Reimport. The constructor builds a script folder whose Reimport prints its argument, and the
 * print sink collects those names in _printed, from which the tests read the reloads. The print
 * sink, the search folders and the time table are static, so Dispose resets them for the next
 * test.
 */
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

public sealed class DeveloperHotupdateTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly string _dir;
    private readonly List<string> _printed = new();

    public DeveloperHotupdateTests()
    {
        _dir = Path.Combine(_host.AppRoot, "scripts");
        Directory.CreateDirectory(Path.Combine(_dir, "ui"));
        File.WriteAllText(Path.Combine(_dir, "main.lua"), "function Reimport(name) print(name) end");
        File.WriteAllText(Path.Combine(_dir, "ui", "login.lua"), "return {}");
        // No test expects the name "a", so the match on the .lua extension has to be
        // case-sensitive.
        File.WriteAllText(Path.Combine(_dir, "a.LUA"), "ignored");
        DeveloperHotupdate.luaDir = _dir;
        DeveloperHotupdate.fileModifyTimeDic.Clear();
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(_dir);
        GameConst.LuaBundleMode = false;
        LuaManager.PrintSink = _printed.Add;
        new GameObject("svc").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaLoader.SearchFolders.Clear();
        DeveloperHotupdate.fileModifyTimeDic.Clear();
        _host.Dispose();
    }

    [Fact]
    public void Without_a_snapshot_every_script_is_reloaded_once_by_module_name()
    {
        DeveloperHotupdate.UpdateAllFileModify();
        Assert.Equal(new[] { "main", "ui.login" }, _printed.Order());
        _printed.Clear();
        // The first pass stored the write times, so a second pass with nothing touched finds no
        // change.
        DeveloperHotupdate.UpdateAllFileModify();
        Assert.Empty(_printed);
    }

    [Fact]
    public void Touched_and_new_files_are_reloaded_after_the_snapshot()
    {
        DeveloperHotupdate.StartHotupdate();
        Assert.Contains(_host.Engine.Logs, l => l.Text == "Start Hotupdate");
        Assert.Empty(_printed);
        // A minute ahead gives a write time that surely differs from the snapshot, which a rewrite
        // within the same clock step might not.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "ui", "login.lua"), DateTime.UtcNow.AddMinutes(1));
        File.WriteAllText(Path.Combine(_dir, "fresh.lua"), "return 1");
        DeveloperHotupdate.UpdateAllFileModify();
        Assert.Equal(new[] { "fresh", "ui.login" }, _printed.Order());
        Assert.Contains(_host.Engine.Logs, l => l.Text == "Hotupdate Succ");
    }

    [Fact]
    public void A_reload_that_fails_is_logged_and_raised()
    {
        DeveloperHotupdate.StartHotupdate();
        LuaManager.GetMainState()!.DoString("function Reimport(name) error('cannot reload ' .. name) end");
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "main.lua"), DateTime.UtcNow.AddMinutes(1));
        Assert.ThrowsAny<Exception>(DeveloperHotupdate.UpdateAllFileModify);
        Assert.Contains(_host.Engine.Logs, l => l.Text == "Hotupdate Error");
    }

    /// <summary>
    /// One tick is 100 ns, so 500 ticks are 0.00005 s; small values must not turn into exponent
    /// form such as 5E-05, and whole ones keep ".0".
    /// </summary>
    [Theory]
    [InlineData(1L, "0.0000001")]
    [InlineData(500L, "0.00005")]
    [InlineData(0L, "0.0")]
    [InlineData(12_345_678L, "1.2345678")]
    [InlineData(1_230_000_000L, "123.0")]
    public void Timing_text_is_a_plain_decimal(long ticks, string expected) =>
        Assert.Equal(expected, DeveloperHotupdate.Seconds(TimeSpan.FromTicks(ticks)));
}
