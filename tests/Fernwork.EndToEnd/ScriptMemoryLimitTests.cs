namespace Fernwork.EndToEnd;

/// <summary>The Lua memory limit from the settings file, through a real headless run.</summary>
public sealed class ScriptMemoryLimitTests
{
    [Fact]
    public void A_runaway_allocation_fails_in_the_script_and_the_run_goes_on()
    {
        var app = Path.Combine(Path.GetTempPath(), "fernwork-memlimit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(app, "Fernwork_Data", "package"));
        File.WriteAllText(Path.Combine(app, "Fernwork_Data", "settings.json"), """{"luaMemoryLimitBytes":67108864}""");
        var script = Path.Combine(app, "grow.lua");
        File.WriteAllText(script, """
            local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 65536) .. i end end)
            collectgarbage()
            print(ok, e)
            local n = 0
            function Update() n = n + 1 if n == 3 then os.exit(0) end end
            """);
        try
        {
            var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", app, script);
            Assert.Equal(0, r.ExitCode);
            Assert.Equal("false\tnot enough memory", r.StdOut.Trim());
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }
}
