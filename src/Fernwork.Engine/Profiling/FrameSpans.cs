using System.Diagnostics;

namespace Fernwork.Engine.Profiling;

/// <summary>
/// Nested timed spans of the frame (engine phases, and the services that name themselves), recorded
/// only while a profile is being taken. When nothing records, <see cref="Begin"/> and <see cref="End"/>
/// are a flag test: no clock read, no allocation. Recording keeps at most <see cref="MaxSpans"/> spans
/// and then stops taking new ones, so a forgotten recording cannot eat the memory.
/// </summary>
public static class FrameSpans
{
    public const int MaxSpans = 4_000_000;

    /// <summary>One span: what ran, from when to when (Stopwatch ticks), how deep in the frame's nesting.</summary>
    public struct Span
    {
        public string Name;
        public long Start;
        public long End;
        public int Depth;
    }

    private static Span[] s_Spans = [];
    private static int s_Count;
    private static int s_Depth;
    private static volatile bool s_On;
    private static readonly Dictionary<Type, string> s_Names = [];

    public static bool Recording => s_On;

    /// <summary>Whether the span limit was reached during this recording.</summary>
    public static bool Truncated { get; private set; }

    /// <summary>Ticks of the recording's start, the zero of its timeline.</summary>
    public static long StartedAt { get; private set; }

    public static void Start()
    {
        s_Spans = new Span[64 * 1024];
        s_Count = 0;
        s_Depth = 0;
        Truncated = false;
        StartedAt = Stopwatch.GetTimestamp();
        s_On = true;
    }

    /// <summary>Stops recording and hands over what was recorded (spans still open are closed now).</summary>
    public static ReadOnlySpan<Span> Stop()
    {
        s_On = false;
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < s_Count; i++)
            if (s_Spans[i].End == 0) s_Spans[i].End = now;
        return s_Spans.AsSpan(0, s_Count);
    }

    /// <summary>Opens a span; returns its token for <see cref="End"/>, or -1 when nothing records.</summary>
    public static int Begin(string name)
    {
        if (!s_On) return -1;
        if (s_Count == s_Spans.Length)
        {
            if (s_Count >= MaxSpans)
            {
                Truncated = true;
                return -1;
            }
            Array.Resize(ref s_Spans, Math.Min(MaxSpans, s_Spans.Length * 2));
        }
        var i = s_Count++;
        s_Spans[i] = new Span { Name = name, Start = Stopwatch.GetTimestamp(), Depth = s_Depth++ };
        return i;
    }

    public static void End(int token)
    {
        if (token < 0 || !s_On || token >= s_Count) return;
        s_Spans[token].End = Stopwatch.GetTimestamp();
        s_Depth = s_Spans[token].Depth;
    }

    /// <summary>
    /// Gives a behaviour type a span of its own inside the frame step that calls it ("socket pump").
    /// Called at start-up on the main thread, before frames run.
    /// </summary>
    public static void Name(Type behaviour, string spanName)
    {
        lock (s_Names) s_Names[behaviour] = spanName;
    }

    /// <summary>The span name of a behaviour type, or null when it runs inside its phase's span.</summary>
    public static string? NameOf(Type behaviour) => s_Names.GetValueOrDefault(behaviour);
}
