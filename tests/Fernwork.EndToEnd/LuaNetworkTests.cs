using Fernwork.Servers;

namespace Fernwork.EndToEnd;

/// <summary>Game logic written in Lua, run through `fernwork lua`, against the real local servers.</summary>
public sealed class LuaNetworkTests
{
    [Fact]
    public async Task Two_players_chat_through_the_game_server_and_a_web_request_answers()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-luanet-" + Guid.NewGuid().ToString("N"));
        var release = Path.Combine(work, "release");
        Directory.CreateDirectory(release);
        File.WriteAllText(Path.Combine(release, "ping.txt"), "pong");
        await using var servers = await LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = release, MediaRoot = Path.Combine(work, "media") });
        var descriptor = Path.Combine(FernworkCli.RepoRoot, "content", "demo", "assets", "Persist", "Proto", "demo.pb");
        var script = Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "net_chat.lua");

        // Frames are paced at 60 a second: 3,000 leave a loaded machine time for both logins and the chat.
        var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--frames", "3000", script,
            servers.GameServerHost, servers.GameServerPort.ToString(), descriptor, servers.ResourceUpdateUrl + "ping.txt");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("all done", r.StdOut);
        Directory.Delete(work, true);
    }
}
