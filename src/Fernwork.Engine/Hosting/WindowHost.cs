using Fernwork.Engine.Core;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Backends.Raylib;

namespace Fernwork.Engine.Hosting;

/// <summary>Runs the engine in a desktop window in real time.</summary>
public sealed class WindowHost : IFrameHost, PausedFrames.IPausable
{
    private const int DesktopDefaultFrameRate = 60;
    private readonly RaylibGraphicsBackend _graphics;
    private readonly LogOverlay _overlay = new();
    private readonly ErrorPanelView _errorPanel = new();
    private readonly List<Camera> _cameras = new();
    private string? _screenshotPath;
    private int _appliedRate = int.MinValue;
    private bool _inFrame;
    private bool _reopenFrame;
    private Color _clear;

    public WindowHost(int width = 1280, int height = 720, string title = "Fernwork")
    {
        // The window library ends the process on a missing display, so ask the display first.
        if (!Platform.X11.X11Display.CanOpen()) throw new DisplayUnavailableException(Platform.X11.X11Display.Name);
        Log.BindMainThread();
        _graphics = new RaylibGraphicsBackend(width, height, title);
        Screen.Backend = _graphics;
        PausedFrames.Host = this;
    }

    public IGraphicsBackend Graphics => _graphics;

    /// <summary>Shows script errors in a panel over the game (<see cref="ErrorPanel"/>); the commands that run a game turn it on.</summary>
    public bool ShowScriptErrors { get; set; }

    /// <summary>Shows the last log lines and the frame's phases over the frame; F1 toggles it.</summary>
    public bool ShowLogOverlay
    {
        get => _showLogOverlay;
        set
        {
            _showLogOverlay = value;
            Profiling.FrameSpans.Watching = value;
        }
    }

    private bool _showLogOverlay;

    /// <summary>F2: the runtime starts or stops a profile recording.</summary>
    public static event Action? ProfileKeyPressed;

    /// <summary>Set when a requested screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    public bool Step()
    {
        if (Application.QuitRequested || _graphics.CloseRequested) return false;
        ApplyFrameRate();
        Input.Input.BeginFrame();
        _graphics.PollInput();
        if (Input.Input.GetKeyDown(290)) ShowLogOverlay = !ShowLogOverlay;
        if (Input.Input.GetKeyDown(291)) ProfileKeyPressed?.Invoke();

        Camera.GetAllCameras(_cameras);
        var clear = _cameras.Count > 0 ? _cameras[0].backgroundColor : new Color(0.08f, 0.10f, 0.12f);
        _clear = clear;
        _graphics.BeginFrame(clear);
        _inFrame = true;
        EngineLoop.Step(MathF.Min(_graphics.FrameTime, 0.25f));
        if (ShowScriptErrors) _errorPanel.Step(_graphics);
        if (ShowLogOverlay) _overlay.Draw(_graphics);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            if (!_graphics.SaveScreenshot(path)) ScreenshotError = $"cannot write screenshot {path}";
        }
        _graphics.EndFrame();
        _inFrame = false;
        return !Application.QuitRequested;
    }

    bool PausedFrames.IPausable.PausedStep()
    {
        // The interrupted frame is shown as far as it got; each paused frame then draws the scene as it stands.
        if (_inFrame)
        {
            _graphics.EndFrame();
            _inFrame = false;
            _reopenFrame = true;
        }
        _graphics.PollInput();
        if (_graphics.CloseRequested) return false;
        _graphics.BeginFrame(_clear);
        try
        {
            EngineLoop.Render?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        _graphics.EndFrame();
        return true;
    }

    void PausedFrames.IPausable.Resume()
    {
        if (!_reopenFrame) return;
        _reopenFrame = false;
        _graphics.BeginFrame(_clear);
        _inFrame = true;
    }

    bool PausedFrames.IPausable.Paced => true;

    private void ApplyFrameRate()
    {
        var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : DesktopDefaultFrameRate;
        if (rate == _appliedRate) return;
        _appliedRate = rate;
        _graphics.SetTargetFrameRate(rate);
    }

    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while ((maxFrames is null || frames < maxFrames) && Step()) frames++;
        return frames;
    }

    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void Dispose()
    {
        if (PausedFrames.Host == this) PausedFrames.Host = null;
        if (_showLogOverlay) Profiling.FrameSpans.Watching = false;
        _overlay.Dispose();
        _graphics.Dispose();
    }
}
