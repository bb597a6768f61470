using Fernwork.Servers;

namespace Fernwork.EndToEnd;

/// <summary>`fernwork bots`: headless Lua bots, each with its own state and socket, against a real game server.</summary>
public sealed class BotsCommandTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void The_sample_bots_log_in_chat_walk_and_get_every_heartbeat_answered_by_the_embedded_server()
    {
        // Chat every second, walk twice a second.
        var r = FernworkCli.Run(s_Timeout, "bots", "4", "samples/bot.lua", "1", "0.5", "--seconds", "5", "--first", "7");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("embedded game server 127.0.0.1:", r.StdOut);
        Assert.Matches(@"\n\s+\d+s  logged in 4/4  connected 4  in \d+/s  out \d+/s  rtt ", r.StdOut);
        Assert.Contains("4 logged in at the end (peak 4), 4 connected, 0 failed, 0 quit", r.StdOut);
        Assert.Contains("0 refused before logging in, 0 closed after, 0 could not connect", r.StdOut);
        Assert.Contains("logins 4", r.StdOut);
        // Each bot chats every second and hears at least its own line (the others' when they walk near).
        var heard = Counter(r.StdOut, "chat lines heard");
        Assert.True(heard >= 4 * 3, r.StdOut);
        Assert.Equal(Counter(r.StdOut, "heartbeats sent"), Counter(r.StdOut, "heartbeats answered"));
        Assert.True(Counter(r.StdOut, "heartbeats sent") >= 4, r.StdOut);
        Assert.Matches(@"round trip  \d+ measured: p50 [\d.]+ p90 [\d.]+ p99 [\d.]+ ms", r.StdOut);
        Assert.Matches(@"memory \d+ MB \([\d.]+ MB per bot\)", r.StdOut);
    }

    [Fact]
    public async Task A_broken_script_fails_its_one_bot_with_the_traceback_and_the_others_go_on()
    {
        var work = Directory.CreateTempSubdirectory("fernwork-bots-").FullName;
        try
        {
            await using var servers = await LocalServers.StartAsync(new LocalServersOptions
            {
                ReleaseRoot = Directory.CreateDirectory(Path.Combine(work, "release")).FullName,
                MediaRoot = Path.Combine(work, "media"),
            });
            var r = FernworkCli.Run(s_Timeout, "bots", "4", "tests/lua/bot_broken.lua", "--seconds", "3",
                "--server", $"{servers.GameServerHost}:{servers.GameServerPort}");
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
            Assert.Contains("bot002 failed: ", r.StdErr);
            Assert.Contains("bot_broken.lua:12: attempt to index", r.StdErr);
            Assert.Contains("stack traceback", r.StdErr);
            Assert.DoesNotContain("bot001 failed", r.StdErr);
            // The peak depends on how the four connections interleave with the failing and quitting bots.
            Assert.Matches(@"2 logged in at the end \(peak [2-4]\), 2 connected, 1 failed, 1 quit", r.StdOut);
            Assert.Contains("logins 4", r.StdOut);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task Bots_a_server_turns_away_are_not_counted_as_logged_in_and_each_is_reported_in_one_line()
    {
        var work = Directory.CreateTempSubdirectory("fernwork-bots-").FullName;
        try
        {
            // The limits a server on a real network keeps: 16 strangers per address, 5 logins a second.
            await using var servers = await LocalServers.StartAsync(new LocalServersOptions
            {
                ReleaseRoot = Directory.CreateDirectory(Path.Combine(work, "release")).FullName,
                MediaRoot = Path.Combine(work, "media"),
            });
            var r = FernworkCli.Run(s_Timeout, "bots", "40", "samples/bot.lua", "--seconds", "3",
                "--server", $"{servers.GameServerHost}:{servers.GameServerPort}");
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
            var summary = System.Text.RegularExpressions.Regex.Match(r.StdOut, @"(\d+) logged in at the end \(peak (\d+)\), (\d+) connected, (\d+) failed");
            Assert.True(summary.Success, r.StdOut);
            var loggedIn = int.Parse(summary.Groups[1].Value);
            Assert.InRange(loggedIn, 1, 16);
            var refused = System.Text.RegularExpressions.Regex.Match(r.StdOut, @"(\d+) refused before logging in, (\d+) closed after, (\d+) could not connect");
            Assert.True(refused.Success, r.StdOut);
            // A connection the server resets at once may fail before its connect was seen: "could not connect".
            var turnedAway = int.Parse(refused.Groups[1].Value) + int.Parse(refused.Groups[3].Value);
            Assert.Equal(40 - loggedIn, turnedAway);
            Assert.True(int.Parse(refused.Groups[1].Value) > 0, r.StdOut);
            Assert.Equal(40 - loggedIn, int.Parse(summary.Groups[4].Value));
            var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(turnedAway, lines.Count(l => l.Contains(" refused before logging in: ") || l.Contains(" could not connect: ")));
            Assert.Contains(lines, l => l.Contains(" refused before logging in: connection closed by the server"));
            // One line per bot, in words: no .NET exception or stack trace.
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception"));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Theory]
    [InlineData(new[] { "bots", "0", "samples/bot.lua" }, "N must be at least 1")]
    [InlineData(new[] { "bots", "x", "samples/bot.lua" }, "(expected a whole number)")]
    [InlineData(new[] { "bots", "2", "/nonexistent-fernwork.lua" }, "does not exist")]
    [InlineData(new[] { "bots", "2", "samples/bot.lua", "--server", "localhost" }, "--server: \"localhost\" is not HOST:PORT")]
    [InlineData(new[] { "bots", "2", "samples/bot.lua", "--server", "a:99999" }, "is not HOST:PORT")]
    [InlineData(new[] { "bots", "2", "samples/bot.lua", "--seconds", "0" }, "--seconds must be a number above 0")]
    [InlineData(new[] { "bots", "2" }, "Required argument 'SCRIPT' missing")]
    [InlineData(new[] { "bots", "2", "samples/bot.lua", "--first", "0" }, "--first must be at least 1")]
    [InlineData(new[] { "bots", "2", "samples/bot.lua", "--threads", "0" }, "--threads must be at least 1")]
    public void Wrong_arguments_are_one_line_and_exit_2(string[] args, string says)
    {
        var r = FernworkCli.Run(s_Timeout, args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
    }

    private static long Counter(string output, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, System.Text.RegularExpressions.Regex.Escape(name) + @" (\d+)");
        Assert.True(m.Success, $"no counter {name} in\n{output}");
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
