namespace Fernwork.EndToEnd;

/// <summary>The map's script surface, called from Lua through `fernwork lua` over the demo content built by the pipeline.</summary>
public sealed class WorldMapLuaTests
{
    [Fact]
    public void Every_map_member_answers_a_script_over_the_built_demo_map()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-worldmap-" + Guid.NewGuid().ToString("N"));
        try
        {
            var build = FernworkCli.Run(TimeSpan.FromMinutes(3), "build-content", Path.Combine(FernworkCli.RepoRoot, "content", "demo"), work);
            Assert.True(build.ExitCode == 0, $"build exit {build.ExitCode}\n{build.StdOut}\n{build.StdErr}");
            var script = Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "world_map.lua");
            var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", Path.Combine(work, "app"), "--frames", "3000", script);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
            Assert.Contains("world map: all checks passed", r.StdOut);

            // The glade, drawn in Tiled: its objects, blocking tiles and trees as scripts see them.
            var tiled = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", Path.Combine(work, "app"), "--frames", "3000", Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "world_tiled.lua"));
            Assert.True(tiled.ExitCode == 0, $"exit {tiled.ExitCode}\n{tiled.StdOut}\n{tiled.StdErr}");
            Assert.Contains("world tiled: all checks passed", tiled.StdOut);
            Assert.True(File.Exists(Path.Combine(work, "maps", "Map2.preview.png")), "the glade's preview beside the build");
            var area = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", Path.Combine(work, "app"), "--frames", "3000",
                Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "demo_area.lua"), Path.Combine(FernworkCli.RepoRoot, "content", "demo", "lua"));
            Assert.True(area.ExitCode == 0, $"exit {area.ExitCode}\n{area.StdOut}\n{area.StdErr}");
            Assert.Contains("demo area ok", area.StdOut);

            // The sample in a window, its last frame saved: the hero stands behind the house by then.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            var shot = Path.Combine(work, "behind.png");
            var sample = Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "world_map_window.lua");
            var w = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", Path.Combine(work, "app"), "--screenshot", shot, "--frames", "200", sample);
            Assert.True(w.ExitCode == 0, $"exit {w.ExitCode}\n{w.StdOut}\n{w.StdErr}");
            Assert.Contains("map 1 loaded: 60 × 40 units", w.StdOut);
            Assert.True(new FileInfo(shot).Length > 10_000, "a screenshot of the map");

            // The glade in a window: the hero starts at the map's spawn point and stands behind a tree by then.
            var glade = Path.Combine(work, "glade.png");
            var g = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", "--app", Path.Combine(work, "app"), "--screenshot", glade, "--frames", "165", Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "world_tiled_window.lua"));
            Assert.True(g.ExitCode == 0, $"exit {g.ExitCode}\n{g.StdOut}\n{g.StdErr}");
            Assert.Contains("map 2 loaded: 60 × 40 units, spawn at 6.0, 19.0", g.StdOut);
            Assert.True(new FileInfo(glade).Length > 10_000, "a screenshot of the glade");
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }
}
