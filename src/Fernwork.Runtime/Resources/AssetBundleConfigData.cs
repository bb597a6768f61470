namespace Fernwork.Runtime.Resources;

/// <summary>The asset configuration written by the content pipeline: asset paths to bundles and the loader's settings.</summary>
public sealed class AssetBundleConfigData : Component
{
    public AssetBundleConfig[] m_Data = [];
    public float m_AbCycle = 60f;
    public int m_WinSize = 3;
    public string[] m_AbPermanentList = [];
    public string[] m_AbPreloadList = [];
}
