namespace Fernwork.EndToEnd;

/// <summary>Every mistake on the command line is one line, a hint where it helps, and the documented exit code.</summary>
public sealed class CommandLineErrorTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(3);

    public static TheoryData<string[], int, string> Mistakes() => new()
    {
        { ["bogus"], 2, "Unrecognized command or argument 'bogus'. (see fernwork --help)" },
        { ["play", "--frames", "x"], 2, "(expected a whole number)" },
        { ["play", "--frames", "0"], 2, "--frames must be at least 1" },
        { ["build-content", "/nonexistent-fernwork", "/tmp/x"], 2, "does not exist" },
        { ["publish", "/nonexistent-fernwork", "/tmp/x"], 2, "does not exist" },
        { ["serve", "--release", "/nonexistent-fernwork"], 2, "does not exist" },
        { ["lua", "samples/timer.lua", "--app", "/nonexistent-fernwork"], 2, "client folder /nonexistent-fernwork does not exist" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_wrong_command_line_is_one_line_and_an_exit_code(string[] args, int exit, string says)
    {
        var r = FernworkCli.Run(s_Timeout, args);
        Assert.Equal(exit, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain("System.", r.StdErr + r.StdOut);
        Assert.DoesNotContain("   at ", r.StdErr + r.StdOut);
        Assert.False(Directory.Exists("/nonexistent-fernwork"));
    }

    [Fact]
    public void A_folder_that_is_no_content_folder_says_what_is_missing()
    {
        var empty = Directory.CreateTempSubdirectory("fernwork-empty-").FullName;
        var noSettings = Directory.CreateTempSubdirectory("fernwork-nosettings-").FullName;
        Directory.CreateDirectory(Path.Combine(noSettings, "lua"));
        try
        {
            var r = FernworkCli.Run(s_Timeout, "build-content", empty, Path.Combine(empty, "out"));
            Assert.Equal((2, true), (r.ExitCode, r.StdErr.Contains("is empty")));
            // One line per missing piece, each naming the file and what it is for.
            foreach (var piece in new[] { "content.json: missing: the build settings", "version.json: missing:", "config.json: missing:", "lua/main.lua: missing: the entry script" })
                Assert.Single(r.StdErr.Split('\n'), l => l.StartsWith("fernwork: ", StringComparison.Ordinal) && l.Contains(piece));
            r = FernworkCli.Run(s_Timeout, "publish", noSettings, Path.Combine(noSettings, "rel"));
            Assert.Equal((2, true), (r.ExitCode, r.StdErr.Contains("is not a whole content folder") && r.StdErr.Contains("content.json: missing:")));
        }
        finally
        {
            Directory.Delete(empty, true);
            Directory.Delete(noSettings, true);
        }
    }

    [Theory]
    [InlineData(null, "(not set)")]
    [InlineData(":97", ":97")]
    public void Window_commands_without_a_display_exit_2_before_doing_anything(string? display, string named)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        var app = FernworkCli.MakeApp();
        try
        {
            foreach (var args in new[] { new[] { "run", "--app", app, "--frames", "5" }, ["play", "--frames", "5"], ["dev", "content/demo", "--frames", "5"] })
            {
                var r = FernworkCli.RunWith(s_Timeout, env, args);
                Assert.Equal(2, r.ExitCode);
                Assert.Equal($"fernwork: cannot open a window on display {named}: use --headless, or run under xvfb-run", r.StdErr.Trim());
            }
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }

    [Fact]
    public void An_unwritable_screenshot_path_fails_before_the_run()
    {
        var app = FernworkCli.MakeApp();
        try
        {
            var r = FernworkCli.Run(s_Timeout, "run", "--app", app, "--headless", "--frames", "2", "--screenshot", "/nonexistent-fernwork/shot.png");
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("cannot write screenshot /nonexistent-fernwork/shot.png", r.StdErr);

            // A headless run draws nothing: asking it for a picture is a wrong command line, not a silent success.
            var shot = Path.Combine(app, "shot.png");
            foreach (var args in new[] { new[] { "run", "--app", app }, ["play"] })
            {
                r = FernworkCli.Run(s_Timeout, [.. args, "--headless", "--frames", "2", "--screenshot", shot]);
                Assert.Equal(2, r.ExitCode);
                Assert.Equal("fernwork: --screenshot needs a window: a headless run draws no pixels (leave out --headless, or run under xvfb-run)", r.StdErr.Trim());
                Assert.False(File.Exists(shot));
            }
        }
        finally
        {
            Directory.Delete(app, true);
        }
    }
}
