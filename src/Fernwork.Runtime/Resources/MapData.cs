namespace Fernwork.Runtime.Resources;

/// <summary>The per-map configuration entries, on the same object as <see cref="AssetBundleConfigData"/>.</summary>
public sealed class MapData : Component
{
    public MapConfig[] m_Data = [];
}
