using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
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
}
