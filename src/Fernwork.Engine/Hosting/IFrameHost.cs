using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Hosting;

/// <summary>Drives the engine loop: a window that runs in real time, or a headless host with a fixed virtual step.</summary>
public interface IFrameHost : IDisposable
{
    IGraphicsBackend Graphics { get; }

    /// <summary>Runs one frame; false once the host wants to stop (window closed or quit requested).</summary>
    bool Step();

    /// <summary>Runs frames until quit, the window closes or <paramref name="maxFrames"/> have run; returns how many ran.</summary>
    int Run(int? maxFrames = null);

    /// <summary>Saves the next frame drawn as a PNG; see <see cref="IGraphicsBackend.SaveScreenshot"/>.</summary>
    void RequestScreenshot(string path);
}
