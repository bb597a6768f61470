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
    private Raylib_cs.Texture2D _bareTexture;
    private System.Numerics.Vector2[] _positions = [];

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
        var checker = FrameScenes.Checker();
        unsafe
        {
            fixed (Fernwork.Engine.Color32* p = checker.RawPixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = checker.width,
                    Height = checker.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // Our rows run bottom-up; raylib's top-down. A checker looks the same either way.
                _bareTexture = Raylib.LoadTextureFromImage(image);
                // Sampled as the engine samples its textures (bilinear, repeat), so both loops fill alike.
                Raylib.SetTextureFilter(_bareTexture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_bareTexture, TextureWrap.Repeat);
            }
        }
        _positions = FrameScenes.Positions(Sprites);
        Raylib.SetTargetFPS(0);
    }

    [GlobalSetup(Target = nameof(WorldSprites))]
    public void SetupWorld() => Open(FrameScenes.World);

    [GlobalSetup(Target = nameof(UiImages))]
    public void SetupUi() => Open(FrameScenes.Ui);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_bareTexture.Id != 0) Raylib.UnloadTexture(_bareTexture);
        _window?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(25, 25, 25, 255));
        var tex = _bareTexture;
        var white = Color.White;
        foreach (var p in _positions)
            Raylib.DrawTexture(tex, (int)p.X, FrameScenes.Height - FrameScenes.SpriteSize - (int)p.Y, white);
        Raylib.EndDrawing();
    }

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

    [Params("world", "ui", "chat")]
    public string Scene { get; set; } = "world";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTestHost();
        if (Scene == "world") FrameScenes.World(10_000);
        else if (Scene == "ui") FrameScenes.Ui(10_000);
        else FrameScenes.Chat();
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
