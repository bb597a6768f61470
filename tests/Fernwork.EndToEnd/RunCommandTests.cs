using Fernwork.Tests.Shared;
using StbImageSharp;

namespace Fernwork.EndToEnd;

public sealed class RunCommandTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void Headless_run_prints_game_start_and_exits_zero()
    {
        var app = FernworkCli.MakeApp();
        var r = FernworkCli.Run(Timeout, "run", "--app", app, "--headless", "--frames", "10");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("[Info] Game Start", r.StdOut.Split('\n').Select(l => l.TrimEnd()));
        Directory.Delete(app, true);
    }

    [Theory]
    [InlineData("{ not json", "[Error] Settings file")]
    public void Malformed_settings_are_reported_and_the_run_goes_on(string settings, string expected)
    {
        var app = FernworkCli.MakeApp(settings);
        var r = FernworkCli.Run(Timeout, "run", "--app", app, "--headless", "--frames", "3");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(expected, r.StdOut);
        Assert.Contains("[Info] Game Start", r.StdOut);
        Directory.Delete(app, true);
    }

    [Theory]
    [InlineData("/nonexistent/app", "is not a client folder")]
    public void A_folder_that_is_not_a_client_is_one_clear_line(string app, string expected)
    {
        var r = FernworkCli.Run(Timeout, "run", "--app", app, "--headless");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("fernwork: ", r.StdErr.Trim());
        Assert.Contains(expected, r.StdErr);
        Assert.Single(r.StdErr.Trim().Split('\n'));
    }

    [WindowFact]
    public void Window_opens_draws_and_saves_a_screenshot()
    {
        var app = FernworkCli.MakeApp();
        var shot = Path.Combine(app, "shot.png");
        var r = FernworkCli.Run(Timeout, "run", "--app", app, "--frames", "20", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("[Info] Game Start", r.StdOut);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The clear colour fills the top-left corner.
        Assert.InRange(img.Data[0], 15, 25);
        Assert.InRange(img.Data[2], 26, 36);
        Directory.Delete(app, true);
    }
}
