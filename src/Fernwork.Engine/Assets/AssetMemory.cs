namespace Fernwork.Engine.Assets;

/// <summary>Frees loaded assets that nothing references any more; asset stores register what they can release.</summary>
public static class AssetMemory
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; each store drops what nothing holds.</summary>
    public static event Action? UnloadUnusedRequested;

    public static void UnloadUnusedAssets() => UnloadUnusedRequested?.Invoke();
}
