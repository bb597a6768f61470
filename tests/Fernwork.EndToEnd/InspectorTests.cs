using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Fernwork.EndToEnd;

/// <summary>
/// `fernwork lua --inspect` opened in a real browser: Debian's chromium, headless, driven through its
/// DevTools protocol. The page finds the scene's objects, runs a console line, takes a screenshot of the
/// window, and renames an object, which the game's script sees and ends the run with 9.
/// </summary>
public sealed partial class InspectorTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static string Scene => Path.Combine(FernworkCli.RepoRoot, "tests", "Fernwork.EndToEnd", "Inspecting", "scene.lua");

    [GeneratedRegex(@"inspector at (http://127\.0\.0\.1:(\d+)/\?token=([0-9a-f]+))")]
    internal static partial Regex InspectorAt();

    [GeneratedRegex(@"DevTools listening on (ws://[^\s]+)")]
    internal static partial Regex DevToolsAt();

    internal static async Task<Match> WaitForLine(Process p, Regex pattern, StringBuilder seen)
    {
        var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (seen) seen.AppendLine(e.Data);
            if (pattern.Match(e.Data) is { Success: true } m) found.TrySetResult(m);
        };
        p.BeginErrorReadLine();
        return await found.Task.WaitAsync(Timeout);
    }

    [Fact]
    public async Task The_page_in_headless_chromium_shows_the_scene_runs_the_console_and_edits_a_field()
    {
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var args = new List<string> { "lua", "--inspect", "0", "--frames", "100000" };
        if (window) args.Add("--window");
        args.Add(Scene);
        var game = FernworkCli.Built([.. args]);
        game.RedirectStandardError = true;
        game.RedirectStandardOutput = true;
        using var p = Process.Start(game)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var gameLog = new StringBuilder();
        Process? browser = null;
        var profile = Path.Combine(Path.GetTempPath(), "fernwork-chromium-" + Guid.NewGuid().ToString("N"));
        try
        {
            var at = await WaitForLine(p, InspectorAt(), gameLog);
            var url = at.Groups[1].Value;
            var port = int.Parse(at.Groups[2].Value);

            using (var http = new HttpClient())
            {
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"http://127.0.0.1:{port}/")).StatusCode);
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"http://127.0.0.1:{port}/api/scene?token=0123")).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);
            }

            var chromium = new ProcessStartInfo("chromium") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--no-default-browser-check", "--disable-dev-shm-usage",
                "--remote-debugging-port=0", "--user-data-dir=" + profile, url })
                chromium.ArgumentList.Add(a);
            if (Environment.UserName == "root") chromium.ArgumentList.Add("--no-sandbox");
            browser = Process.Start(chromium)!;
            browser.OutputDataReceived += (_, _) => { };
            browser.BeginOutputReadLine();
            var devtools = new Uri((await WaitForLine(browser, DevToolsAt(), new StringBuilder())).Groups[1].Value);

            using var page = await DevTools.OpenPage(devtools, url);
            // The scene tree lists the script's objects.
            await page.WaitFor("[...document.querySelectorAll('#tree .node')].some(n => n.textContent === 'Marker')");
            await page.Eval("[...document.querySelectorAll('#tree .node')].find(n => n.textContent === 'Marker').click()");
            await page.WaitFor("document.querySelector('#object h2')?.textContent === 'Marker' && !!document.querySelector('[data-field=\"name\"][data-component=\"0\"] input')");
            // The console runs a line in the game's state.
            await page.Eval("document.getElementById('code').value = 'Marker.name .. \"?\"'; document.getElementById('console').requestSubmit()");
            await page.WaitFor("document.getElementById('console-out').textContent.includes('Marker?')");
            await page.WaitFor("document.getElementById('fps').textContent !== ''");
            if (window)
            {
                await page.Eval("document.getElementById('screenshot').click()");
                await page.WaitFor("document.getElementById('shot').naturalWidth > 0");
            }
            // Editing the name field changes the game: its script sees "Edited" and exits with 9.
            await page.Eval("const i = document.querySelector('[data-field=\"name\"][data-component=\"0\"] input'); i.value = 'Edited'; i.dispatchEvent(new Event('change'))");
            await p.WaitForExitAsync().WaitAsync(Timeout);
            Assert.True(p.ExitCode == 9, gameLog.ToString());
        }
        finally
        {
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

    /// <summary>The few DevTools protocol calls the test needs: open a page, evaluate JavaScript in it.</summary>
    internal sealed class DevTools : IDisposable
    {
        private readonly ClientWebSocket _ws = new();
        private int _id;

        public static async Task<DevTools> OpenPage(Uri browser, string url)
        {
            using var http = new HttpClient();
            var list = JsonNode.Parse(await http.GetStringAsync($"http://{browser.Authority}/json/list"))!.AsArray();
            var target = list.FirstOrDefault(t => (string?)t!["type"] == "page" && ((string?)t["url"] ?? "").StartsWith(url.Split('?')[0], StringComparison.Ordinal))
                ?? list.First(t => (string?)t!["type"] == "page");
            var d = new DevTools();
            await d._ws.ConnectAsync(new Uri((string)target!["webSocketDebuggerUrl"]!), CancellationToken.None);
            return d;
        }

        public async Task<JsonNode?> Eval(string expression)
        {
            var id = ++_id;
            var request = new JsonObject
            {
                ["id"] = id,
                ["method"] = "Runtime.evaluate",
                ["params"] = new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true },
            };
            await _ws.SendAsync(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[1 << 20];
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Timeout);
                    message.Write(buffer, 0, r.Count);
                }
                while (!r.EndOfMessage);
                var reply = JsonNode.Parse(message.ToArray())!;
                if ((int?)reply["id"] != id) continue;
                if (reply["result"]?["exceptionDetails"] is { } ex) throw new InvalidOperationException("page script failed: " + ex.ToJsonString());
                return reply["result"]?["result"]?["value"];
            }
        }

        public async Task WaitFor(string condition)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (await Eval($"!!({condition})") is JsonValue v && v.TryGetValue<bool>(out var ok) && ok) return;
                if (clock.Elapsed > Timeout) throw new TimeoutException("the page never showed: " + condition);
                await Task.Delay(200);
            }
        }

        public void Dispose() => _ws.Dispose();
    }
}
