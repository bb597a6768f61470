namespace Fernwork.EndToEnd;

/// <summary>A boot that stops on a failure ends the command with exit code 1 and the reason, not 0.</summary>
public sealed class BootFailureTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void Run_exits_1_naming_the_first_error_when_the_update_screen_cannot_be_built()
    {
        // The update path on, and no update screen bundle packaged: the boot stops at its first step.
        var app = FernworkCli.MakeApp();
        try
        {
            File.Delete(Path.Combine(app, "Fernwork_Data", "package", "data", "assetbundles", "persist_emoji"));
            var user = Directory.CreateDirectory(Path.Combine(app, "persistentdata", "user")).FullName;
            File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
            var r = FernworkCli.Run(s_Timeout, "run", "--app", app, "--headless", "--frames", "100000");
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("fernwork: the boot failed: BuildUpdateView Error", r.StdErr);
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }

    [Fact]
    public void A_boot_that_completes_still_exits_0()
    {
        var app = FernworkCli.MakeApp();
        try
        {
            var r = FernworkCli.Run(s_Timeout, "run", "--app", app, "--headless", "--frames", "30");
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.DoesNotContain("the boot failed", r.StdErr);
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }
}
