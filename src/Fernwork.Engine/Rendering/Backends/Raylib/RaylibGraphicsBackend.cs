using Fernwork.Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>A desktop window drawn through raylib. The only place that calls raylib.</summary>
public sealed class RaylibGraphicsBackend : IGraphicsBackend
{
    private bool _open;
    private readonly RaylibFrameRenderer _renderer = new();
    private readonly Action _renderHook;
    private readonly Platform.X11.X11RawButtons? _rawButtons;
    private readonly Action<int, bool> _onRawButton;
    private bool _cursorOnWindow;
    private RenderTexture2D? _device;
    private bool _deviceBound;

    /// <summary>The smallest window a player can drag it to: the UI needs some room in either orientation.</summary>
    public const int MinWindowWidth = 450;

    public const int MinWindowHeight = 450;

    public RaylibGraphicsBackend(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        _open = Raylib_cs.Raylib.IsWindowReady();
        if (!_open) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        _renderHook = () => _renderer.DrawFrame(ScreenWidth, ScreenHeight);
        _rawButtons = Platform.X11.X11RawButtons.TryOpen();
        _onRawButton = OnRawButton;
        // A test or a script may have installed pads of its own.
        if (Input.Input.gamepadSource is null) Input.Input.gamepadSource = _gamepads = new RaylibGamepads();
        // Copy and paste go through the desktop's clipboard while the window is open.
        Platform.Clipboard.SetPlatform(static () => Raylib_cs.Raylib.GetClipboardText_(), static text => Raylib_cs.Raylib.SetClipboardText(text));
    }

    private readonly RaylibGamepads? _gamepads;

    // Presses count only over the window; a release counts anywhere, so a drag let go outside ends.
    private void OnRawButton(int button, bool pressed)
    {
        if (pressed && !_cursorOnWindow) return;
        Input.Input.SetMouseButton(button, pressed);
    }

    public string Name => "raylib";

    /// <summary>The screen the engine draws on: the emulated device's when one is set, else the window.</summary>
    public int ScreenWidth => _device is { } d ? d.Texture.Width : Raylib_cs.Raylib.GetScreenWidth();

    public int ScreenHeight => _device is { } d ? d.Texture.Height : Raylib_cs.Raylib.GetScreenHeight();

    public int WindowWidth => Raylib_cs.Raylib.GetScreenWidth();

    public int WindowHeight => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>The desktop's scale for this window (2 on a high-density monitor).</summary>
    public float WindowScale => Raylib_cs.Raylib.GetWindowScaleDPI().X;

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool Focused => Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>Whether the window is minimised (iconified).</summary>
    public bool Minimised => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>Largest window that fits the monitor the window is on, with room for the desktop's panels.</summary>
    public (int Width, int Height) MonitorRoom()
    {
        var m = Raylib_cs.Raylib.GetCurrentMonitor();
        var w = Raylib_cs.Raylib.GetMonitorWidth(m);
        var h = Raylib_cs.Raylib.GetMonitorHeight(m);
        if (w <= 0 || h <= 0) return (1280, 720);
        return ((int)(w * 0.9f), (int)(h * 0.85f));
    }

    public void SetWindowSize(int width, int height) =>
        Raylib_cs.Raylib.SetWindowSize(Math.Max(MinWindowWidth, width), Math.Max(MinWindowHeight, height));

    /// <summary>
    /// Draws the engine's frames into an offscreen screen of this size (an emulated phone), shown scaled
    /// to fit the window and letterboxed; zero size goes back to drawing on the window.
    /// </summary>
    public void SetDeviceScreen(int width, int height)
    {
        if (_device is { } old)
        {
            if (old.Texture.Width == width && old.Texture.Height == height) return;
            Raylib_cs.Raylib.UnloadRenderTexture(old);
            _device = null;
        }
        _renderer.ScreenTarget = null;
        if (width <= 0 || height <= 0) return;
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Shape masks draw through the stencil, which raylib's targets lack.
        if (target.Id != 0 && !GlStencil.AddStencil(target.Id, target.Depth.Id, width, height))
            Log.Warning("SCREEN: the emulated screen has no stencil buffer; masks clip to their rectangles there, not to their shapes");
        _device = target;
        _renderer.ScreenTarget = target;
    }

    /// <summary>Where the emulated screen lands in the window: offset and scale (the whole window without one).</summary>
    public (float X, float Y, float Scale) DeviceViewport()
    {
        if (_device is not { } d) return (0f, 0f, 1f);
        float ww = WindowWidth, wh = WindowHeight;
        var scale = MathF.Min(ww / d.Texture.Width, wh / d.Texture.Height);
        return ((ww - d.Texture.Width * scale) / 2f, (wh - d.Texture.Height * scale) / 2f, scale);
    }

    /// <summary>
    /// Shows the emulated screen's frame in the window, letterboxed, with the safe area outlined when
    /// given. Runs once per frame, before a screenshot reads the window; nothing happens without a device.
    /// </summary>
    public void Present(Rect? safeOutline)
    {
        if (_device is not { } d || !_deviceBound) return;
        _deviceBound = false;
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        var (x, y, scale) = DeviceViewport();
        var w = d.Texture.Width;
        var h = d.Texture.Height;
        // Render textures are stored bottom-up: a negative source height shows them upright.
        Raylib_cs.Raylib.DrawTexturePro(d.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w * scale, h * scale), System.Numerics.Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        if (safeOutline is { } safe)
        {
            // The safe area is measured from the lower-left corner; the window's rows run down.
            var top = y + (h - safe.yMax) * scale;
            Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(x + safe.xMin * scale, top, safe.width * scale, safe.height * scale), 2f, new RColor(255, 64, 160, 255));
        }
    }

    public bool HasPixels => true;

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Draws the last scene frame took.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    public void SetTargetFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps);

    public void BeginFrame(Color clear)
    {
        Raylib_cs.Raylib.BeginDrawing();
        if (_device is { } d)
        {
            Raylib_cs.Raylib.BeginTextureMode(d);
            _deviceBound = true;
        }
        Raylib_cs.Raylib.ClearBackground(ToRaylib(clear));
        // The frame loop draws the scene through its render hook; an engine reset drops hooks, so re-add it.
        if (!HasRenderHook()) EngineLoop.Render += _renderHook;
    }

    public void EndFrame()
    {
        Present(null);
        Raylib_cs.Raylib.EndDrawing();
    }

    private bool HasRenderHook()
    {
        foreach (var d in Delegate.EnumerateInvocationList(EngineLoop.Render))
            if (d == _renderHook) return true;
        return false;
    }

    /// <summary>Text laid out by the UI toolkit, drawn with the glyph atlas at (x, y), y up from the bottom edge.</summary>
    public void DrawTextQuads(IList<UI.UIVertex> verts, float x, float y) =>
        _renderer.DrawQuads(verts, GlyphAtlas.Texture, x, y, ScreenHeight);

    /// <summary>A filled rectangle, (x, y) its top-left corner in window pixels from the top.</summary>
    public void FillRect(int x, int y, int width, int height, Color color) =>
        Raylib_cs.Raylib.DrawRectangle(x, y, width, height, ToRaylib(color));

    public void DrawText(string text, int x, int y, int size, Color color) =>
        Raylib_cs.Raylib.DrawText(text, x, y, size, ToRaylib(color));

    /// <summary>Reads the frame being drawn; call after everything is drawn and before <see cref="EndFrame"/>.</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Copies this frame's mouse, keys and typed text into the engine's input state.</summary>
    public void PollInput()
    {
        var h = ScreenHeight;
        var m = Raylib_cs.Raylib.GetMousePosition();
        // On an emulated screen the pointer is measured on the device, not on the letterboxed window.
        var (ox, oy, scale) = DeviceViewport();
        m = new System.Numerics.Vector2((m.X - ox) / scale, (m.Y - oy) / scale);
        Input.Input.mousePosition = new System.Numerics.Vector3(m.X, h - m.Y, 0f);
        Input.Input.mouseScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (_rawButtons is not null)
        {
            _cursorOnWindow = Raylib_cs.Raylib.IsCursorOnScreen();
            _rawButtons.Drain(_onRawButton);
        }
        else
        {
            for (var b = 0; b < 3; b++)
                Input.Input.SetMouseButton(b, Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b));
        }
        int key;
        while ((key = Raylib_cs.Raylib.GetKeyPressed()) != 0) Input.Input.SetKey(key, true);
        foreach (var k in s_Tracked)
            if (Input.Input.GetKey(k) && !Raylib_cs.Raylib.IsKeyDown((KeyboardKey)k)) Input.Input.SetKey(k, false);
        // Most frames type nothing: no builder, and the empty string.
        var typed = _typed;
        typed.Clear();
        int ch;
        while ((ch = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (ch is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        }
        Input.Input.inputString = typed.Length == 0 ? string.Empty : typed.ToString();
        if (Raylib_cs.Raylib.IsFileDropped()) Input.Input.DropFiles(Raylib_cs.Raylib.GetDroppedFiles());
    }

    private readonly System.Text.StringBuilder _typed = new();

    private static readonly int[] s_Tracked = Enum.GetValues<KeyboardKey>().Select(static k => (int)k).Where(static k => k > 0).ToArray();

    private static RColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        EngineLoop.Render -= _renderHook;
        SetDeviceScreen(0, 0);
        Platform.Clipboard.SetPlatform(null, null);
        _renderer.Dispose();
        _rawButtons?.Dispose();
        if (_gamepads is not null && ReferenceEquals(Input.Input.gamepadSource, _gamepads)) Input.Input.gamepadSource = null;
        Raylib_cs.Raylib.CloseWindow();
    }
}
