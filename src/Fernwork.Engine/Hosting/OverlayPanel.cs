using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Backends.Raylib;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// A block of text on a translucent panel, drawn by the window host over the finished frame and
/// outside the scene (scripts never see it). Text goes through the UI toolkit's layout and the glyph
/// atlas, so every script the game's fonts cover shows, Chinese included.
/// </summary>
internal sealed class OverlayPanel
{
    private readonly TextGenerator _generator = new();
    private string? _laidOut;
    private int _laidOutWidth;
    private Color _laidOutColor;

    public int FontSize { get; init; } = 16;

    public int Padding { get; init; } = 8;

    public Color Background { get; init; } = new(0f, 0f, 0f, 0.72f);

    /// <summary>Padding above and below the text; <see cref="Padding"/> when not set.</summary>
    public int? VerticalPadding { get; init; }

    public Color TextColor { get; set; } = Color.white;

    /// <summary>Whether colour and size tags in the text are markup (false for text from outside, such as log lines).</summary>
    public bool RichText { get; init; }

    /// <summary>Draws <paramref name="richText"/> wrapped to <paramref name="width"/>, its top-left corner at (x, top) in pixels from the window's top.</summary>
    /// <returns>The panel's height.</returns>
    public int Draw(RaylibGraphicsBackend g, string text, int x, int top, int width, bool anchorBottom = false)
    {
        if (DefaultFonts.Default is not { } font) return 0;
        var inner = Math.Max(16, width - 2 * Padding);
        var vpad = VerticalPadding ?? Padding;
        if (!ReferenceEquals(text, _laidOut) || inner != _laidOutWidth || _laidOutColor != TextColor)
        {
            _generator.Populate(text, new TextGenerationSettings
            {
                font = font,
                color = TextColor,
                fontSize = FontSize,
                lineSpacing = 1f,
                richText = RichText,
                scaleFactor = 1f,
                textAnchor = TextAnchor.UpperLeft,
                horizontalOverflow = HorizontalWrapMode.Wrap,
                verticalOverflow = VerticalWrapMode.Overflow,
                generationExtents = new Vector2(inner, 0f),
                pivot = new Vector2(0f, 1f),
            });
            _laidOut = text;
            _laidOutWidth = inner;
            _laidOutColor = TextColor;
        }
        var height = (int)MathF.Ceiling(_generator.extents.Y) + 2 * vpad;
        if (anchorBottom) top -= height;
        g.FillRect(x, top, width, height, Background);
        // Quads are y up around the pivot at the text's top-left corner.
        g.DrawTextQuads(_generator.verts, x + Padding, g.ScreenHeight - (top + vpad));
        return height;
    }
}
