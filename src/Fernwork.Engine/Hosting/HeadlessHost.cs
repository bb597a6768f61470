using Fernwork.Engine.Core;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Hosting;

/// <summary>Runs the engine without a window, advancing both clocks by a fixed virtual step per frame.</summary>
public sealed class HeadlessHost : IFrameHost
{
    private readonly NullGraphicsBackend _graphics;

    public HeadlessHost(float frameDelta = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameDelta = frameDelta;
        _graphics = new NullGraphicsBackend(width, height);
        Screen.Backend = _graphics;
        Log.BindMainThread();
    }

    public float FrameDelta { get; set; }

    public IGraphicsBackend Graphics => _graphics;

    public bool Step()
    {
        if (Application.QuitRequested) return false;
        Input.Input.BeginFrame();
        EngineLoop.Step(FrameDelta);
        return !Application.QuitRequested;
    }

    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while ((maxFrames is null || frames < maxFrames) && Step()) frames++;
        return frames;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    public void RequestScreenshot(string path)
    {
    }

    public void Dispose() => _graphics.Dispose();
}
