using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Fernwork.Content;
using Fernwork.Servers;
using Fernwork.Tests.Shared;

namespace Fernwork.EndToEnd;

/// <summary>
/// The demo's chat and panels played with real X input (xdotool clicks and keys into the window on a
/// display of the test's own), as a new player meets them: a second line typed after Enter is sent
/// too, an emoji from 表情 goes in at the caret, and the 关闭 button of 设置 closes its panel without
/// walking the character to the spot under it (a click on the same spot with the panel closed does).
/// Every step waits on the game's own log lines, so a slow machine only makes it slower.
/// </summary>
public sealed partial class DemoGameTests
{
    // The demo's 1280 x 720 screen, from the top-left corner (its layout log line counts from the bottom).
    private const int EnterGameX = 640, EnterGameY = 472;
    private const int InputX = 210, InputY = 678;
    private const int SendX = 468, SendY = 678;
    private const int EmojiBtnX = 586, EmojiBtnY = 678;
    private const int HeartX = 765, HeartY = 487;   // the 表情 panel's second emoji, #02
    private const int SettingsX = 1230, SettingsY = 625;
    private const int CloseX = 1110, CloseY = 597;  // 关闭 (below the language row), over walkable ground
    private static readonly (int X, int Y, int W, int H) s_SettingsPanel = (960, 460, 150, 50);

    [WindowFact("/usr/bin/import", "/usr/bin/xdotool", "/usr/bin/Xvfb")]
    public async Task Typed_lines_after_enter_emoji_at_the_caret_and_a_closing_button_work_with_real_clicks_and_keys()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-input-" + Guid.NewGuid().ToString("N"));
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
            Func<byte[], byte[]> signer = bytes => Fernwork.Runtime.Boot.ReleaseSignature.Sign(key, bytes);
            await using var servers = await LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = releases, MediaRoot = media, ConfigSigner = signer });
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
            psi.Environment.Remove(DemoAutoplay.Variable); // played by this test's clicks and keys alone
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
                var d = display.Name;
                WaitFor(log, seen, new Regex(@"\[demo\] login panel shown$"));
                Click(d, game.Id, EnterGameX, EnterGameY);
                var player = Regex.Escape(WaitFor(log, seen, LoggedIn()).Groups["name"].Value);
                Regex Said(string text) => new(@"\[demo\] chat " + player + ": " + Regex.Escape(text) + "$");
                // A first login: the guide covers the town until its line is sent with 发送.
                WaitFor(log, seen, new Regex(@"\[demo\] layout 1280x720 "));
                Click(d, game.Id, SendX, SendY);
                WaitFor(log, seen, Said("大家好，我是新来的 #01"));

                // Two lines typed one after the other, each sent with Enter: the second is not lost.
                Click(d, game.Id, InputX, InputY);
                Keys(d, "type", "abc");
                Keys(d, "key", "Return");
                WaitFor(log, seen, Said("abc"));
                Click(d, game.Id, InputX, InputY);
                Keys(d, "type", "def");
                Keys(d, "key", "Return");
                WaitFor(log, seen, Said("def"));

                // An emoji picked from 表情 goes in at the caret, between the two letters.
                Click(d, game.Id, InputX, InputY);
                Keys(d, "type", "xy");
                Keys(d, "key", "Left");
                Click(d, game.Id, EmojiBtnX, EmojiBtnY);
                await Task.Delay(TimeSpan.FromSeconds(1));
                Click(d, game.Id, HeartX, HeartY);
                Keys(d, "key", "Return");
                WaitFor(log, seen, Said("x#02y"));

                // 关闭 in 设置 hides its panel and the click stays with the UI: no walk. A line sent
                // afterwards and heard back marks that the frames after the click have all run.
                Click(d, game.Id, SettingsX, SettingsY);
                await Task.Delay(TimeSpan.FromSeconds(1));
                Snap(d, game.Id, shots, "1-settings.png");
                var walks = new Regex(@"\[demo\] walking to ");
                var before = seen.Count;
                Click(d, game.Id, CloseX, CloseY);
                Click(d, game.Id, InputX, InputY);
                Keys(d, "type", "sync");
                Keys(d, "key", "Return");
                WaitFor(log, seen, Said("sync"));
                Assert.DoesNotContain(seen.Skip(before), l => walks.IsMatch(l));
                Snap(d, game.Id, shots, "2-closed.png");
                var open = Shot.Load(Path.Combine(shots, "1-settings.png")).Brightness(s_SettingsPanel.X, s_SettingsPanel.Y, s_SettingsPanel.W, s_SettingsPanel.H);
                var closed = Shot.Load(Path.Combine(shots, "2-closed.png")).Brightness(s_SettingsPanel.X, s_SettingsPanel.Y, s_SettingsPanel.W, s_SettingsPanel.H);
                Assert.True(open < closed * 0.7, $"the settings panel showed ({open:0}) and is gone after 关闭 ({closed:0}); shots in {shots}");
                // The same spot with nothing over it walks: the click above did reach a walkable place.
                Click(d, game.Id, CloseX, CloseY);
                WaitFor(log, seen, walks, fresh: true);
                passed = true;
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync();
            }
        }
        finally
        {
            // A failed run keeps its screenshots for a look.
            if (passed && Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    /// <summary>Keys into the focused window (the game's, the only one on the display): `type TEXT` or `key NAME`.</summary>
    private static void Keys(string display, string how, string what)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in how == "type" ? new[] { "type", "--delay", "120", what } : ["key", "--delay", "120", what]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {how} {what}: {err}");
        Thread.Sleep(300);
    }
}
