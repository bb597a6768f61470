using System.Diagnostics;
using System.Runtime;

namespace Fernwork.Engine.Core;

/// <summary>
/// Opt-in timing of the start-up phases, for finding where a boot's time goes: with FERNWORK_TRACE_BOOT=1
/// every <see cref="Mark"/> prints one line to standard error (time since the process started, since
/// the last mark, methods compiled by the JIT meanwhile). Off, a mark is one static read.
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "FERNWORK_TRACE_BOOT";

    public static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) is "1" or "true";

    private static readonly object Gate = new();
    private static double _lastMs;
    private static long _lastJitCount;
    private static double _lastJitMs;

    public static void Mark(string phase)
    {
        if (Enabled) Write(phase);
    }

    private static void Write(string phase)
    {
        lock (Gate)
        {
            var now = SinceProcessStartMs();
            var jitCount = System.Runtime.JitInfo.GetCompiledMethodCount();
            var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"[boot] {now,7:0.0} ms  +{now - _lastMs,6:0.0} ms  jit +{jitCount - _lastJitCount} methods {jitMs - _lastJitMs:0.0} ms  {phase}"));
            _lastMs = now;
            _lastJitCount = jitCount;
            _lastJitMs = jitMs;
        }
    }

    /// <summary>Prints the managed heap and the process's memory (at exit, when tracing).</summary>
    public static void Memory(string when)
    {
        if (!Enabled) return;
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"[boot] memory {when}: heap {info.HeapSizeBytes / 1048576.0:0.0} MB, committed {info.TotalCommittedBytes / 1048576.0:0.0} MB, total allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, server {GCSettings.IsServerGC}, resident {self.WorkingSet64 / 1048576.0:0.0} MB, peak {self.PeakWorkingSet64 / 1048576.0:0.0} MB, jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms"));
    }

    private static double SinceProcessStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
