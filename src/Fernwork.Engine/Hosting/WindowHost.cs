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

    private DeviceScreen? _device;
    private bool _portrait;
    private double _backgroundUntil = double.NegativeInfinity;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>F3 outlines the emulated screen's safe area.</summary>
    public const int SafeAreaKey = 292;

    /// <summary>F4 turns the emulated device between portrait and landscape.</summary>
    public const int RotateKey = 293;

    /// <summary>Frames per second while the application is in the background.</summary>
    public int BackgroundFrameRate { get; set; } = 10;

    /// <summary>The mouse also arrives as touches (Ctrl at the press adds a mirrored second finger).</summary>
    public bool MouseAsTouches { get; set; } = true;

    /// <summary>Outline the emulated screen's safe area (F3 toggles it).</summary>
    public bool ShowSafeArea { get; set; }

    /// <summary>The phone or tablet screen the window emulates, if any.</summary>
    public DeviceScreen? Device => _device;

    /// <summary>Whether the emulated device is held upright.</summary>
    public bool Portrait => _portrait;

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

    /// <summary>Draw calls of the last frame's scene (one per batch; the host's own panels not counted).</summary>
    public int LastDrawCalls => _graphics.DrawCalls;

    /// <summary>Wall time of the last frame up to the swap: input, scripts and issuing its draws, without the wait for the next frame.</summary>
    public double LastFrameWorkMilliseconds { get; private set; }

    /// <summary>After each frame is shown (for figures such as `play --frame-stats`).</summary>
    public event Action? FrameShown;

    /// <summary>
    /// Emulates a device screen: the engine draws at its pixel size, the window shows it scaled to fit the
    /// monitor and letterboxed, and the safe area, density and orientation the scripts read are the device's.
    /// Null goes back to the plain window.
    /// </summary>
    public void UseDevice(DeviceScreen? device)
    {
        _device = device;
        if (device is null)
        {
            _graphics.SetDeviceScreen(0, 0);
            Screen.ResetDevice();
            return;
        }
        // Shown at first so the notch is plain to see; F3 hides it.
        ShowSafeArea = device.PortraitInsets != ScreenInsets.None || device.LandscapeInsets != ScreenInsets.None;
        Orient(device.StartsInPortrait);
    }

    /// <summary>Turns the emulated device a quarter turn (portrait ↔ landscape), as the player would turn the phone.</summary>
    public void Rotate()
    {
        if (_device is null) return;
        Orient(!_portrait);
    }

    private void Orient(bool portrait)
    {
        var d = _device!;
        _portrait = portrait;
        var (w, h) = d.SizeIn(portrait);
        _graphics.SetDeviceScreen(w, h);
        ApplyDeviceReadings();
        var (roomW, roomH) = _graphics.MonitorRoom();
        var scale = MathF.Min(1f, MathF.Min((float)roomW / w, (float)roomH / h));
        _graphics.SetWindowSize((int)(w * scale), (int)(h * scale));
    }

    // The engine resets the safe area with the scene; the device's readings are put back every frame.
    private void ApplyDeviceReadings()
    {
        if (_device is not { } d) return;
        Screen.safeArea = d.SafeAreaIn(_portrait);
        Screen.orientation = DeviceScreen.OrientationOf(_portrait);
        Screen.dpi = d.Dpi;
    }

    /// <summary>Resizes the window as a player dragging its border would (never below the minimum size).</summary>
    public void ResizeWindow(int width, int height) => _graphics.SetWindowSize(width, height);

    /// <summary>Test hook: the application goes to the background now and comes back after this many seconds.</summary>
    public void SimulateBackground(double seconds)
    {
        _backgroundUntil = _clock.Elapsed.TotalSeconds + Math.Max(0, seconds);
        Log.Info($"background trip of {seconds:0.###} s (--background)");
    }

    private void PollLifecycle()
    {
        var simulated = _clock.Elapsed.TotalSeconds < _backgroundUntil;
        // Xvfb and some window managers never give a focus: only a real focus loss counts, once focus was seen.
        if (_graphics.Focused) _seenFocus = true;
        var away = simulated || _graphics.Minimised || (_seenFocus && !_graphics.Focused);
        if (away != Application.isPaused) Application.SetInBackground(away);
    }

    private bool _seenFocus;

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
        var started = _clock.Elapsed.TotalMilliseconds;
        PollLifecycle();
        ApplyFrameRate();
        Input.Input.BeginFrame();
        _graphics.PollInput();
        Input.Input.PollGamepads();
        if (MouseAsTouches) Input.MouseTouches.Emulate(_graphics.ScreenWidth, _graphics.ScreenHeight);
        if (Input.Input.GetKeyDown(290)) ShowLogOverlay = !ShowLogOverlay;
        if (Input.Input.GetKeyDown(291)) ProfileKeyPressed?.Invoke();
        if (Input.Input.GetKeyDown(SafeAreaKey)) ShowSafeArea = !ShowSafeArea;
        if (Input.Input.GetKeyDown(RotateKey)) Rotate();
        if (_device is null) Screen.dpi = Screen.DesktopDpi * MathF.Max(1f, _graphics.WindowScale);
        ApplyDeviceReadings();

        Camera.GetAllCameras(_cameras);
        var clear = _cameras.Count > 0 ? _cameras[0].backgroundColor : new Color(0.08f, 0.10f, 0.12f);
        _clear = clear;
        _graphics.BeginFrame(clear);
        _inFrame = true;
        EngineLoop.Step(MathF.Min(_graphics.FrameTime, 0.25f));
        if (ShowScriptErrors) _errorPanel.Step(_graphics);
        if (ShowLogOverlay) _overlay.Draw(_graphics);
        _graphics.Present(ShowSafeArea && _device is not null ? Screen.safeArea : null);
        LastFrameWorkMilliseconds = _clock.Elapsed.TotalMilliseconds - started;
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            if (!_graphics.SaveScreenshot(path)) ScreenshotError = $"cannot write screenshot {path}";
        }
        _graphics.EndFrame();
        _inFrame = false;
        FrameShown?.Invoke();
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
        // In the background a phone app barely runs: keep the socket and timers going at a trickle.
        if (Application.isPaused) rate = Math.Min(rate, Math.Max(1, BackgroundFrameRate));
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
