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
}
