using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering.Backends.Raylib;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// The last lines of the engine log, drawn in a corner of the window for the developer, under a line of
/// figures (frame time, draw calls and what <see cref="OverlayStats"/> providers add) along the top.
/// </summary>
internal sealed class LogOverlay : IDisposable
{
    private const int MaxLines = 12;
    private const float StatsRefreshSeconds = 0.25f;
    private readonly System.Text.StringBuilder _statsText = new();
    private readonly OverlayPanel _statsPanel = new() { VerticalPadding = 3, Background = new Color(0f, 0f, 0f, 0.72f), TextColor = new Color(0.75f, 0.95f, 1f) };
    private string _stats = string.Empty;
    private float _statsAge = float.MaxValue;
    private float _frameTimeSum;
    private int _frameCount;
    private readonly Queue<(string Text, LogType Type)> _lines = new();
    private readonly object _lock = new();
    private readonly PhaseBar _phases = new();
    private readonly (string Text, LogType Type)[] _shown = new (string, LogType)[MaxLines];
    // The shown form of each slot and the logged text it was made from.
    private readonly (string? Text, LogType Type)[] _shownFrom = new (string?, LogType)[MaxLines];
    private readonly string[] _shownText = new string[MaxLines];
    private readonly OverlayPanel[] _panels = Enumerable.Range(0, MaxLines)
        .Select(static _ => new OverlayPanel { VerticalPadding = 1, Background = new Color(0f, 0f, 0f, 0.72f) }).ToArray();

    public LogOverlay() => Log.MessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            // Kept as logged: the shown form is made only when the overlay is drawn, so a hidden overlay
            // costs no string per line.
            _lines.Enqueue((condition, type));
            while (_lines.Count > MaxLines) _lines.Dequeue();
        }
    }

    public void Draw(RaylibGraphicsBackend g)
    {
        DrawStats(g);
        int count;
        lock (_lock)
        {
            count = 0;
            foreach (var line in _lines) _shown[count++] = line;
        }
        // One panel per line, stacked upward from the bottom edge so they read as one block.
        var bottom = g.ScreenHeight;
        for (var i = count - 1; i >= 0; i--)
        {
            var (logged, type) = _shown[i];
            if (!ReferenceEquals(_shownFrom[i].Text, logged) || _shownFrom[i].Type != type)
            {
                _shownFrom[i] = (logged, type);
                _shownText[i] = Shown(logged, type);
            }
            var text = _shownText[i];
            var panel = _panels[i];
            panel.TextColor = type switch
            {
                LogType.Warning => new Color(1f, 0.85f, 0.3f),
                LogType.Log => new Color(0.85f, 0.9f, 0.85f),
                _ => new Color(1f, 0.45f, 0.4f),
            };
            bottom -= panel.Draw(g, text, 0, bottom, g.ScreenWidth, anchorBottom: true);
        }
        _phases.Draw(g, bottom, g.FrameTime);
    }

    private static string Shown(string condition, LogType type)
    {
        var end = condition.IndexOf('\n');
        var line = end < 0 ? condition : condition[..end];
        if (line.Length > 300) line = line[..300] + "…";
        return $"[{Log.Label(type)}] {line}";
    }

    // The text is rebuilt a few times a second, so the panel lays it out again only then.
    private void DrawStats(RaylibGraphicsBackend g)
    {
        var dt = g.FrameTime;
        _frameTimeSum += dt;
        _frameCount++;
        _statsAge += dt;
        if (_statsAge >= StatsRefreshSeconds)
        {
            var ms = _frameCount > 0 ? _frameTimeSum / _frameCount * 1000f : 0f;
            var sb = _statsText.Clear();
            sb.Append("frame ").Append(ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
            if (ms > 0) sb.Append(" (").Append((int)MathF.Round(1000f / ms)).Append(" fps)");
            sb.Append("  draws ").Append(g.DrawCalls);
            OverlayStats.AppendAll(sb);
            _stats = sb.ToString();
            _statsAge = 0;
            _frameTimeSum = 0;
            _frameCount = 0;
        }
        _statsPanel.Draw(g, _stats, 0, 0, g.ScreenWidth);
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
