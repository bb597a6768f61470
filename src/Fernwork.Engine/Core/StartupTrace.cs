using System.Diagnostics;
using System.Runtime;

namespace Fernwork.Engine.Core;

/// <summary>
/// Opt-in timing of the start-up phases, for finding where a boot's time goes: with FERNWORK_TRACE_BOOT=1
/// every <see cref="Mark"/> records one line (time since the process started, since the last mark,
/// methods compiled by the JIT meanwhile, assemblies loaded), printed to standard error at
/// <see cref="Memory"/> or at exit, so that writing them does not slow the phases measured. Off, a
/// mark is one static read.
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "FERNWORK_TRACE_BOOT";

    public static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) is "1" or "true";

    private static readonly object Gate = new();
    private static readonly List<string> Lines = [];
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _startOffsetMs = double.NaN;
    private static double _lastMs;
    private static long _lastJitCount;
    private static double _lastJitMs;

    public static void Mark(string phase)
    {
        if (Enabled) Record(phase);
    }

    private static void Record(string phase)
    {
        lock (Gate)
        {
            if (double.IsNaN(_startOffsetMs))
            {
                using var self = Process.GetCurrentProcess();
                _startOffsetMs = (DateTime.Now - self.StartTime).TotalMilliseconds - Clock.Elapsed.TotalMilliseconds;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
                // Log lines are marks too: what the scripts report (a panel shown) is placed among the phases.
                Log.MessageReceivedThreaded += static (text, _, _) => Record("log: " + (text.Length > 100 ? text[..100] : text));
            }
            var now = _startOffsetMs + Clock.Elapsed.TotalMilliseconds;
            var jitCount = System.Runtime.JitInfo.GetCompiledMethodCount();
            var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            Lines.Add(FormattableString.Invariant(
                $"[boot] {now,7:0.0} ms  +{now - _lastMs,6:0.0} ms  jit +{jitCount - _lastJitCount} methods {jitMs - _lastJitMs:0.0} ms  {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies  {phase}"));
            _lastMs = now;
            _lastJitCount = jitCount;
            _lastJitMs = jitMs;
        }
    }

    private static void Flush()
    {
        lock (Gate)
        {
            foreach (var line in Lines) Console.Error.WriteLine(line);
            Lines.Clear();
        }
    }

    /// <summary>Prints the marks so far, then the managed heap and the process's memory (at exit, when tracing).</summary>
    public static void Memory(string when)
    {
        if (!Enabled) return;
        Mark(when);
        Flush();
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"[boot] memory {when}: managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB (committed after the last collection {info.TotalCommittedBytes / 1048576.0:0.0} MB), total allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, server {GCSettings.IsServerGC}, textures uploaded {Rendering.GpuMemory.Textures} ({Rendering.GpuMemory.Bytes / 1048576.0:0.0} MB), resident {self.WorkingSet64 / 1048576.0:0.0} MB, peak {self.PeakWorkingSet64 / 1048576.0:0.0} MB, jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms"));
    }
}
