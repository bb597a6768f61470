namespace Fernwork.Engine.Rendering;

/// <summary>
/// Where frames are drawn. The window backend draws pixels; the null backend keeps every
/// setting and skips the pixels, so everything but drawing runs the same in tests.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    string Name { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>False when the backend has no pixels (headless).</summary>
    bool HasPixels { get; }

    /// <summary>Saves what the current frame shows as a PNG; false when there are no pixels or the write failed.</summary>
    bool SaveScreenshot(string path);
}
