using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering.Backends.Raylib;

namespace Fernwork.Engine.Hosting;

/// <summary>The last lines of the engine log, drawn in a corner of the window for the developer.</summary>
internal sealed class LogOverlay : IDisposable
{
    private const int MaxLines = 12;
    private readonly Queue<(string Text, LogType Type)> _lines = new();
    private readonly object _lock = new();

    public LogOverlay() => Log.MessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            // The default raylib font has Latin glyphs only; other text shows as '?'.
            var line = new string(condition.Split('\n')[0].Select(static c => c < 128 ? c : '?').ToArray());
            _lines.Enqueue(($"[{Log.Label(type)}] {line}", type));
            while (_lines.Count > MaxLines) _lines.Dequeue();
        }
    }

    public void Draw(RaylibGraphicsBackend g)
    {
        (string, LogType)[] lines;
        lock (_lock) lines = _lines.ToArray();
        var y = g.ScreenHeight - 18 * lines.Length - 8;
        foreach (var (text, type) in lines)
        {
            var color = type switch
            {
                LogType.Warning => new Color(1f, 0.85f, 0.3f),
                LogType.Log => new Color(0.85f, 0.9f, 0.85f),
                _ => new Color(1f, 0.45f, 0.4f),
            };
            g.DrawText(text, 10, y, 16, color);
            y += 18;
        }
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
