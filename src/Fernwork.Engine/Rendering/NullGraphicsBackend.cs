namespace Fernwork.Engine.Rendering;

/// <summary>The headless backend: a screen size and no pixels.</summary>
public sealed class NullGraphicsBackend(int width = 1280, int height = 720) : IGraphicsBackend
{
    public string Name => "null";

    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public bool HasPixels => false;

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
