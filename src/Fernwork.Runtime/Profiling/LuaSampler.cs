using System.Diagnostics;
using Fernwork.Lua;

namespace Fernwork.Runtime.Profiling;

/// <summary>
/// Samples the running Lua code with LuaJIT's own profiler (jit.profile) every millisecond: each sample
/// is the stack of function names with their files, the line running, and what the VM was doing
/// (interpreting, compiled code, C code, garbage collection, compiling).
/// </summary>
internal sealed class LuaSampler : IDisposable
{
    public const int IntervalMs = 1;
    public const int MaxSamples = 2_000_000;

    private const string Source = """
local record = ...
local profile = require("jit.profile")
local dumpstack = profile.dumpstack
local M = {}
function M.start(interval)
  profile.start("i" .. interval, function(thread, samples, vmstate)
    record(dumpstack(thread, "pF;", -64), dumpstack(thread, "pl", 1), samples, vmstate)
  end)
end
function M.stop() profile.stop() end
return M
""";

    /// <summary>
    /// One sample: when (Stopwatch ticks), the stack outermost first ("a;b;c", split only when written),
    /// the line, how many samples it stands for, the VM state.
    /// </summary>
    public readonly record struct Sample(long At, string Stack, string Line, int Count, char State)
    {
        public string[] Frames => Stack.Split(';', StringSplitOptions.RemoveEmptyEntries);
    }

    private readonly LuaState _lua;
    private readonly LuaTable _module;
    private readonly List<Sample> _samples = [];
    private bool _running;

    public LuaSampler(LuaState lua)
    {
        _lua = lua;
        using var record = lua.CreateFunction(Record, "profiler.record");
        using var chunk = lua.Load(System.Text.Encoding.UTF8.GetBytes(Source), "=fernwork.sampler");
        _module = chunk.Invoke<LuaFunction, LuaTable>(record);
    }

    public IReadOnlyList<Sample> Samples => _samples;

    public void Start()
    {
        using var start = _module.Get<LuaFunction>("start");
        start.Call((double)IntervalMs);
        _running = true;
    }

    public void Stop()
    {
        if (!_running || _lua.IsDisposed) return;
        _running = false;
        using var stop = _module.Get<LuaFunction>("stop");
        stop.Call();
    }

    private int Record(LuaArgs a)
    {
        if (_samples.Count >= MaxSamples) return 0;
        var stack = a.String(1) ?? "";
        var state = a.String(4) is { Length: > 0 } s ? s[0] : '?';
        _samples.Add(new Sample(Stopwatch.GetTimestamp(), stack, a.String(2) ?? "", a.Count >= 3 ? Math.Max(1, a.Int(3)) : 1, state));
        return 0;
    }

    public void Dispose()
    {
        Stop();
        _module.Dispose();
    }
}
