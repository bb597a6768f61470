using System.Text.Json.Nodes;

namespace Fernwork.EndToEnd;

/// <summary>`--profile FILE` writes a Chrome trace or a speedscope file of the run's frames.</summary>
public sealed class ProfilerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static string Busy => Path.Combine(FernworkCli.RepoRoot, "tests", "Fernwork.EndToEnd", "Profiling", "busy.lua");

    private static string TempFile(string suffix) => Path.Combine(Path.GetTempPath(), "fernwork-profile-" + Guid.NewGuid().ToString("N") + suffix);

    [Fact]
    public void A_chrome_trace_holds_every_frame_with_nested_phases_and_sampled_lua_lines()
    {
        var file = TempFile(".json");
        try
        {
            var r = FernworkCli.Run(Timeout, "lua", "--profile", file, Busy);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("profile of 120 frames", r.StdErr);
            var events = JsonNode.Parse(File.ReadAllText(file))!["traceEvents"]!.AsArray().Select(e => e!.AsObject()).ToList();
            var spans = events.Where(e => (string?)e["ph"] == "X" && (int?)e["tid"] == 1).ToList();
            var frames = spans.Where(e => (string?)e["name"] == "frame").ToList();
            Assert.Equal(120, frames.Count);
            foreach (var phase in new[] { "Update", "scripts: Update", "routines", "LateUpdate", "UI layout", "render", "socket pump" })
                Assert.Contains(spans, e => (string?)e["name"] == phase);
            // Every phase lies inside a frame: spans nest.
            var update = spans.First(e => (string?)e["name"] == "scripts: Update");
            Assert.Contains(frames, f => (double)f["ts"]! <= (double)update["ts"]! &&
                (double)update["ts"]! + (double)update["dur"]! <= (double)f["ts"]! + (double)f["dur"]! + 0.001);
            var lua = events.Where(e => (string?)e["ph"] == "X" && (int?)e["tid"] == 2).Select(e => (string)e["name"]!).ToList();
            Assert.Contains(lua, n => n.Contains("busy.lua:burn (busy.lua:") || n.Contains("busy.lua:burn (/"));
            Assert.Contains(events, e => (string?)e["ph"] == "C" && e["args"]?["Lua KB"] is not null);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_speedscope_file_has_balanced_phase_events_and_lua_samples()
    {
        var file = TempFile(".speedscope.json");
        try
        {
            var r = FernworkCli.Run(Timeout, "lua", "--profile", file, Busy);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var doc = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal("https://www.speedscope.app/file-format-schema.json", (string?)doc["$schema"]);
            var frames = doc["shared"]!["frames"]!.AsArray().Select(f => (string)f!["name"]!).ToList();
            var profiles = doc["profiles"]!.AsArray();
            var evented = profiles[0]!;
            Assert.Equal("evented", (string?)evented["type"]);
            var open = new Stack<int>();
            var last = 0.0;
            foreach (var e in evented["events"]!.AsArray())
            {
                var at = (double)e!["at"]!;
                Assert.True(at >= last, "events in time order");
                last = at;
                var f = (int)e["frame"]!;
                if ((string?)e["type"] == "O") open.Push(f);
                else Assert.Equal(open.Pop(), f);
            }
            Assert.Empty(open);
            var sampled = profiles[1]!;
            Assert.Equal("sampled", (string?)sampled["type"]);
            var samples = sampled["samples"]!.AsArray();
            Assert.NotEmpty(samples);
            Assert.Equal(samples.Count, sampled["weights"]!.AsArray().Count);
            Assert.Contains(samples, s => s!.AsArray().Any(i => frames[(int)i!].Contains("busy.lua:burn")));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_profile_into_a_missing_folder_is_refused_before_the_run()
    {
        var r = FernworkCli.Run(Timeout, "lua", "--profile", Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "p.json"), Busy);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("does not exist", r.StdErr);
    }
}
