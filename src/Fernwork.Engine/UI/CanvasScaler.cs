using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How a scaled canvas meets a screen of another shape than its reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>Grow the canvas so the whole reference resolution fits on any screen shape (nothing falls off an edge).</summary>
    Expand,

    /// <summary>Shrink the canvas so it never exceeds the reference resolution in either direction.</summary>
    Shrink,
}

/// <summary>Chooses the canvas scale factor: constant, or scaled from a reference resolution matching width, height or a blend.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height; values between blend in log space.</summary>
    public float matchWidthOrHeight { get; set; }

    public float scaleFactor { get; set; } = 1f;

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0)
            return scaleFactor > 0f ? scaleFactor : 1f;
        var ratioW = screenWidth / referenceResolution.X;
        var ratioH = screenHeight / referenceResolution.Y;
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Min(ratioW, ratioH);
        if (screenMatchMode == ScreenMatchMode.Shrink) return MathF.Max(ratioW, ratioH);
        var logW = MathF.Log2(ratioW);
        var logH = MathF.Log2(ratioH);
        var t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * t);
    }
}
