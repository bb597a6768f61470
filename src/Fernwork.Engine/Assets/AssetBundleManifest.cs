using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>The loaded asset "AssetBundleManifest" of the manifest bundle: every bundle and its dependencies.</summary>
public sealed class AssetBundleManifest(BundleManifest manifest) : EngineObject(BundleManifest.ManifestAssetName)
{
    public BundleManifest Manifest { get; } = manifest;

    public string[] GetAllAssetBundles() => Manifest.GetAllAssetBundles();

    public string[] GetDirectDependencies(string assetBundleName) => Manifest.GetDirectDependencies(assetBundleName);

    public string[] GetAllDependencies(string assetBundleName) => Manifest.GetAllDependencies(assetBundleName);
}
