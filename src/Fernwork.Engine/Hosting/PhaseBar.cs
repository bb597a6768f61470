using System.Diagnostics;
using Fernwork.Engine.Profiling;
using Fernwork.Engine.Rendering.Backends.Raylib;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// The F1 overlay's bar of the last frame's phases, above the log lines: one coloured segment per phase, as wide as its share
/// of a 60 fps frame (16.7 ms across the window), with the phases and their times written under it a few
/// times a second.
/// </summary>
internal sealed class PhaseBar
{
    private const int Height = 10;
    private const double FullWidthMs = 1000.0 / 60.0;
    private const float RefreshSeconds = 0.25f;

    private static readonly Color[] Colours =
    [
        new(0.35f, 0.75f, 1f), new(1f, 0.7f, 0.3f), new(0.5f, 0.9f, 0.45f), new(0.95f, 0.45f, 0.55f),
        new(0.75f, 0.6f, 1f), new(1f, 0.9f, 0.4f), new(0.4f, 0.9f, 0.85f), new(0.9f, 0.55f, 0.9f),
    ];

    private readonly OverlayPanel _panel = new() { VerticalPadding = 2, Background = new Color(0f, 0f, 0f, 0.72f), TextColor = new Color(0.85f, 0.9f, 1f), FontSize = 14 };
    private readonly System.Text.StringBuilder _text = new();
    private string _label = "";
    private float _age = float.MaxValue;

    /// <summary>Draws the label and, above it, the bar, upward from <paramref name="bottom"/> (pixels from the window's top).</summary>
    /// <returns>The height drawn.</returns>
    public int Draw(RaylibGraphicsBackend g, int bottom, float dt)
    {
        var spans = FrameSpans.LastFrame;
        if (spans.Length == 0) return 0;
        var labelHeight = _panel.Draw(g, _label, 0, bottom, g.ScreenWidth, anchorBottom: true);
        var top = bottom - labelHeight - Height;
        g.FillRect(0, top, g.ScreenWidth, Height, new Color(0f, 0f, 0f, 0.6f));
        var pixelsPerMs = g.ScreenWidth / FullWidthMs;
        var x = 0.0;
        var c = 0;
        foreach (var s in spans)
        {
            if (s.Depth != 1) continue;
            var ms = Ms(s);
            var w = ms * pixelsPerMs;
            if (w >= 1) g.FillRect((int)x, top, Math.Max(1, (int)w), Height, Colours[c % Colours.Length]);
            x += w;
            c++;
        }
        _age += dt;
        if (_age >= RefreshSeconds)
        {
            _age = 0;
            var sb = _text.Clear();
            foreach (var s in spans)
            {
                if (s.Depth != 1 || Ms(s) < 0.05) continue;
                if (sb.Length > 0) sb.Append("  ");
                sb.Append(s.Name).Append(' ').Append(Ms(s).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
            }
            _label = sb.ToString();
        }
        return Height + labelHeight;
    }

    private static double Ms(in FrameSpans.Span s) => (s.End - s.Start) * 1000.0 / Stopwatch.Frequency;
}
