namespace Fernwork.EndToEnd;

public sealed class PlayCommandTests
{
    [Fact]
    public void Headless_play_downloads_from_the_embedded_servers_and_completes_the_boot()
    {
        var r = FernworkCli.Run(TimeSpan.FromMinutes(4), "play", "--headless", "--fresh", "--frames", "900");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("[Info] Game Start", lines);
        Assert.Contains(lines, l => l.StartsWith("[Info] start download: http://127.0.0.1:"));
        Assert.Contains("[Progress] 正在获取游戏配置 0", lines);
        Assert.Contains("[Progress] 完成 1", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]"));
    }
}
