using System.Diagnostics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Profiling;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Profiling;

/// <summary>
/// Records frames into a profile file: the engine's phases and the services' own steps as nested
/// spans, the Lua code by sampling, and per-frame memory counters. A file name ending in
/// ".speedscope.json" is written in speedscope's format, anything else as a Chrome trace (Perfetto,
/// chrome://tracing). --profile records the whole run; F2 in a window starts and stops a recording.
/// </summary>
public sealed class FrameProfiler
{
    public const string SpeedscopeSuffix = ".speedscope.json";

    private readonly List<ProfileData.Counter> _counters = [];
    private LuaSampler? _sampler;

    private FrameProfiler(string path) => Path = path;

    /// <summary>The recording under way, if any.</summary>
    public static FrameProfiler? Current { get; private set; }

    public string Path { get; }

    static FrameProfiler()
    {
        // The services that get a span of their own inside the frame step that runs them.
        FrameSpans.Name(typeof(LuaManager), "scripts: Update");
        FrameSpans.Name(typeof(LuaLooper), "scripts: beats, coroutines and timers");
        FrameSpans.Name(typeof(NetworkManager), "socket pump");
        FrameSpans.Name(typeof(ResourceManager), "bundle loads");
        FrameSpans.Name(typeof(WebManager), "web callbacks");
        FrameSpans.Name(typeof(TimerManager), "timers");
        FrameSpans.Name(typeof(Fernwork.Engine.UI.EventSystem), "event system");
        FrameSpans.Name(typeof(World.Map), "map: blocks and draw order");
    }

    /// <summary>Starts recording (into <paramref name="path"/> when stopped); the Lua state of the running game is sampled too.</summary>
    public static FrameProfiler Start(string path)
    {
        if (Current is not null) throw new InvalidOperationException("a profile is being recorded already");
        var p = new FrameProfiler(System.IO.Path.GetFullPath(path));
        Current = p;
        FrameSpans.Start();
        EngineLoop.FrameEnded += p.CountFrame;
        if (LuaManager.GetMainState() is { IsDisposed: false } lua) p.AttachLua(lua);
        return p;
    }

    /// <summary>Samples a Lua state created while recording (the script host calls this).</summary>
    public void AttachLua(LuaState lua)
    {
        _sampler?.Dispose();
        _sampler = null;
        try
        {
            _sampler = new LuaSampler(lua);
            _sampler.Start();
        }
        catch (LuaException e)
        {
            Log.Warning($"PROFILE: Lua is not sampled: {e.Message}");
            _sampler = null;
        }
    }

    private void CountFrame()
    {
        var kb = LuaManager.GetMainState() is { IsDisposed: false } lua ? lua.MemoryKb : 0;
        _counters.Add(new ProfileData.Counter(Stopwatch.GetTimestamp(), kb, GC.CollectionCount(0)));
    }

    /// <summary>Stops recording and writes the file; returns a one-line summary.</summary>
    public string Stop()
    {
        EngineLoop.FrameEnded -= CountFrame;
        if (Current == this) Current = null;
        var startedAt = FrameSpans.StartedAt;
        var spans = FrameSpans.Stop().ToArray();
        IReadOnlyList<LuaSampler.Sample> samples = [];
        if (_sampler is { } s)
        {
            try
            {
                s.Stop();
            }
            catch (LuaException)
            {
                // The state went away with the run; its samples are kept.
            }
            samples = s.Samples;
        }
        var data = new ProfileData(spans, samples, _counters, startedAt);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (var file = File.Create(Path))
        {
            if (Path.EndsWith(SpeedscopeSuffix, StringComparison.OrdinalIgnoreCase)) SpeedscopeWriter.Write(file, data);
            else ChromeTraceWriter.Write(file, data);
        }
        _sampler?.Dispose();
        _sampler = null;
        var cut = FrameSpans.Truncated ? $" (stopped taking spans at {FrameSpans.MaxSpans})" : "";
        return $"profile of {data.FrameCount} frames, {spans.Length} spans, {samples.Count} Lua samples written to {Path}{cut}";
    }
}
