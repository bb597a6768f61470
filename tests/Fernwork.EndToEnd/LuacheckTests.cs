using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>
/// Debian's luacheck with the configuration `fernwork api` writes: the demo and the samples are clean,
/// and the mistakes it is there for (an undefined global, an unknown class or member of Game/Engine) are flagged.
/// </summary>
public sealed class LuacheckTests
{
    private static readonly string Config = Path.Combine(FernworkCli.RepoRoot, "docs", "api", "luacheckrc.lua");

    [Fact]
    public void The_demo_and_the_samples_have_no_warnings()
    {
        var (code, output) = Luacheck(FernworkCli.RepoRoot, "--config", Config, "content/demo/lua", "samples");
        Assert.True(code == 0 && output.Trim().Length == 0, output);
    }

    [Theory]
    [InlineData("content/demo")]
    [InlineData("content/demo/lua/demo")]
    [InlineData("samples")]
    public void A_folder_s_own_luacheckrc_finds_the_generated_configuration(string folder)
    {
        var (code, output) = Luacheck(Path.Combine(FernworkCli.RepoRoot, folder), ".");
        Assert.True(code == 0 && output.Trim().Length == 0, output);
    }

    [Fact]
    public void Undefined_globals_and_unknown_fields_of_Game_and_Engine_are_flagged()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "luacheck", "broken.lua");
        var (code, output) = Luacheck(FernworkCli.RepoRoot, "--config", Config, fixture);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        (int Line, string Text)[] expected =
        [
            (3, "undefined field 'Utill.Log' of global 'Game'"),
            (4, "undefined field 'NetworkManager.Instance.Sendd' of global 'Game'"),
            (5, "undefined field 'GameObject.Fnd' of global 'Engine'"),
            (6, "accessing undefined variable 'undefinedGlobal'"),
            (7, "setting non-standard global variable 'strayGlobal'"),
            (8, "setting read-only field 'GameConst.DataPath' of global 'Game'"),
            (9, "undefined field 'wiat' of global 'coroutine'"),
        ];
        foreach (var (line, text) in expected)
            Assert.True(lines.Any(l => l.Contains($"broken.lua:{line}:", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal)), $"line {line}: {text}\n{output}");
        // Lines 10 to 13 are right: the beats, a writable class variable, a member of an instance, a coroutine helper.
        Assert.Equal(expected.Length, lines.Length);
    }

    private static (int Code, string Output) Luacheck(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("luacheck") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-color", "--formatter", "plain" }.Concat(args)) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("luacheck is not installed: run scripts/bootstrap.sh (Debian package lua-check)", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill(entireProcessTree: true);
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
