using Fernwork.Runtime.Boot;

namespace Fernwork.EndToEnd;

// Every play shares build/play: one at a time.
[Collection(DemoAutoplay.Name)]
public sealed class PlayCommandTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(4);

    [Fact]
    public void Headless_play_downloads_from_the_embedded_servers_and_completes_the_boot()
    {
        var r = FernworkCli.Run(s_Timeout, "play", "--headless", "--fresh", "--frames", "900");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("[Info] Game Start", lines);
        Assert.Contains(lines, l => l.StartsWith("[Info] start download: http://127.0.0.1:"));
        Assert.Contains("[Progress] 正在获取游戏配置 0", lines);
        Assert.Contains("[Progress] 完成 1", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]"));
    }

    [Fact]
    public void Play_started_from_another_folder_plays_the_checkouts_demo_and_keeps_its_state_there()
    {
        var elsewhere = Directory.CreateTempSubdirectory("fernwork-cwd-").FullName;
        try
        {
            var r = FernworkCli.RunIn(elsewhere, s_Timeout, new Dictionary<string, string?>(), "play", "--headless", "--frames", "2");
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
            Assert.True(File.Exists(Path.Combine(FernworkCli.RepoRoot, "build", "play", "client", "Fernwork_Data", "version.json")));
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void Another_content_folder_and_any_change_in_one_rebuild_and_the_default_comes_back()
    {
        var other = Path.Combine(Path.GetTempPath(), "fernwork-other-" + Guid.NewGuid().ToString("N"));
        DataFolders.CopyTree(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), other);
        File.WriteAllText(Path.Combine(other, "lua", "other.lua"), "return 'other'\n");
        try
        {
            string Play(params string[] extra) => FernworkCli.Run(s_Timeout, ["play", "--headless", "--frames", "2", .. extra]).StdErr;

            Play();
            Assert.Contains($"fernwork: built {other}", Play("--content", other));
            Assert.DoesNotContain("fernwork: built", Play("--content", other));
            // The default folder is not shadowed by the other one's build.
            var back = Play();
            Assert.DoesNotContain("fernwork: built", back);
            Assert.Contains("fernwork: published content version", back);
            // A deleted file is a change, whatever the modification times say.
            var removed = Directory.EnumerateFiles(Path.Combine(other, "lua"), "*.lua", SearchOption.AllDirectories).First(f => f.EndsWith("other.lua"));
            File.Delete(removed);
            Assert.Contains($"fernwork: built {other}", Play("--content", other));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void A_second_client_joins_with_a_folder_of_its_own_and_a_running_client_is_never_laid_out_again()
    {
        Assert.Equal(2, FernworkCli.Run(s_Timeout, "play", "--join", "--headless", "--frames", "2").ExitCode);
        var psi = FernworkCli.Built("play", "--headless", "--frames", "100000");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = FernworkCli.RepoRoot;
        using var first = System.Diagnostics.Process.Start(psi)!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var servers = Path.Combine(FernworkCli.RepoRoot, "build", "play", "servers.json");
            var until = DateTime.UtcNow.AddMinutes(2);
            while (!File.Exists(servers) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(servers), "the first play never recorded its servers");

            var again = FernworkCli.Run(s_Timeout, "play", "--headless", "--frames", "2");
            Assert.Equal(2, again.ExitCode);
            Assert.Contains($"(process {first.Id}); start another client with fernwork play --join", again.StdErr);
            var shared = FernworkCli.Run(s_Timeout, "run", "--app", Path.Combine(FernworkCli.RepoRoot, "build", "play", "client"), "--headless", "--frames", "2");
            Assert.Equal(2, shared.ExitCode);

            var joined = FernworkCli.Run(s_Timeout, "play", "--join", "--headless", "--frames", "900");
            Assert.True(joined.ExitCode == 0, joined.StdErr);
            Assert.Contains("fernwork: joined as client 2; its folder is " + Path.Combine(FernworkCli.RepoRoot, "build", "play", "joined", "1"), joined.StdErr);
            Assert.Contains("[Progress] 完成 1", joined.StdOut);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
