namespace Fernwork.EndToEnd;

/// <summary>A script that never gives its frame back ends a headless run instead of hanging it for ever.</summary>
public sealed class WatchdogTests
{
    [Theory]
    [InlineData("function Update() while true do end end", "Update of LuaManager")]
    [InlineData("local t = 0 function LateUpdate() end function Update() t = t + 1 if t == 5 then while true do t = t + 1 end end end", "Update of LuaManager")]
    [InlineData("while true do end", "start-up")]
    public void A_stuck_script_ends_the_run_with_exit_1_and_names_the_callback(string code, string named)
    {
        var app = Path.Combine(Path.GetTempPath(), "fernwork-watchdog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(app, "Fernwork_Data", "package"));
        File.WriteAllText(Path.Combine(app, "Fernwork_Data", "settings.json"), """{"watchdogSeconds":2}""");
        var script = Path.Combine(app, "stuck.lua");
        File.WriteAllText(script, code);
        try
        {
            var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", app, "--frames", "1000000", script);
            Assert.Equal(1, r.ExitCode);
            var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("stopped responding"));
            Assert.Contains(named, line);
            Assert.Contains("no frame completed for 2 s", line);
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }
}
