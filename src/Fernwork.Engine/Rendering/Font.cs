using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>A TrueType or OpenType font (a collection file holds several faces), by its file bytes.</summary>
public class Font : EngineObject
{
    public Font(string name, byte[] data, int faceIndex = 0) : base(name)
    {
        Data = data;
        FaceIndex = faceIndex;
    }

    public byte[] Data { get; }

    public int FaceIndex { get; }

    /// <summary>Fonts tried, in order, for characters this one lacks.</summary>
    public List<Font> Fallbacks { get; } = new();
}
