using Fernwork.Engine.Rendering.Backends.Raylib;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// The in-window panel that shows a script error (message and traceback) over the game, so a failed
/// script is seen instead of a frozen screen. Ctrl+C copies the whole text, Esc closes the panel, and
/// the runtime clears it when fixed scripts are reloaded. A headless run draws nothing.
/// </summary>
public static class ErrorPanel
{
    private static readonly object s_Lock = new();
    private static string? s_Text;
    private static int s_Repeats;

    /// <summary>The text shown now (title, message, traceback), or null when the panel is closed.</summary>
    public static string? Text
    {
        get
        {
            lock (s_Lock) return s_Text;
        }
    }

    /// <summary>Shows an error; the same error again only counts up, so a failing frame function does not flicker.</summary>
    public static void Show(string where, string message, string traceback)
    {
        var text = $"Script error in {where}\n{message}" + (traceback.Length > 0 ? "\n" + traceback.Trim() : string.Empty);
        if (text.Length > 6000) text = text[..6000] + "\n…";
        lock (s_Lock)
        {
            if (text == s_Text)
            {
                s_Repeats++;
                return;
            }
            s_Text = text;
            s_Repeats = 0;
        }
    }

    public static void Clear()
    {
        lock (s_Lock)
        {
            s_Text = null;
            s_Repeats = 0;
        }
    }

    /// <summary>The panel as the window draws it: the error, how often it repeated, and the keys.</summary>
    internal static string? Display
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Text is null) return null;
                var repeats = s_Repeats > 0 ? $" (and {s_Repeats} more times)" : string.Empty;
                return s_Text + $"\n\n{repeats.Trim()}{(repeats.Length > 0 ? " · " : "")}Ctrl+C copies this text · Esc closes";
            }
        }
    }
}

/// <summary>Draws <see cref="ErrorPanel"/> and takes its keys; part of the window host.</summary>
internal sealed class ErrorPanelView
{
    private readonly OverlayPanel _panel = new() { FontSize = 16, Padding = 14, Background = new Color(0.16f, 0.02f, 0.02f, 0.9f), TextColor = new Color(1f, 0.92f, 0.9f) };
    private string? _shown;

    public void Step(RaylibGraphicsBackend g)
    {
        var display = ErrorPanel.Display;
        if (display is null) return;
        // Keep the reference while the text is the same, so the layout is reused.
        if (_shown != display) _shown = display;
        const int escape = 256, c = 67, leftControl = 341, rightControl = 345;
        if (Input.Input.GetKeyDown(escape))
        {
            ErrorPanel.Clear();
            return;
        }
        if (Input.Input.GetKeyDown(c) && (Input.Input.GetKey(leftControl) || Input.Input.GetKey(rightControl)))
            Platform.Clipboard.text = ErrorPanel.Text ?? string.Empty;
        var margin = Math.Max(8, g.ScreenWidth / 20);
        _panel.Draw(g, _shown, margin, margin, g.ScreenWidth - 2 * margin);
    }
}
