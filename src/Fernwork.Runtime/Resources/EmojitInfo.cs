using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.Resources;

/// <summary>One inline emoji: its code as written in text, frame size, placement factors, frames and frame rate.</summary>
public sealed class EmojitInfo
{
    public string m_Key = string.Empty;
    public int m_Width;
    public int m_Height;
    public int m_DeltaV = 5;
    public float m_DelatW = 1f;
    public Sprite[] m_Sprites = [];
    public float m_Speed = 8f;
}
