namespace Fernwork.Engine.Rendering;

/// <summary>What a texture's pixels carry; every texture is stored as RGBA, an RGB24 one always opaque.</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
}
