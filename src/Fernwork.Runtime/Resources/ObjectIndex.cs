namespace Fernwork.Runtime.Resources;

/// <summary>An indexed list of scene objects placed on a UI object for scripts to read.</summary>
public sealed class ObjectIndex : Component
{
    public GameObject?[] m_List = [];
}
