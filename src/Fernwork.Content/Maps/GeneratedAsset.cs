using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Content.Maps;

/// <summary>An asset the build makes (a block picture, a template, baked navigation data) rather than copies.</summary>
public sealed record GeneratedAsset(string AssetPath, BundleAssetType Type, byte[] Bytes);
