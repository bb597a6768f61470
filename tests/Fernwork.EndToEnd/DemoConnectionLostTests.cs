using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Fernwork.Content;
using Fernwork.Servers;
using Fernwork.Tests.Shared;

namespace Fernwork.EndToEnd;

/// <summary>
/// The demo in a window when its server stops: the client hears the close at once (not at its next
/// heartbeat), shows the Chinese connection-lost dialog over the whole screen, the minimap dimmed too,
/// and its reconnect button logs in again once the server is back. It builds and serves the demo in a
/// folder of its own (not build/play), building in this process as the update tests do.
/// </summary>
[Collection(InProcessContentBuilds.Name)]
public sealed class DemoConnectionLostTests
{
    // Where the dialog's 重新连接 button and the minimap sit in the demo's 1280 x 720 screen.
    private const int RetryX = 525, RetryY = 445;
    private static readonly (int X, int Y, int W, int H) s_Minimap = (1045, 70, 210, 140);
    private static readonly (int X, int Y, int W, int H) s_Pond = (140, 130, 250, 150);

    [WindowFact("/usr/bin/import", "/usr/bin/xdotool")]
    public async Task When_the_server_stops_the_demo_dims_the_whole_screen_under_the_lost_dialog_and_reconnects()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-lost-" + Guid.NewGuid().ToString("N"));
        var passed = false;
        try
        {
            var build = ContentBuilder.Build(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), Path.Combine(work, "build"));
            Assert.True(build.Success, string.Join("; ", build.Errors));
            var releases = Path.Combine(work, "releases");
            var publicKey = ReleaseKeys.Generate(Path.Combine(work, "keys"));
            using var key = ReleaseKeys.Load(Path.Combine(work, "keys", ReleaseKeys.PrivateKeyFile));
            ReleasePublisher.Publish(build.ServerFolder, releases, key);
            var media = Path.Combine(work, "media");
            // A signed client takes only a game configuration signed with the release key.
            Func<byte[], byte[]> signer = bytes => Fernwork.Runtime.Boot.ReleaseSignature.Sign(key, bytes);
            var servers = await LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = releases, MediaRoot = media, ConfigSigner = signer });
            var gamePort = servers.GameServerPort;
            var app = build.AppFolder;
            File.WriteAllText(Path.Combine(app, "Fernwork_Data", "settings.json"), $$"""{"gameConfigUrl1":"{{servers.GameConfigUrl(1)}}","releasePublicKey":"{{publicKey}}","debugLog":true}""");
            Directory.CreateDirectory(Path.Combine(app, "persistentdata", "user"));
            File.WriteAllText(Path.Combine(app, "persistentdata", "user", "UPDATE.txt"), "1");

            using var display = PrivateDisplay.Start(1280, 720);
            Assert.True(display is not null, "a private virtual display for the windowed game");
            var psi = FernworkCli.Built("run", "--app", app, "--frames", "100000");
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            psi.Environment["DISPLAY"] = display!.Name;
            psi.Environment[DemoAutoplay.Variable] = "1";
            using var game = Process.Start(psi)!;
            var log = new BlockingCollection<string>();
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) log.Add(e.Data); };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var seen = new List<string>();
            var shots = Path.Combine(work, "shots");
            Directory.CreateDirectory(shots);
            try
            {
                var player = DemoGameTests.WaitFor(log, seen, DemoGameTests.LoggedIn()).Groups["name"].Value;
                DemoGameTests.WaitFor(log, seen, new Regex(@"\[demo\] arrived at "));
                // The first login shows the guide's dark cover until a quick line is sent (the greeting comes first).
                var chat = new Regex(@"\[demo\] chat " + Regex.Escape(player) + ": ");
                DemoGameTests.WaitFor(log, seen, chat);
                DemoGameTests.WaitFor(log, seen, chat, fresh: true);
                DemoGameTests.SnapWhen(display.Name, game.Id, shots, "1-online.png", s => !DemoGameTests.GuideCaptionShown(s));
                var online = Shot.Load(Path.Combine(shots, "1-online.png"));

                var stopped = Stopwatch.StartNew();
                await servers.DisposeAsync();
                DemoGameTests.WaitFor(log, seen, new Regex(@"\[demo\] connection lost: connection closed by the server$"));
                // At once: the heartbeat would only notice after 10 s.
                Assert.True(stopped.Elapsed < TimeSpan.FromSeconds(5), $"the close took {stopped.Elapsed.TotalSeconds:0.0} s to show");
                DemoGameTests.SnapWhen(display.Name, game.Id, shots, "2-lost.png", s => Dimmed(online, s, s_Minimap) && Dimmed(online, s, s_Pond) && RetryLit(s));

                var lost = Shot.Load(Path.Combine(shots, "2-lost.png"));
                foreach (var (name, r) in new[] { ("minimap", s_Minimap), ("pond", s_Pond) })
                {
                    var before = online.Brightness(r.X, r.Y, r.W, r.H);
                    var after = lost.Brightness(r.X, r.Y, r.W, r.H);
                    Assert.True(Dimmed(online, lost, r), $"the {name} is dimmed under the dialog: {before:0} before, {after:0} after (shots in {shots})");
                }
                // The reconnect button stands out of the dim: a lit green.
                Assert.True(RetryLit(lost), $"the reconnect button at {RetryX}, {RetryY} is {lost.Pixel(RetryX - 60, RetryY)}");

                // Back on the same port; the button connects again and logs in.
                servers = await LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = releases, MediaRoot = media, GamePort = gamePort, ConfigSigner = signer });
                DemoGameTests.Click(display.Name, game.Id, RetryX, RetryY);
                DemoGameTests.WaitFor(log, seen, new Regex(@"\[demo\] connecting to 127\.0\.0\.1:\d+ as "), fresh: true);
                DemoGameTests.WaitFor(log, seen, DemoGameTests.LoggedIn(), fresh: true);
                DemoGameTests.SnapWhen(display.Name, game.Id, shots, "3-back.png", s => Undimmed(online, s));
                var back = Shot.Load(Path.Combine(shots, "3-back.png"));
                Assert.True(Undimmed(online, back), "the dialog and its dim are gone after the reconnect");
                passed = true;
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync();
                await servers.DisposeAsync();
            }
        }
        finally
        {
            // A failed run keeps its screenshots for a look.
            if (passed && Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    private static bool Dimmed(Shot before, Shot after, (int X, int Y, int W, int H) r) =>
        after.Brightness(r.X, r.Y, r.W, r.H) < before.Brightness(r.X, r.Y, r.W, r.H) * 0.6;

    private static bool Undimmed(Shot online, Shot back) =>
        back.Brightness(s_Minimap.X, s_Minimap.Y, s_Minimap.W, s_Minimap.H) > online.Brightness(s_Minimap.X, s_Minimap.Y, s_Minimap.W, s_Minimap.H) * 0.8;

    private static bool RetryLit(Shot s)
    {
        var (r, g, b) = s.Pixel(RetryX - 60, RetryY);
        return g > 120 && g > r + 30 && g > b + 10;
    }
}
