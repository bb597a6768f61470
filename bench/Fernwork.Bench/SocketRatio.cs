using System.Diagnostics;

namespace Fernwork.Bench;

/// <summary>
/// The socket-into-Lua benchmark's two bridge paths in one process, interleaved round by round: `socket-ratio
/// [ROUNDS]`. For each payload size, without and with the game's memory limit, a flood into the one-native-call
/// delivery and one into the managed path are pumped in turn; prints median ns per frame, frames per second,
/// and bytes allocated per frame.
/// </summary>
internal static class SocketRatio
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "socket-ratio") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 15;
        foreach (var size in new[] { 16, 200 })
            foreach (var limited in new[] { false, true })
                RunPair(size, limited, rounds);
        return true;
    }

    // Two floods cannot share the process (a second engine host ends the first one's objects), so every
    // round sets up one path, warms it, times it, and takes it down; the two paths alternate.
    private static void RunPair(int size, bool limited, int rounds)
    {
        var n = new double[rounds];
        var m = new double[rounds];
        long allocN = 0, allocM = 0;
        for (var r = 0; r < rounds; r++)
        {
            (n[r], var a) = Round(size, limited, trampoline: true, quietSpell: r == 0);
            allocN += a;
            (m[r], a) = Round(size, limited, trampoline: false, quietSpell: r == 0);
            allocM += a;
        }
        var ratios = n.Zip(m, (x, y) => x / y).ToArray();
        Console.WriteLine($"{size,3} B{(limited ? ", memory limit" : "              ")}: one native call {Median(n),6:F1} ns ({1e3 / Median(n):F2} M/s, {(double)allocN / rounds / SocketLuaBenchmarks.FramesPerInvoke:F3} B/frame)" +
            $"   managed path {Median(m),6:F1} ns ({1e3 / Median(m):F2} M/s, {(double)allocM / rounds / SocketLuaBenchmarks.FramesPerInvoke:F3} B/frame)   ratio median {Median(ratios):F3} (fastest rounds {n.Min() / m.Min():F3})");
    }

    private static (double Ns, long Bytes) Round(int size, bool limited, bool trampoline, bool quietSpell)
    {
        var b = new SocketLuaBenchmarks { PayloadSize = size, Trampoline = trampoline, MemoryLimit = limited };
        b.Setup();
        try
        {
            b.PumpIntoLua();
            if (quietSpell) Thread.Sleep(300); // the runtime counts calls for tier-up only after a quiet spell
            b.PumpIntoLua();
            return Time(b);
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static (double Ns, long Bytes) Time(SocketLuaBenchmarks b)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.GetTimestamp();
        b.PumpIntoLua();
        var ns = Stopwatch.GetElapsedTime(clock).TotalNanoseconds / SocketLuaBenchmarks.FramesPerInvoke;
        return (ns, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
