namespace Fernwork.Runtime.Resources;

/// <summary>One map's configuration: its id, its baked navigation data and its Lua data text.</summary>
public sealed class MapConfig
{
    public int m_Key;
    public TextAsset? m_NavMeshData;
    public TextAsset? m_LuaData;
    /// <summary>The map's objects (JSON) for <c>ResourceManager.GetMapObjects</c>; none for maps without objects.</summary>
    public TextAsset? m_Objects;
}
