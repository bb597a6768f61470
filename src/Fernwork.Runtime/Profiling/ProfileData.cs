using System.Diagnostics;
using Fernwork.Engine.Profiling;

namespace Fernwork.Runtime.Profiling;

/// <summary>What one recording holds: the frame spans, the Lua samples, and per-frame counters.</summary>
internal sealed class ProfileData(FrameSpans.Span[] spans, IReadOnlyList<LuaSampler.Sample> samples, IReadOnlyList<ProfileData.Counter> counters, long startedAt)
{
    /// <summary>Counters read at the end of each frame: Lua memory and .NET collections so far.</summary>
    public readonly record struct Counter(long At, double LuaKb, int DotnetGcs);

    public FrameSpans.Span[] Spans { get; } = spans;

    public IReadOnlyList<LuaSampler.Sample> Samples { get; } = samples;

    public IReadOnlyList<Counter> Counters { get; } = counters;

    public long StartedAt { get; } = startedAt;

    /// <summary>Microseconds since the recording started.</summary>
    public double Micros(long ticks) => (ticks - StartedAt) * 1e6 / Stopwatch.Frequency;

    public int FrameCount => Spans.Count(s => s.Depth == 0 && s.Name == "frame");

    /// <summary>The leaf frame's shown name: the function, with the line that ran; GC time shows as such.</summary>
    public static string[] FramesOf(LuaSampler.Sample s)
    {
        var frames = s.Frames;
        if (frames.Length == 0) frames = ["(unknown)"];
        if (s.Line.Length > 0) frames[^1] = $"{frames[^1]} ({s.Line})";
        if (s.State == 'G') frames = [.. frames, "(garbage collection)"];
        else if (s.State == 'J') frames = [.. frames, "(JIT compiler)"];
        return frames;
    }
}
