using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Raylib_cs;

namespace Fernwork.Bench;

/// <summary>
/// Whole frames in a real window (run under xvfb-run): N textured sprites through the world renderer and
/// through UI images, against a bare raylib loop drawing the same N textures at the same places, with
/// frame pacing off. One operation is one frame on the main thread; the goal is 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class FrameBenchmarks
{
    private EngineTestHost? _engine;
    private WindowHost? _window;
    private BareSpriteLoop? _bare;

    [Params(10_000, 50_000)]
    public int Sprites { get; set; }

    private void Open(Action<int> scene)
    {
        _engine = new EngineTestHost();
        _window = new WindowHost(FrameScenes.Width, FrameScenes.Height, "Fernwork frame benchmark");
        // Pacing off: as fast as the frames can be drawn.
        Application.targetFrameRate = int.MaxValue;
        scene(Sprites);
        _window.Run(3);
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        Open(static _ => { });
        _bare = new BareSpriteLoop(Sprites);
    }

    [GlobalSetup(Target = nameof(WorldSprites))]
    public void SetupWorld() => Open(FrameScenes.World);

    [GlobalSetup(Target = nameof(UiImages))]
    public void SetupUi() => Open(FrameScenes.Ui);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _window?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib() => _bare!.Draw();

    [Benchmark]
    public bool WorldSprites() => _window!.Step();

    [Benchmark]
    public bool UiImages() => _window!.Step();
}

/// <summary>The chat-like screen (texts, images, a mask, layout groups, a button) in a real window: steady-state frames.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20)]
[MedianColumn]
public class ChatFrameBenchmarks
{
    private EngineTestHost? _engine;
    private WindowHost? _window;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTestHost();
        _window = new WindowHost(FrameScenes.Width, FrameScenes.Height, "Fernwork chat frame benchmark");
        Application.targetFrameRate = int.MaxValue;
        FrameScenes.Chat();
        _window.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark]
    public bool ChatScreen() => _window!.Step();
}

/// <summary>
/// The same scenes headless (engine loop and frame building, no pixels): the allocation check that needs
/// no display. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class FrameAllocationBenchmarks
{
    private EngineTestHost? _engine;

    [Params("world", "ui", "chat", "login")]
    public string Scene { get; set; } = "world";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTestHost();
        if (Scene == "world") FrameScenes.World(10_000);
        else if (Scene == "ui") FrameScenes.Ui(10_000);
        else if (Scene == "chat") FrameScenes.Chat();
        else FrameScenes.Login();
        Step();
        Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public int Step()
    {
        _engine!.Step();
        return Fernwork.Engine.Rendering.FrameBuilder.Build(FrameScenes.Width, FrameScenes.Height).Count;
    }
}
