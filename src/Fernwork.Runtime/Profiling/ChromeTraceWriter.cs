using System.Text.Json;

namespace Fernwork.Runtime.Profiling;

/// <summary>
/// Writes a recording in the trace event format that Perfetto and chrome://tracing open: the frame's
/// phases as complete ("X") events on the main thread's track, Lua samples merged into a flame chart on
/// a second track, and counters for Lua memory and .NET collections.
/// </summary>
internal static class ChromeTraceWriter
{
    private const int Pid = 1;
    private const int EngineTid = 1;
    private const int LuaTid = 2;

    public static void Write(Stream stream, ProfileData data)
    {
        using var w = new Utf8JsonWriter(stream);
        w.WriteStartObject();
        w.WriteString("displayTimeUnit", "ms");
        w.WriteStartArray("traceEvents");
        Meta(w, "process_name", null, "fernwork");
        Meta(w, "thread_name", EngineTid, "main thread: engine phases");
        Meta(w, "thread_name", LuaTid, "main thread: Lua (sampled)");
        foreach (var s in data.Spans)
            Complete(w, s.Name, "engine", EngineTid, data.Micros(s.Start), data.Micros(s.End) - data.Micros(s.Start));
        foreach (var (name, start, end) in SampleFlames.Merge(data, LuaSampler.IntervalMs * 1000.0))
            Complete(w, name, "lua", LuaTid, start, end - start);
        foreach (var c in data.Counters)
        {
            w.WriteStartObject();
            w.WriteString("name", "memory and collections");
            w.WriteString("ph", "C");
            w.WriteNumber("ts", data.Micros(c.At));
            w.WriteNumber("pid", Pid);
            w.WriteStartObject("args");
            w.WriteNumber("Lua KB", Math.Round(c.LuaKb, 1));
            w.WriteNumber(".NET collections", c.DotnetGcs);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Meta(Utf8JsonWriter w, string kind, int? tid, string name)
    {
        w.WriteStartObject();
        w.WriteString("name", kind);
        w.WriteString("ph", "M");
        w.WriteNumber("pid", Pid);
        if (tid is { } t) w.WriteNumber("tid", t);
        w.WriteStartObject("args");
        w.WriteString("name", name);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Complete(Utf8JsonWriter w, string name, string category, int tid, double ts, double dur)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("cat", category);
        w.WriteString("ph", "X");
        w.WriteNumber("ts", Math.Round(ts, 3));
        w.WriteNumber("dur", Math.Round(Math.Max(0, dur), 3));
        w.WriteNumber("pid", Pid);
        w.WriteNumber("tid", tid);
        w.WriteEndObject();
    }
}
