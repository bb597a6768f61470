namespace Fernwork.Runtime.Profiling;

/// <summary>
/// Turns the Lua samples into nested time spans: consecutive samples that share the outer part of
/// their stack share its spans, so a function that ran for 30 samples is one 30 ms span. A gap of more
/// than a few intervals (Lua was not running) closes everything.
/// </summary>
internal static class SampleFlames
{
    public static IEnumerable<(string Name, double Start, double End)> Merge(ProfileData data, double intervalMicros)
    {
        var open = new List<(string Name, double Start)>();
        var last = double.NegativeInfinity;
        var result = new List<(string, double, double)>();
        void CloseFrom(int depth, double at)
        {
            for (var i = open.Count - 1; i >= depth; i--)
            {
                result.Add((open[i].Name, open[i].Start, at));
                open.RemoveAt(i);
            }
        }
        foreach (var s in data.Samples)
        {
            var at = data.Micros(s.At);
            var frames = ProfileData.FramesOf(s);
            if (at - last > 3 * intervalMicros) CloseFrom(0, last + intervalMicros);
            // The sample stands for the time since the previous one, up to its count of intervals.
            var start = Math.Max(last, at - s.Count * intervalMicros);
            if (double.IsNegativeInfinity(last) || open.Count == 0) start = at - s.Count * intervalMicros;
            var common = 0;
            while (common < open.Count && common < frames.Length && open[common].Name == frames[common]) common++;
            CloseFrom(common, start);
            for (var i = common; i < frames.Length; i++) open.Add((frames[i], start));
            last = at;
        }
        CloseFrom(0, last + intervalMicros);
        return result;
    }
}
