namespace Fernwork.Runtime.Resources;

/// <summary>A named colour code of a text palette.</summary>
public sealed class ColorInfo
{
    public string m_Key = string.Empty;
    public Color32 m_Color;
}
