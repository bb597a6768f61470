using System.Text.Json;

namespace Fernwork.Runtime.Profiling;

/// <summary>
/// Writes a recording in speedscope's own format: one evented profile of the engine's phases
/// (open and close events in microseconds) and one sampled profile of the Lua stacks (milliseconds).
/// </summary>
internal static class SpeedscopeWriter
{
    public const string Schema = "https://www.speedscope.app/file-format-schema.json";

    public static void Write(Stream stream, ProfileData data)
    {
        var frames = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int FrameOf(string name)
        {
            if (index.TryGetValue(name, out var i)) return i;
            index[name] = frames.Count;
            frames.Add(name);
            return frames.Count - 1;
        }
        var spans = data.Spans;
        var end = spans.Length > 0 ? spans.Max(s => data.Micros(s.End)) : 0;
        var events = new List<(char Type, int Frame, double At)>();
        var stack = new Stack<(int Frame, double End)>();
        foreach (var s in spans)
        {
            var start = data.Micros(s.Start);
            while (stack.Count > s.Depth)
            {
                var (f, e) = stack.Pop();
                events.Add(('C', f, e));
            }
            var frame = FrameOf(s.Name);
            events.Add(('O', frame, start));
            stack.Push((frame, data.Micros(s.End)));
        }
        while (stack.Count > 0)
        {
            var (f, e) = stack.Pop();
            events.Add(('C', f, e));
        }
        // Close events may come out of order by a tick when a child ended with its parent: keep time monotonic.
        for (var i = 1; i < events.Count; i++)
            if (events[i].At < events[i - 1].At) events[i] = events[i] with { At = events[i - 1].At };
        var samples = data.Samples.Select(s => ProfileData.FramesOf(s).Select(FrameOf).ToArray()).ToList();

        using var w = new Utf8JsonWriter(stream);
        w.WriteStartObject();
        w.WriteString("$schema", Schema);
        w.WriteString("exporter", "fernwork");
        w.WriteString("name", "fernwork profile");
        w.WriteStartObject("shared");
        w.WriteStartArray("frames");
        foreach (var f in frames)
        {
            w.WriteStartObject();
            w.WriteString("name", f);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartArray("profiles");
        w.WriteStartObject();
        w.WriteString("type", "evented");
        w.WriteString("name", "engine phases");
        w.WriteString("unit", "microseconds");
        w.WriteNumber("startValue", 0);
        w.WriteNumber("endValue", Math.Round(end, 3));
        w.WriteStartArray("events");
        foreach (var (type, frame, at) in events)
        {
            w.WriteStartObject();
            w.WriteString("type", type.ToString());
            w.WriteNumber("frame", frame);
            w.WriteNumber("at", Math.Round(at, 3));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "sampled");
        w.WriteString("name", "Lua (sampled)");
        w.WriteString("unit", "milliseconds");
        w.WriteNumber("startValue", 0);
        w.WriteNumber("endValue", data.Samples.Sum(s => s.Count) * LuaSampler.IntervalMs);
        w.WriteStartArray("samples");
        foreach (var s in samples)
        {
            w.WriteStartArray();
            foreach (var f in s) w.WriteNumberValue(f);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("weights");
        foreach (var s in data.Samples) w.WriteNumberValue(s.Count * LuaSampler.IntervalMs);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
