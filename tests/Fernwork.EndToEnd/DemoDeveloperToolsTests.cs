using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Fernwork.EndToEnd;

/// <summary>
/// The developer tools on the demo itself, against its embedded servers: a profile of 300 frames is a
/// well-formed Chrome trace, and the inspector page in headless chromium sees bot players join the scene
/// and receives the game's log lines as they are logged.
/// </summary>
[Collection(DemoAutoplay.Name)]
public sealed class DemoDeveloperToolsTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void A_profile_of_300_demo_frames_is_a_well_formed_chrome_trace()
    {
        var file = Path.Combine(Path.GetTempPath(), "fernwork-demo-profile-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var r = FernworkCli.Run(Timeout, "play", "--headless", "--frames", "300", "--profile", file);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("profile of 300 frames", r.StdErr);
            var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            Assert.Equal("ms", (string?)doc["displayTimeUnit"]);
            var events = doc["traceEvents"]!.AsArray().Select(e => e!.AsObject()).ToList();
            // Every event is one the format knows, with the fields its phase needs.
            foreach (var e in events)
            {
                Assert.False(string.IsNullOrEmpty((string?)e["name"]), e.ToJsonString());
                Assert.Equal(1, (int)e["pid"]!);
                switch ((string?)e["ph"])
                {
                    case "X":
                        Assert.True((double)e["ts"]! >= 0 && (double)e["dur"]! >= 0, e.ToJsonString());
                        Assert.Contains((int)e["tid"]!, new[] { 1, 2 });
                        break;
                    case "C":
                        Assert.True((double)e["ts"]! >= 0, e.ToJsonString());
                        Assert.All(e["args"]!.AsObject(), a => Assert.True(a.Value is JsonValue v && v.TryGetValue<double>(out _), e.ToJsonString()));
                        break;
                    case "M":
                        Assert.Contains((string)e["name"]!, new[] { "process_name", "thread_name" });
                        Assert.False(string.IsNullOrEmpty((string?)e["args"]?["name"]), e.ToJsonString());
                        break;
                    default:
                        Assert.Fail("an event of an unknown phase: " + e.ToJsonString());
                        break;
                }
            }
            Assert.Contains(events, e => (string?)e["ph"] == "M" && (int?)e["tid"] == 1);
            Assert.Contains(events, e => (string?)e["ph"] == "M" && (int?)e["tid"] == 2);
            var spans = Spans(events, 1);
            var frames = spans.Where(s => s.Name == "frame").ToList();
            Assert.Equal(300, frames.Count);
            for (var i = 1; i < frames.Count; i++)
                Assert.True(frames[i].Start >= frames[i - 1].End - Slack, $"frame {i} starts before frame {i - 1} ends");
            AssertNested(spans, "engine phases");
            Assert.Contains(spans, s => s.Name == "scripts: Update");
            Assert.Contains(spans, s => s.Name == "render");
            // Lua's samples come from the demo's scripts and nest as a flame chart does.
            var lua = Spans(events, 2);
            Assert.Contains(lua, s => s.Name.StartsWith("demo/", StringComparison.Ordinal));
            AssertNested(lua, "Lua samples");
            Assert.Contains(events, e => (string?)e["ph"] == "C" && e["args"]?["Lua KB"] is not null);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // Times are written in microseconds with three decimals.
    private const double Slack = 0.002;

    private static List<(string Name, double Start, double End)> Spans(List<JsonObject> events, int tid) =>
        events.Where(e => (string?)e["ph"] == "X" && (int?)e["tid"] == tid)
            .Select(e => ((string)e["name"]!, (double)e["ts"]!, (double)e["ts"]! + (double)e["dur"]!))
            .OrderBy(s => s.Item2).ThenByDescending(s => s.Item3).ToList();

    /// <summary>A track's spans nest: each one that starts inside another ends inside it too.</summary>
    private static void AssertNested(List<(string Name, double Start, double End)> spans, string track)
    {
        var open = new Stack<(string Name, double Start, double End)>();
        foreach (var s in spans)
        {
            while (open.Count > 0 && s.Start >= open.Peek().End - Slack) open.Pop();
            if (open.Count > 0)
                Assert.True(s.End <= open.Peek().End + Slack, $"{track}: {s.Name} [{s.Start}, {s.End}] overlaps the end of {open.Peek().Name} [{open.Peek().Start}, {open.Peek().End}]");
            open.Push(s);
        }
    }

    [Fact]
    public async Task The_inspector_page_sees_bot_players_join_the_demo_and_streams_its_log()
    {
        var game = FernworkCli.Built("play", "--headless", "--inspect", "0", "--frames", "1000000");
        game.Environment[DemoAutoplay.Variable] = "1";
        game.RedirectStandardError = true;
        game.RedirectStandardOutput = true;
        using var p = Process.Start(game)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var gameLog = new StringBuilder();
        Process? browser = null;
        Process? bots = null;
        var profile = Path.Combine(Path.GetTempPath(), "fernwork-chromium-" + Guid.NewGuid().ToString("N"));
        try
        {
            var url = (await InspectorTests.WaitForLine(p, InspectorTests.InspectorAt(), gameLog)).Groups[1].Value;
            var chromium = new ProcessStartInfo("chromium") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--no-default-browser-check", "--disable-dev-shm-usage",
                "--remote-debugging-port=0", "--user-data-dir=" + profile, url })
                chromium.ArgumentList.Add(a);
            if (Environment.UserName == "root") chromium.ArgumentList.Add("--no-sandbox");
            browser = Process.Start(chromium)!;
            browser.OutputDataReceived += (_, _) => { };
            browser.BeginOutputReadLine();
            var devtools = new Uri((await InspectorTests.WaitForLine(browser, InspectorTests.DevToolsAt(), new StringBuilder())).Groups[1].Value);
            using var page = await InspectorTests.DevTools.OpenPage(devtools, url);
            // Characters are objects at the scene's root (the minimap's dots of the same names are deeper).
            const string players = "[...document.querySelectorAll('#tree > details > summary > .node, #tree > .leaf > .node')].filter(n => /^player \\d+$/.test(n.textContent)).length";
            // The demo logs in by itself: its own character is in the tree, and the login was streamed to the log.
            await Until(page, players + " === 1", gameLog);
            await Until(page, "document.getElementById('log').textContent.includes('logged in as')", gameLog);

            var port = await GameServerPort();
            var botStart = FernworkCli.Built("bots", "2", Path.Combine(FernworkCli.RepoRoot, "samples", "bot.lua"), "--server", $"127.0.0.1:{port}", "--seconds", "600");
            botStart.RedirectStandardOutput = true;
            botStart.RedirectStandardError = true;
            bots = Process.Start(botStart)!;
            bots.OutputDataReceived += (_, _) => { };
            bots.ErrorDataReceived += (_, _) => { };
            bots.BeginOutputReadLine();
            bots.BeginErrorReadLine();
            // Two more characters appear as the bots log in, and the lines the game logs about them arrive.
            await Until(page, players + " === 3", gameLog);
            await Until(page, "['bot001', 'bot002'].every(b => document.getElementById('log').textContent.includes(b))", gameLog);
            await LogStreamResumesAfterTheLastEventItHad(url);
            // The bots go: the tree follows.
            bots.Kill(entireProcessTree: true);
            await Until(page, players + " === 1", gameLog);
            Assert.False(p.HasExited, gameLog.ToString());
        }
        finally
        {
            if (bots is { HasExited: false }) bots.Kill(entireProcessTree: true);
            bots?.Dispose();
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            if (browser is { HasExited: false }) browser.Kill(entireProcessTree: true);
            browser?.Dispose();
            try
            {
                if (Directory.Exists(profile)) Directory.Delete(profile, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Waits for the page; when it never comes, says what the page and the game showed.</summary>
    private static async Task Until(InspectorTests.DevTools page, string condition, StringBuilder gameLog)
    {
        try
        {
            await page.WaitFor(condition);
        }
        catch (TimeoutException e)
        {
            var tree = await page.Eval("[...document.querySelectorAll('#tree .node')].map(n => n.textContent).join(', ')");
            var log = await page.Eval("document.getElementById('log').textContent.slice(-3000)");
            string seen;
            lock (gameLog) seen = gameLog.ToString();
            throw new TimeoutException($"{e.Message}\ntree: {tree}\npage log: {log}\ngame: {seen}", e);
        }
    }

    /// <summary>
    /// The stream the page reads: server-sent events, one per log line with its number as the id; a reader that
    /// comes back with Last-Event-ID gets the lines after that one, in order.
    /// </summary>
    private static async Task LogStreamResumesAfterTheLastEventItHad(string pageUrl)
    {
        var stream = new Uri(new Uri(pageUrl), "/api/log/stream" + new Uri(pageUrl).Query);
        using var http = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        async Task<List<long>> ReadIds(string? lastEventId, int count)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, stream);
            if (lastEventId is not null) request.Headers.Add("Last-Event-ID", lastEventId);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
            var ids = new List<long>();
            while (ids.Count < count)
            {
                var line = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))
                    ?? throw new InvalidOperationException("the log stream ended");
                if (line.StartsWith("id: ", StringComparison.Ordinal)) ids.Add(long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture));
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) Assert.NotNull(JsonNode.Parse(line[6..])?["text"]);
            }
            return ids;
        }
        var first = await ReadIds(null, 5);
        Assert.Equal(first.OrderBy(i => i), first);
        var resumed = await ReadIds(first[1].ToString(System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal([first[1] + 1, first[1] + 2, first[1] + 3], resumed);
    }

    /// <summary>The game server's port, from the configuration the running play serves (its record in build/play).</summary>
    private static async Task<int> GameServerPort()
    {
        var record = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(FernworkCli.RepoRoot, "build", "play", "servers.json")))!;
        using var http = new HttpClient();
        var config = JsonNode.Parse(await http.GetStringAsync((string)record["gameConfigUrl1"]!))!;
        return (int)config["gameServerPort"]!;
    }
}
