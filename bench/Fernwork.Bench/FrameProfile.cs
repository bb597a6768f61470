using System.Diagnostics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;

namespace Fernwork.Bench;

/// <summary>
/// A plain run of one frame scene in a window, for a sampling profiler: `frames bare|world|ui|chat N FRAMES`
/// (e.g. under `perf record` with DOTNET_PerfMapEnabled=1). Prints the mean frame time.
/// </summary>
internal static class FrameProfile
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "frames") return false;
        var scene = args.Length > 1 ? args[1] : "world";
        var count = args.Length > 2 ? int.Parse(args[2]) : 50_000;
        var frames = args.Length > 3 ? int.Parse(args[3]) : 600;
        using var engine = new EngineTestHost();
        using var window = new WindowHost(FrameScenes.Width, FrameScenes.Height, "Fernwork frame profile");
        Application.targetFrameRate = int.MaxValue;
        using var bare = scene == "bare" ? new BareSpriteLoop(count) : null;
        if (scene == "world") FrameScenes.World(count);
        else if (scene == "ui") FrameScenes.Ui(count);
        else if (scene == "chat") FrameScenes.Chat();
        Action frame = bare is null ? () => window.Step() : bare.Draw;
        for (var i = 0; i < 30; i++) frame();
        var clock = Stopwatch.StartNew();
        var cpu = ThreadCpuMilliseconds();
        for (var i = 0; i < frames; i++) frame();
        cpu = ThreadCpuMilliseconds() - cpu;
        // Main-thread CPU time leaves out the waits for the rasteriser's own threads, which other load on the machine stretches.
        Console.WriteLine($"{scene} {count}: {clock.Elapsed.TotalMilliseconds / frames:F2} ms per frame, main thread {cpu / frames:F2} ms CPU, over {frames} frames");
        return true;
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMilliseconds()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
