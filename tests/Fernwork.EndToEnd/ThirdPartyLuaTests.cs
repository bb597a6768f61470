using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>
/// Real third-party Lua libraries, installed from Debian (busted with luassert, say and penlight, inspect,
/// dkjson, lua-cjson, LPeg; scripts/bootstrap.sh installs them), run inside `fernwork lua` and under plain
/// luajit (Debian luajit2: the interpreter of the same LuaJIT build as the runtime's libluajit2-5.1-2; the
/// package named luajit would replace that library). Both must report the same, line for line.
/// </summary>
public sealed class ThirdPartyLuaTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private static readonly string Folder = Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "thirdparty");

    public static TheoryData<string[], int, int, int> Suites => new()
    {
        // The libraries' documented behaviour and the language, through busted's own runner and TAP output.
        { ["penlight_spec.lua", "luassert_spec.lua", "data_spec.lua", "language_spec.lua"], 0, 25, 0 },
        // Failures and errors: their messages, chunk names and lines read the same.
        { ["failures_spec.lua"], 1, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Suites))]
    public void Busted_suites_report_as_under_luajit(string[] suiteFiles, int exit, int passed, int failed)
    {
        var expected = Luajit(["/usr/bin/busted", "-o", "TAP", .. suiteFiles]);
        var actual = FernworkCli.RunIn(Folder, Timeout, new Dictionary<string, string?>(), ["lua", "busted_cli.lua", "-o", "TAP", .. suiteFiles]);
        Assert.Equal(expected.StdOut, actual.StdOut);
        Assert.Equal(expected.ExitCode, actual.ExitCode);
        Assert.Equal(expected.StdErr, actual.StdErr);
        // And the counts are the ones these suites are known to give.
        var lines = actual.StdOut.Split('\n');
        Assert.Equal(passed, lines.Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));
        Assert.Equal(failed, lines.Count(l => l.StartsWith("not ok ", StringComparison.Ordinal)));
        Assert.Equal(exit, actual.ExitCode);
    }

    [Fact]
    public void Dkjson_own_test_script_prints_as_under_luajit()
    {
        const string script = "/usr/share/doc/lua-dkjson/examples/jsontest.lua";
        Assert.True(File.Exists(script), $"{script} is missing: run scripts/bootstrap.sh (lua-dkjson)");
        var expected = Luajit(["run.lua", script]);
        var actual = FernworkCli.RunIn(Folder, Timeout, new Dictionary<string, string?>(), "lua", "run.lua", script);
        Assert.Equal(0, expected.ExitCode);
        Assert.Equal(expected.StdOut, actual.StdOut);
        Assert.Equal(0, actual.ExitCode);
        Assert.Contains("-Inf is converted to", actual.StdOut);
    }

    private static FernworkCli.Result Luajit(string[] args)
    {
        var psi = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"luajit is missing ({e.Message}): run scripts/bootstrap.sh (luajit2)");
        }
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(Timeout)) { p.Kill(true); throw new TimeoutException("luajit " + string.Join(' ', args)); }
            return new FernworkCli.Result(p.ExitCode, stdout, stderr.Result);
        }
    }
}
