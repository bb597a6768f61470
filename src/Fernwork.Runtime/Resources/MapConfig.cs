namespace Fernwork.Runtime.Resources;

/// <summary>One map's configuration: its id, its baked navigation data and its Lua data text.</summary>
public sealed class MapConfig
{
    public int m_Key;
    public TextAsset? m_NavMeshData;
    public TextAsset? m_LuaData;
}
