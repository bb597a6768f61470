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

    private const int WatchCapacity = 256;
    public const int LastFrameCapacity = 64;

    private static Span[] s_Spans = [];
    private static int s_Count;
    private static int s_Depth;
    private static volatile bool s_On;
    private static bool s_Recording;
    private static bool s_Watching;
    private static readonly Span[] s_Watch = new Span[WatchCapacity];
    private static readonly Span[] s_Last = new Span[LastFrameCapacity];
    private static int s_LastCount;
    private static readonly Dictionary<Type, string> s_Names = [];

    public static bool Recording => s_Recording;

    /// <summary>
    /// Keeps the last frame's spans for the F1 overlay's phase bar (a small fixed buffer, reused every
    /// frame: no allocation), also while nothing records.
    /// </summary>
    public static bool Watching
    {
        get => s_Watching;
        set
        {
            s_Watching = value;
            if (!s_Recording)
            {
                s_Spans = s_Watch;
                s_Count = 0;
                s_Depth = 0;
            }
            s_On = s_Recording || s_Watching;
        }
    }

    /// <summary>The spans of the last complete frame (while watching or recording).</summary>
    public static ReadOnlySpan<Span> LastFrame => s_Last.AsSpan(0, s_LastCount);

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
        s_Recording = true;
        s_On = true;
    }

    /// <summary>Stops recording and hands over what was recorded (spans still open are closed now).</summary>
    public static ReadOnlySpan<Span> Stop()
    {
        s_Recording = false;
        var now = Stopwatch.GetTimestamp();
        var spans = s_Spans;
        var count = s_Count;
        for (var i = 0; i < count; i++)
            if (spans[i].End == 0) spans[i].End = now;
        // Watching goes on in its own buffer.
        s_Spans = s_Watch;
        s_Count = 0;
        s_Depth = 0;
        s_On = s_Watching;
        return spans.AsSpan(0, count);
    }

    /// <summary>Opens a span; returns its token for <see cref="End"/>, or -1 when nothing records.</summary>
    public static int Begin(string name)
    {
        if (!s_On) return -1;
        // Only watching: each frame starts the small buffer again.
        if (!s_Recording && s_Depth == 0) s_Count = 0;
        if (s_Count == s_Spans.Length)
        {
            if (!s_Recording) return -1;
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
        if (s_Depth == 0 && s_Watching)
        {
            var n = Math.Min(LastFrameCapacity, s_Count - token);
            Array.Copy(s_Spans, token, s_Last, 0, n);
            s_LastCount = n;
        }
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
