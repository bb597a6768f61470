using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.Templates;
using Fernwork.Engine.Tests.UI;
using Fernwork.Engine.UI;
using Fernwork.Tests.Shared;

namespace Fernwork.Engine.Tests.Assets;

/// <summary>
/// Unloading unused assets in a real window: what nothing holds leaves the GPU and the heap, what the scene still
/// shows stays. Helpers that make objects are not inlined, so no local of the test keeps them reachable.
/// </summary>
public sealed class UnloadUnusedAssetsTests
{
    private const int Count = 50;
    private const int Size = 64;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<GameObject> Shown, List<WeakReference<Texture2D>> Weak) ShowTextures(Transform canvas, int count)
    {
        var shown = new List<GameObject>();
        var weak = new List<WeakReference<Texture2D>>();
        for (var i = 0; i < count; i++)
        {
            var tex = new Texture2D(Size, Size, "pic" + i);
            Array.Fill(tex.RawPixels, new Color32((byte)i, 100, 200, 255));
            tex.Apply();
            var img = UITestScene.Add<RawImage>(canvas, "img" + i, new Vector2(-600 + i * 20, 0), new Vector2(16, 16));
            img.texture = tex;
            shown.Add(img.gameObject);
            weak.Add(new WeakReference<Texture2D>(tex));
        }
        return (shown, weak);
    }

    private static int Alive(List<WeakReference<Texture2D>> weak) => weak.Count(static w => w.TryGetTarget(out _));

    [WindowFact]
    public void Fifty_textures_drawn_and_dropped_leave_the_gpu_and_the_heap_while_shown_ones_stay()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork unload test") { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = UITestScene.MakeCanvas();
        window.Run(2);
        AssetMemory.UnloadUnusedAssets();
        var (baseTextures, baseBytes) = (GpuMemory.Textures, GpuMemory.Bytes);

        var (dropped, droppedWeak) = ShowTextures(canvas.transform, Count);
        var (kept, keptWeak) = ShowTextures(canvas.transform, 3);
        window.Run(2);
        Assert.True(GpuMemory.Textures >= baseTextures + Count + 3, $"{GpuMemory.Textures} textures on the GPU after drawing");
        var heapDrawn = GC.GetTotalMemory(forceFullCollection: true);

        foreach (var go in dropped) EngineObject.Destroy(go);
        dropped.Clear();
        window.Run(2);
        AssetMemory.UnloadUnusedAssets();

        Assert.Equal(0, Alive(droppedWeak));
        Assert.Equal(3, Alive(keptWeak));
        Assert.Equal(baseTextures + 3, GpuMemory.Textures);
        Assert.Equal(baseBytes + 3L * Size * Size * 4, GpuMemory.Bytes);
        // Each picture's pixels are 16 KB on the heap too.
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(heapDrawn - heapAfter >= Count * Size * Size * 4 * 9 / 10, $"heap {heapDrawn} -> {heapAfter}");
        // What is still shown still draws.
        window.Run(1);
        Assert.Equal(baseTextures + 3, GpuMemory.Textures);
        GC.KeepAlive(kept);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> LoadAndDrop(AssetBundle bundle, Transform canvas)
    {
        var tex = bundle.LoadAsset<Texture2D>("gone.png")!;
        var img = UITestScene.Add<RawImage>(canvas, "gone", new Vector2(100, 0), new Vector2(16, 16));
        img.texture = tex;
        EngineObject.Destroy(img.gameObject, 0.0001f);
        return new WeakReference<Texture2D>(tex);
    }

    [WindowFact]
    public void Bundle_assets_nothing_holds_are_freed_and_decoded_afresh_held_ones_stay_the_same_object()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork unload test") { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = UITestScene.MakeCanvas();
        var bytes = new BundleWriter("art")
            .Add(AssetBundle.EntryName("Art/kept.png"), BundleAssetType.Texture, ObjectTemplateTests.TestPng())
            .Add(AssetBundle.EntryName("Art/gone.png"), BundleAssetType.Texture, ObjectTemplateTests.TestPng())
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, out var error)!;
        Assert.True(bundle is not null, error);
        try
        {
            var kept = UITestScene.Add<RawImage>(canvas.transform, "kept", new Vector2(0, 0), new Vector2(16, 16));
            kept.texture = bundle.LoadAsset<Texture2D>("kept.png");
            var gone = LoadAndDrop(bundle, canvas.transform);
            window.Run(3);
            AssetMemory.UnloadUnusedAssets();

            Assert.False(gone.TryGetTarget(out _));
            Assert.Equal(1, AssetMemory.LastUnloadedCount);
            Assert.Same(kept.texture, bundle.LoadAsset<Texture2D>("kept.png"));
            var again = bundle.LoadAsset<Texture2D>("gone.png");
            Assert.True(EngineObject.IsLive(again));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> Forgotten(out Texture2D idleKept)
    {
        idleKept = new Texture2D(4, 4, "held by a field");
        return new WeakReference<Texture2D>(new Texture2D(4, 4, "forgotten"));
    }

    [Fact]
    public void Without_a_window_held_objects_survive_and_loaded_bundles_keep_serving()
    {
        using var engine = new EngineTestHost();
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("a").Add(AssetBundle.EntryName("Art/dot.png"), BundleAssetType.Texture, ObjectTemplateTests.TestPng()).ToArray(), out _)!;
        try
        {
            var tex = bundle.LoadAsset<Texture2D>("dot.png");
            var weak = Forgotten(out var held);
            AssetMemory.UnloadUnusedAssets();
            Assert.False(weak.TryGetTarget(out _));
            Assert.True(EngineObject.IsLive(held));
            Assert.Same(tex, bundle.LoadAsset<Texture2D>("dot.png"));
            Assert.Equal(0, AssetMemory.LastUnloadedCount);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
