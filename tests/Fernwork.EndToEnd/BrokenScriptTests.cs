using Fernwork.Runtime.Boot;

namespace Fernwork.EndToEnd;

/// <summary>Broken scripts are stopped where they are found: at build time when they cannot compile, at boot when they fail.</summary>
public sealed class BrokenScriptTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(3);

    private static string CopyDemo()
    {
        var src = Path.Combine(Path.GetTempPath(), "fernwork-broken-" + Guid.NewGuid().ToString("N"));
        DataFolders.CopyTree(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), src);
        return src;
    }

    [Fact]
    public void A_script_that_does_not_compile_fails_the_build_with_file_and_line()
    {
        var src = CopyDemo();
        try
        {
            var broken = Path.Combine(src, "lua", "broken.lua");
            File.WriteAllText(broken, "local x = 1\nfunction f(\n");
            File.WriteAllText(Path.Combine(src, "lua", "fine.lua"), "return 1\n");
            var r = FernworkCli.Run(s_Timeout, "build-content", src, Path.Combine(src, "out"));
            Assert.Equal(1, r.ExitCode);
            Assert.Equal($"fernwork: {broken}:3:1: <name> or '...' expected near '<eof>'", r.StdErr.Trim());
            r = FernworkCli.Run(s_Timeout, "publish", src, Path.Combine(src, "releases"));
            Assert.Equal(1, r.ExitCode);
            Assert.False(Directory.Exists(Path.Combine(src, "releases")));
        }
        finally
        {
            Directory.Delete(src, true);
        }
    }

    [Fact]
    public void A_script_error_in_Init_fails_the_boot()
    {
        var src = CopyDemo();
        try
        {
            var main = Path.Combine(src, "lua", "main.lua");
            File.WriteAllText(main, File.ReadAllText(main).Replace("function Init()\n", "function Init()\n    error(\"boom in Init\")\n"));
            Assert.Equal(0, FernworkCli.Run(s_Timeout, "build-content", src, Path.Combine(src, "out")).ExitCode);
            var r = FernworkCli.Run(s_Timeout, "run", "--app", Path.Combine(src, "out", "app"), "--headless", "--until-boot", "--frames", "1200");
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("fernwork: the scripts failed to start: main:", r.StdErr);
            Assert.Contains("boom in Init", r.StdErr);
        }
        finally
        {
            Directory.Delete(src, true);
        }
    }
}
