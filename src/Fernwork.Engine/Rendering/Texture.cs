using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What sampling outside 0..1 reads: the picture again, or its edge pixels.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Anything a mesh can sample: a CPU-side picture or a render target.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name)
    {
    }

    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>
    /// A pixel whose neighbours are opaque white too (atlas pages and the glyph atlas keep one), so untextured
    /// graphics can draw from this texture and join its batch instead of switching to the plain white one.
    /// </summary>
    internal (int X, int Y)? WhiteTexel { get; set; }

    /// <summary>Every pixel is opaque white (the texture of graphics without their own).</summary>
    internal bool AllWhite { get; init; }
}
