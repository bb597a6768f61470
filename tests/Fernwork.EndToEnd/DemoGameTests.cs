using Fernwork.Tests.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;

namespace Fernwork.EndToEnd;

/// <summary>
/// The demo game played against the embedded servers: it logs in, greets the square and hears its own
/// line back, walks behind the house; bot players on raw sockets see it walk, and enter, walk, chat and
/// leave in its scripts.
/// </summary>
[Collection(DemoAutoplay.Name)]
public sealed partial class DemoGameTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(90);

    [Fact]
    public void Headless_demo_logs_in_and_receives_its_greeting()
    {
        var r = FernworkCli.Run(Guard, new Dictionary<string, string?> { [DemoAutoplay.Variable] = "1" }, "play", "--headless", "--fresh", "--frames", "900");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("[Info] [demo] login panel shown", lines);
        var login = lines.Select(l => LoggedIn().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(login is not null, r.StdOut);
        var name = login.Groups["name"].Value;
        Assert.Contains($"[Info] [demo] chat {name}: 大家好 #01 我刚刚来到#G聊天广场#n！", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains(" failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public Task Two_bot_players_see_the_client_walk_and_the_scripts_hear_them_enter_walk_chat_and_leave() =>
        PlayAgainstBotsAsync(shots: null);

    /// <summary>
    /// The same game in a window on the virtual display, photographed at each step with `import`:
    /// the guide's cover after login, the character behind the house, a bot's chat bubble.
    /// </summary>
    [WindowFact("/usr/bin/import", "/usr/bin/xdotool")]
    public async Task Windowed_demo_shows_the_guide_the_character_behind_the_house_and_a_chat_bubble()
    {
        var shots = Path.Combine(Path.GetTempPath(), "fernwork-demo-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        await PlayAgainstBotsAsync(shots);
        Console.WriteLine($"demo screenshots in {shots}");
    }

    // The client walks here by itself in an unattended run; bob walks to BobAt, in view of the camera.
    private const float TargetX = 20f, TargetZ = 26.5f;
    private const float BobX = 30f, BobZ = 20f;

    private static async Task PlayAgainstBotsAsync(string? shots)
    {
        var psi = new ProcessStartInfo(Path.Combine(FernworkCli.RepoRoot, "fernwork"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = FernworkCli.RepoRoot,
        };
        var args = shots is null ? new[] { "play", "--headless", "--fresh", "--frames", "30000" } : ["play", "--fresh", "--frames", "30000"];
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[DemoAutoplay.Variable] = "1";
        using var display = shots is null ? null : PrivateDisplay.Start(1280, 720);
        if (shots is not null)
        {
            Assert.True(display is not null, "a private virtual display for the windowed game");
            psi.Environment["DISPLAY"] = display!.Name;
        }
        var planted = Guid.NewGuid().ToString("N") + ".jpg";
        using var game = Process.Start(psi)!;
        var log = new BlockingCollection<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) log.Add(e.Data); };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var seen = new List<string>();
        try
        {
            var port = int.Parse(WaitFor(log, seen, ConnectingTo()).Groups["port"].Value);
            var login = WaitFor(log, seen, LoggedIn());
            var clientId = uint.Parse(login.Groups["id"].Value);
            var name = login.Groups["name"].Value;
            var media = new Uri(WaitFor(log, seen, new Regex(@"\[demo\] media endpoint (?<url>http://\S+)$")).Groups["url"].Value);
            if (shots is not null)
                SnapWhen(display!.Name, game.Id, shots, "1-after-login.png", GuideCaptionShown);

            await using var bob = await Bot.LoginAsync(port, "bob", 0.5f);
            Assert.Single(bob.Login.Players);
            WaitFor(log, seen, new Regex(@"\[demo\] player entered: bob$"));

            // The client's walk reaches bob: as a move, or already in his login's picture of the world.
            WaitFor(log, seen, new Regex(@"\[demo\] walking to 20\.0, 26\.5$"));
            var client = bob.Login.Players[0];
            if (Math.Abs(client.Pos.X - TargetX) > 0.01f || Math.Abs(client.Pos.Z - TargetZ) > 0.01f)
            {
                var move = MoveNtf.Parser.ParseFrom(await bob.ExpectAsync(MsgId.MoveNtf));
                Assert.Equal(clientId, move.PlayerId);
                Assert.Equal(TargetX, move.Pos.X, 0.01f);
                Assert.Equal(TargetZ, move.Pos.Z, 0.01f);
            }
            WaitFor(log, seen, new Regex(@"\[demo\] arrived at 20\.0, 26\.5$"));

            await bob.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = BobX, Z = BobZ } });
            WaitFor(log, seen, new Regex(@"\[demo\] player bob walks to 30\.0, 20\.0$"));

            await using (var carol = await Bot.LoginAsync(port, "carol", 0.8f))
            {
                WaitFor(log, seen, new Regex(@"\[demo\] player entered: carol$"));
                Assert.Equal(2, carol.Login.Players.Count);
            }
            WaitFor(log, seen, new Regex(@"\[demo\] player left: carol$"));

            if (shots is not null)
            {
                // The first quick line lifts the guide; then the camera settles on the client behind the house.
                WaitFor(log, seen, new Regex(@"\[demo\] chat " + Regex.Escape(name) + ": 大家好 #01 很高兴见到你们！$"));
                SnapWhen(display!.Name, game.Id, shots, "2-behind-the-house.png", s => !GuideCaptionShown(s) && BehindTheRoof(s));
            }
            // A voice message and a picture as links on the media endpoint: played and shown.
            var voice = await UploadAsync(media, "voice.mp3", VoiceMessage());
            await bob.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaVoice, MediaUrl = voice });
            WaitFor(log, seen, new Regex(@"\[demo\] voice message from bob: "));
            WaitFor(log, seen, new Regex(@"\[demo\] playing a voice message of 0\.[45] s$"));
            var picture = await UploadAsync(media, "picture.png", File.ReadAllBytes(Path.Combine(FernworkCli.RepoRoot, "content", "demo", "assets", "UI", "minimap.png")));
            await bob.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaPicture, MediaUrl = picture });
            WaitFor(log, seen, new Regex(@"\[demo\] picture shown: 240 x 160$"));

            // The 11-byte JFIF header that once froze every client shown it: the media endpoint refuses it, and one
            // stored before that check (planted in the store) is dropped by the client, frames going on.
            using (var http = new HttpClient())
            using (var refused = await http.PutAsync(new Uri(media, "upload/cut.jpg"), new ByteArrayContent(CutJfif)))
            {
                Assert.Equal(System.Net.HttpStatusCode.UnsupportedMediaType, refused.StatusCode);
            }
            File.WriteAllBytes(Path.Combine(FernworkCli.RepoRoot, "build", "play", "media", planted), CutJfif);
            await bob.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaPicture, MediaUrl = new Uri(media, "media/" + planted).AbsoluteUri });
            WaitFor(log, seen, new Regex(@"\[demo\] picture not shown: http://\S+" + planted + "$"));

            // The same picture in 85 more chat lines from five players (each within the server's chat rate): the
            // log keeps 80 lines, and the lines that scroll out give their picture and voice clip back.
            var senders = new List<Bot>();
            try
            {
                for (var i = 0; i < 5; i++) senders.Add(await Bot.LoginAsync(port, "pic" + i, 0.1f * i));
                foreach (var sender in senders)
                    for (var k = 0; k < 17; k++) await sender.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaPicture, MediaUrl = picture });
                WaitFor(log, seen, new Regex(@"\[demo\] chat line left the log, gave back voice/\S+$"));
                WaitFor(log, seen, new Regex(@"\[demo\] chat line left the log, gave back pictures/\S+\.png$"));
            }
            finally
            {
                foreach (var sender in senders) await sender.DisposeAsync();
            }

            await bob.SendAsync(MsgId.ChatReq, new ChatReq { Text = "hi #02 from #Bbob#n" });
            WaitFor(log, seen, new Regex(@"\[demo\] chat bob: hi #02 from #Bbob#n$"));
            if (shots is not null)
            {
                var behind = Shot.Load(Path.Combine(shots, "2-behind-the-house.png"));
                SnapWhen(display!.Name, game.Id, shots, "3-chat-bubble.png", s => BubbleOverBob(s, behind));
                CheckShots(shots);

                // Real clicks: the ground walks there through the touch manager; the chat panel is UI and
                // moves nobody; the minimap walks to the map point it shows.
                Click(display!.Name, game.Id, 1000, 560);
                WaitFor(log, seen, new Regex(@"\[demo\] walking to 3[01]\.\d, 2[01]\.\d$"), fresh: true);
                Click(display!.Name, game.Id, 270, 500);
                Click(display!.Name, game.Id, 1230, 104);
                var walk = WaitFor(log, seen, new Regex(@"\[demo\] walking to (?<x>[\d.]+), (?<z>[\d.]+)$"), fresh: true);
                Assert.Equal(50f, float.Parse(walk.Groups["x"].Value), 0.6f);
                Assert.Equal(30f, float.Parse(walk.Groups["z"].Value), 0.6f);

                // Typing past the chat line's 120 characters with real keys: the field scrolls with the caret and
                // the game hears what was left out; Enter sends the 120 that fit.
                Click(display!.Name, game.Id, 200, 678);
                Keys(display!.Name, "key", "ctrl+a");
                var longLine = string.Concat(Enumerable.Range(0, 13).Select(static i => $"line{i:00}...."));
                Keys(display!.Name, "type", "--delay", "15", longLine);
                WaitFor(log, seen, new Regex(@"\[demo\] the line is full \(120 characters\): left out ""l"), fresh: true);
                Snap(display!.Name, game.Id, shots, "4-long-line.png");
                Keys(display!.Name, "key", "Return");
                WaitFor(log, seen, new Regex(@"\[demo\] chat [^:]+: " + Regex.Escape(longLine[..120]) + "$"), fresh: true);

                // Holding 按住说话 records from the sound server's default source; letting go sends it.
                if (AudioServerRunning())
                {
                    Click(display!.Name, game.Id, 692, 678, hold: TimeSpan.FromSeconds(1.5));
                    ChatNtf voiceNtf;
                    do voiceNtf = ChatNtf.Parser.ParseFrom(await bob.ExpectAsync(MsgId.ChatNtf));
                    while (voiceNtf.Media != MediaKind.MediaVoice || voiceNtf.SenderId != clientId);
                    Assert.StartsWith(media.AbsoluteUri, voiceNtf.MediaUrl, StringComparison.Ordinal);
                    WaitFor(log, seen, new Regex(@"\[demo\] voice message from (?!bob)"), fresh: true);
                    Console.WriteLine($"the client's recorded voice message: {voiceNtf.MediaUrl}");
                }
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        // The planted picture's failure is the one expected error.
        Assert.DoesNotContain(seen, l => (l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains(" failed: ", StringComparison.Ordinal))
            && !l.Contains(planted, StringComparison.Ordinal));
    }

    private static readonly byte[] CutJfif = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00];

    /// <summary>Half a second of a tone, encoded the way the client sends a recording.</summary>
    private static byte[] VoiceMessage()
    {
        const int rate = 16000, n = rate / 2;
        var clip = Fernwork.Engine.Audio.AudioClip.Create("voice", n, 1, rate);
        var wave = new float[n];
        for (var i = 0; i < n; i++) wave[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        clip.SetData(wave, 0);
        return Fernwork.Runtime.Lua.LuaHelper.Audio2Bytes(clip, n)!;
    }

    private static async Task<string> UploadAsync(Uri media, string name, byte[] bytes)
    {
        using var http = new HttpClient();
        using var answer = await http.PutAsync(new Uri(media, "upload/" + name), new ByteArrayContent(bytes));
        answer.EnsureSuccessStatusCode();
        using var reply = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("url").GetString()!;
    }

    private static bool AudioServerRunning()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The game's own window on its display, found by the process that owns it.</summary>
    private static string GameWindow(string display, int pid)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "search", "--sync", "--pid", pid.ToString(), "--name", "^Fernwork$" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var found = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        Assert.True(p.ExitCode == 0 && id is not null, $"xdotool found no window of process {pid}: {err}");
        return id!;
    }

    internal static void Click(string display, int pid, int x, int y, TimeSpan? hold = null)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        var press = hold is { } h
            ? new[] { "mousedown", "1", "sleep", h.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1" }
            : ["click", "1"];
        foreach (var a in new[] { "mousemove", "--window", GameWindow(display, pid), x.ToString(), y.ToString() }.Concat(press))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool click at {x}, {y}: {err}");
        Thread.Sleep(300);
    }

    /// <summary>Real key presses through xdotool (to the window under the pointer, which a click put there).</summary>
    private static void Keys(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err}");
        Thread.Sleep(300);
    }

    internal static void Snap(string display, int pid, string folder, string name)
    {
        var psi = new ProcessStartInfo("/usr/bin/import") { RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "-window", GameWindow(display, pid), Path.Combine(folder, name) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"import {name}: {err}");
    }

    private static readonly TimeSpan s_ShotGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Screenshots until one shows the awaited state (a frame drawn after the logged event), or the guard
    /// runs out: the last one is kept either way, for the checks to judge.
    /// </summary>
    internal static void SnapWhen(string display, int pid, string folder, string name, Func<Shot, bool> shows)
    {
        var deadline = DateTime.UtcNow + s_ShotGuard;
        while (true)
        {
            Snap(display, pid, folder, name);
            if (shows(Shot.Load(Path.Combine(folder, name))) || DateTime.UtcNow >= deadline) return;
            Thread.Sleep(200);
        }
    }

    /// <summary>The guide's white caption over the grass above the quick-message buttons.</summary>
    internal static bool GuideCaptionShown(Shot s)
    {
        var white = 0;
        for (var y = 612; y < 638; y++)
            for (var x = 560; x < 880; x++)
                if (s.Pixel(x, y) is { R: > 220, G: > 220, B: > 220 }) white++;
        return white > 40;
    }

    /// <summary>
    /// The camera follows the character to the screen's centre: its feet are hidden by the roof
    /// (they show the roof's own colour), its head above the roof is not.
    /// </summary>
    private static bool BehindTheRoof(Shot s)
    {
        var roof = s.Pixel(720, 340);
        return roof.R > roof.G + 40 && Shot.Near(s.Pixel(640, 352), roof, 40) && !Shot.Near(s.Pixel(640, 283), roof, 40);
    }

    /// <summary>Bob's bubble: a dark panel over the grass above his head, 10 units right of the centre.</summary>
    private static bool BubbleOverBob(Shot s, Shot before) =>
        s.Brightness(930, 405, 70, 25) < 0.5 * before.Brightness(930, 405, 70, 25);

    private static void CheckShots(string folder)
    {
        var login = Shot.Load(Path.Combine(folder, "1-after-login.png"));
        var behind = Shot.Load(Path.Combine(folder, "2-behind-the-house.png"));
        var bubble = Shot.Load(Path.Combine(folder, "3-chat-bubble.png"));
        Assert.Equal((1280, 720), (behind.Width, behind.Height));

        // The guide darkens the town but leaves the send button in its hole as bright as ever.
        Assert.True(GuideCaptionShown(login), $"the guide's caption after login (shots in {folder})");
        Assert.True(login.Brightness(700, 80, 300, 100) < 0.6 * behind.Brightness(700, 80, 300, 100), "the guide's cover darkens the map");
        Assert.True(login.Pixel(468, 680).G > 120, "the send button shows through the guide's hole");

        var roof = behind.Pixel(720, 340);
        Assert.True(roof.R > roof.G + 40, $"the red roof at (720, 340): {roof}");
        Assert.True(Shot.Near(behind.Pixel(640, 352), roof, 40), $"the feet are behind the roof: {behind.Pixel(640, 352)} vs {roof}");
        Assert.False(Shot.Near(behind.Pixel(640, 283), roof, 40), "the head shows above the roof");

        Assert.True(BubbleOverBob(bubble, behind), "a bubble over bob's head");
    }

    /// <summary>The first line matching, among those already read (events of different players race) or the next ones.</summary>
    internal static Match WaitFor(BlockingCollection<string> log, List<string> seen, Regex pattern, bool fresh = false)
    {
        foreach (var old in fresh ? [] : seen)
        {
            var earlier = pattern.Match(old);
            if (earlier.Success) return earlier;
        }
        var deadline = DateTime.UtcNow + Guard;
        while (DateTime.UtcNow < deadline)
        {
            if (!log.TryTake(out var line, TimeSpan.FromSeconds(1))) continue;
            seen.Add(line);
            var m = pattern.Match(line);
            if (m.Success) return m;
        }
        throw new TimeoutException($"no line matching {pattern} in:\n{string.Join('\n', seen)}");
    }

    [GeneratedRegex(@"\[demo\] logged in as (?<name>.+) \(id (?<id>\d+)\)$")]
    internal static partial Regex LoggedIn();

    [GeneratedRegex(@"\[demo\] connecting to 127\.0\.0\.1:(?<port>\d+) as ")]
    private static partial Regex ConnectingTo();
}

/// <summary>
/// The demo presses "进入游戏" by itself when this variable is set; the tests set it for their own
/// client only. Every play shares build/play, so the tests of this collection take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DemoAutoplay
{
    public const string Name = "demo autoplay";
    public const string Variable = "FERNWORK_DEMO_AUTOPLAY";
}
