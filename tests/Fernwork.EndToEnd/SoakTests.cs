using System.Globalization;
using System.Text.RegularExpressions;
using Fernwork.Tests.Shared;

namespace Fernwork.EndToEnd;

/// <summary>
/// The three-minute form of bench/scripts/soak.sh: screens of pictures replaced every two seconds, panels, voice
/// clips and chat lines, memory cleared every ten seconds. What the screen shows is the same at every report, so
/// the GPU must hold the same number of textures each time: one that grows is a leak. (The growth targets for
/// resident and Lua memory are the benchmark's.)
/// </summary>
public sealed partial class SoakTests
{
    [GeneratedRegex(@"soak (\d+) s: lua (\d+) KB, gpu textures (\d+) \(([\d.]+) MB\)")]
    private static partial Regex Report();

    // bench/lua/soak.lua's screen: 40 tiles and the received picture.
    private const int ScreenTextures = 41;

    [WindowFact]
    public void Three_minutes_of_changing_screens_keep_the_gpu_textures_and_lua_memory_flat()
    {
        var script = Path.Combine(FernworkCli.RepoRoot, "bench", "lua", "soak.lua");
        var picture = Path.Combine(FernworkCli.RepoRoot, "content", "demo", "assets", "UI", "bg.png");
        var r = FernworkCli.Run(TimeSpan.FromMinutes(5), new Dictionary<string, string?> { ["FERNWORK_AUDIO"] = "null" },
            "lua", "--window", "--frames", "100000", script, "3", picture);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("soak done", r.StdOut);
        var reports = Report().Matches(r.StdOut).Select(m => (
            Lua: long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            Textures: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(reports.Count >= 15, r.StdOut);
        // A leak keeps every replaced screen: 41 more textures every two seconds. Under load one early screen has
        // been seen to outlive a few clears (held for up to a minute, then freed), so the count must settle on one
        // figure for the whole second half and never hold more than one screen above it.
        var settled = reports[^1].Textures;
        Assert.All(reports.Skip(reports.Count / 2), x => Assert.Equal(settled, x.Textures));
        Assert.All(reports.Skip(1), x => Assert.InRange(x.Textures, settled, settled + ScreenTextures));
        // Lua's own heap: a leak of a few tables a cycle would double it over the run.
        Assert.True(reports[^1].Lua < reports[1].Lua * 1.2, $"Lua memory {reports[1].Lua} KB -> {reports[^1].Lua} KB");
    }
}
