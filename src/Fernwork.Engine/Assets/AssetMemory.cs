using System.Runtime;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>
/// Frees loaded assets that nothing references any more. Reachability is the runtime's own: after the script
/// state has dropped what its scripts no longer hold, the open bundles let go of their decoded assets for one
/// full collection; what survives is held by a scene object, a script, a pool or a cache and is kept (the
/// bundles take it back), what was collected is gone, and the stores that made native copies (GPU textures,
/// converted sounds) free the copies of everything destroyed or collected. Main thread only.
/// </summary>
public static class AssetMemory
{
    /// <summary>Raised first: a script state collects its garbage, so objects only dead scripts held are let go.</summary>
    public static event Action? CollectingScriptGarbage;

    /// <summary>Raised after the collection; each native store frees the copies of destroyed and collected objects.</summary>
    public static event Action? UnloadUnusedRequested;

    /// <summary>How many assets the last <see cref="UnloadUnusedAssets"/> freed from the open bundles.</summary>
    public static int LastUnloadedCount { get; private set; }

    public static void UnloadUnusedAssets()
    {
        CollectingScriptGarbage?.Invoke();
        var held = AssetBundle.LetGoOfLoadedAssets();
        // The weak references are short ones: one full collection clears those of everything unreachable.
        // Decoded pictures are large objects, and the large object heap is not compacted unless asked: its
        // holes would keep the session's high-water mark resident.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LastUnloadedCount = AssetBundle.TakeBackSurvivors(held);
        UnloadUnusedRequested?.Invoke();
        NativeHeap.Trim();
    }
}
