using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Everything a layout depends on besides the string; equal settings and text give the same layout.</summary>
public record struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>The rect size in generator pixels; 0 on an axis means unbounded.</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
}

/// <summary>One laid-out line: the first character's index in the source, its top (y up) and height.</summary>
public readonly record struct UILineInfo(int startCharIdx, float topY, float height);

/// <summary>Where one character of the source sits after layout: its pen position (x, and the top of its line) and its advance.</summary>
public readonly record struct UICharInfo(Vector2 cursorPos, float charWidth);
