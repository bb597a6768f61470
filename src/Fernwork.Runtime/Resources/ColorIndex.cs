namespace Fernwork.Runtime.Resources;

/// <summary>An indexed list of colours placed on a UI object for scripts to read.</summary>
public sealed class ColorIndex : Component
{
    public Color[] m_List = [];
}
