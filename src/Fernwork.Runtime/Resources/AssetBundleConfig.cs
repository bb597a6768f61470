namespace Fernwork.Runtime.Resources;

/// <summary>One loadable asset: the path scripts name it by, and the bundle holding it (any case).</summary>
public sealed class AssetBundleConfig
{
    public string m_AssetPath = string.Empty;
    public string m_AbName = string.Empty;
}
