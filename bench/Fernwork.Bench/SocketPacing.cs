using System.Diagnostics;

namespace Fernwork.Bench;

/// <summary>
/// The socket into a Lua handler at a game's real pace: `socket-pacing [SECONDS]`. A server floods frames;
/// the client pumps once per frame at 60 frames per second, sleeping between frames as a vsynced window does,
/// and counts what the Lua handler got per second. The tight loop (pumping without pause) is measured in
/// the same run as the baseline; prints both, their ratio and bytes allocated per frame.
/// </summary>
internal static class SocketPacing
{
    private const int FrameRate = 60;

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "socket-pacing") return false;
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        Console.WriteLine($"socket into Lua, {FrameRate} fps pacing for {seconds:0.#} s vs the tight loop (game's memory limit on, delivery budget {Fernwork.Runtime.Net.GameSocket.DeliveryBudget.TotalMilliseconds:0.#} ms)");
        foreach (var size in new[] { 16, 200 }) Run(size, seconds);
        return true;
    }

    private static void Run(int size, double seconds)
    {
        var b = new SocketLuaBenchmarks { PayloadSize = size, Trampoline = true, MemoryLimit = true };
        b.Setup();
        try
        {
            b.PumpIntoLua(); // warm up: tiering and the flood's pace
            var (tight, _) = Tight(b, seconds);
            var (paced, allocated, frames, worst) = Paced(b, seconds);
            var frameBytes = size + 4;
            Console.WriteLine(
                $"{size,3} B payload: tight loop {tight / 1e3,8:0} k msg/s ({tight * frameBytes / 1e6,6:0.0} MB/s)   " +
                $"60 fps {paced / 1e3,8:0} k msg/s ({paced * frameBytes / 1e6,6:0.0} MB/s, {paced / FrameRate,6:0} per frame, longest pump {worst:0.0} ms)   " +
                $"ratio {paced / tight:0.000}   {(double)allocated / frames:0.000} B per frame");
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static (double PerSecond, long Bytes) Tight(SocketLuaBenchmarks b, double seconds)
    {
        var start = b.Delivered;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) b.PumpOnce();
        return ((b.Delivered - start) / clock.Elapsed.TotalSeconds, 0);
    }

    private static (double PerSecond, long Bytes, long Frames, double WorstMs) Paced(SocketLuaBenchmarks b, double seconds)
    {
        var frameTicks = Stopwatch.Frequency / FrameRate;
        // Let the flood refill the kernel buffers the tight loop drained.
        Thread.Sleep(100);
        var start = b.Delivered;
        var before = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        double worst = 0;
        var t0 = Stopwatch.GetTimestamp();
        var next = t0;
        var end = t0 + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            var pumpStart = Stopwatch.GetTimestamp();
            b.PumpOnce();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(pumpStart).TotalMilliseconds);
            frames++;
            next += frameTicks;
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
        var elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return ((b.Delivered - start) / elapsed, GC.GetAllocatedBytesForCurrentThread() - before, frames, worst);
    }
}
