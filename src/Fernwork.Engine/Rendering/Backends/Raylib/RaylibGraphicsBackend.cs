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

    public RaylibGraphicsBackend(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        _open = Raylib_cs.Raylib.IsWindowReady();
        if (!_open) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _renderHook = () => _renderer.DrawFrame(ScreenWidth, ScreenHeight);
        _rawButtons = Platform.X11.X11RawButtons.TryOpen();
        _onRawButton = OnRawButton;
    }

    // Presses count only over the window; a release counts anywhere, so a drag let go outside ends.
    private void OnRawButton(int button, bool pressed)
    {
        if (pressed && !_cursorOnWindow) return;
        Input.Input.SetMouseButton(button, pressed);
    }

    public string Name => "raylib";

    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    public bool HasPixels => true;

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Draws the last scene frame took.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    public void SetTargetFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps);

    public void BeginFrame(Color clear)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRaylib(clear));
        // The frame loop draws the scene through its render hook; an engine reset drops hooks, so re-add it.
        if (!HasRenderHook()) EngineLoop.Render += _renderHook;
    }

    public void EndFrame() => Raylib_cs.Raylib.EndDrawing();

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
        _renderer.Dispose();
        _rawButtons?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
