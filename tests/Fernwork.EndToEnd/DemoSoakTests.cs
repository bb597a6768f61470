using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fernwork.Tests.Shared;

namespace Fernwork.EndToEnd;

/// <summary>
/// The three-minute form of bench/scripts/soak.sh: the demo in a window against the embedded servers keeps
/// walking between the town and the glade, opening panels and chatting, while three bots chat and share
/// pictures and voice messages. After the first minute the screen holds as many pictures as it will (the chat
/// list is full), so the GPU's textures stay where they are and Lua keeps what it kept; the growth targets
/// for resident memory are the benchmark's.
/// </summary>
[Collection(DemoAutoplay.Name)]
public sealed partial class DemoSoakTests
{
    [GeneratedRegex(@"^soak (\d+) s: lua (\d+) KB, gpu textures (\d+) \(([\d.]+) MB\), map changes (\d+)$", RegexOptions.Multiline)]
    private static partial Regex Report();

    [GeneratedRegex(@"^bots: (\d+) pictures shown, (\d+) voice messages played, (\d+) chat lines$", RegexOptions.Multiline)]
    private static partial Regex Media();

    [WindowFact("/usr/bin/curl", "/usr/bin/python3")]
    public void Three_minutes_of_the_demo_with_bots_keep_the_gpu_textures_and_lua_memory_flat()
    {
        using var display = PrivateDisplay.Start(1280, 720);
        Assert.True(display is not null, "a private virtual display for the windowed game");
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = FernworkCli.RepoRoot,
        };
        foreach (var a in new[] { Path.Combine(FernworkCli.RepoRoot, "bench", "scripts", "soak.sh"), "3", "1", "3" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display!.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The demo may be built first; on a loaded machine that and the boot take minutes of their own.
        if (!p.WaitForExit(TimeSpan.FromMinutes(20)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("soak.sh did not finish in 20 minutes\n" + stdout.Result);
        }
        var output = stdout.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}\n{stderr.Result}");
        Assert.Contains("soak done", output);
        var reports = Report().Matches(output).Select(m => (
            Seconds: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            Lua: long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            Textures: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            MapChanges: int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(reports.Count >= 15, output);
        var settled = reports.Where(r => r.Seconds >= 60).ToList();
        Assert.True(settled.Count >= 8, output);
        // A picture may be in flight at a report; a leak adds one for every picture a bot shares (one every few seconds).
        Assert.All(settled, r => Assert.InRange(r.Textures, settled[0].Textures - 3, settled[0].Textures + 3));
        Assert.True(settled[^1].Lua < settled[0].Lua * 1.2, $"Lua memory {settled[0].Lua} KB -> {settled[^1].Lua} KB\n{output}");
        Assert.True(reports[^1].MapChanges >= 4, $"the player changed maps {reports[^1].MapChanges} times\n{output}");
        var media = Media().Match(output);
        Assert.True(media.Success, output);
        Assert.True(int.Parse(media.Groups[1].Value, CultureInfo.InvariantCulture) > 0, "no picture was shown\n" + output);
        Assert.True(int.Parse(media.Groups[2].Value, CultureInfo.InvariantCulture) > 0, "no voice message was played\n" + output);
        Assert.True(int.Parse(media.Groups[3].Value, CultureInfo.InvariantCulture) > 0, "no chat line arrived\n" + output);
    }
}
