/*
 * Times opening a large bundle from disk, and the resource manager's frame step while it holds
 * many idle bundles. Setup writes the large file once and fills a manager's table by hand with 200
 * small bundles that never expire. The load benchmark touches only the file, and the two frame
 * benchmarks only the manager. They differ in whether the idle check is forced to be due.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Resources;

namespace Fernwork.Bench;

/// <summary>
/// Opening a 20 MiB bundle of 500 assets from its file and loading every asset (MB/s = 20 / mean seconds),
/// and the resource manager's per-frame step with 200 idle bundles.
/// </summary>
[MemoryDiagnoser]
public class ResourceBenchmarks
{
    private const int AssetCount = 500;
    /// <summary>
    /// Integer division gives 41,943 bytes per asset, so the bundle's content is 20 bytes short of
    /// 20 MiB.
    /// </summary>
    private const int AssetSize = 20 * 1024 * 1024 / AssetCount;
    private const int IdleBundles = 200;

    private string _file = string.Empty;
    private EngineTestHost? _host;
    private ResourceManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter("big");
        var random = new Random(7);
        for (var i = 0; i < AssetCount; i++)
        {
            var data = new byte[AssetSize];
            // Even assets hold repetitive script text and odd ones random bytes, so half the data
            // compresses well and half hardly at all.
            if (i % 2 == 0)
            {
                // The shortest line is 41 bytes, so repeating it AssetSize / 30 times (1,398)
                // gives at least 57,318 bytes. That is more than the 41,943 the slice below needs;
                // fewer repeats could make it throw.
                var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"local t{i} = {{ name = \"item{i}\", count = {i} }}\n", AssetSize / 30)));
                text.AsSpan(0, data.Length).CopyTo(data);
            }
            else
            {
                random.NextBytes(data);
            }
            writer.Add(AssetBundle.EntryName($"Data/d{i}.bytes"), BundleAssetType.Binary, data);
        }
        _file = Path.Combine(Path.GetTempPath(), "fernwork-bench-" + Guid.NewGuid().ToString("N"));
        writer.WriteFile(_file);

        _host = new EngineTestHost();
        _manager = new GameObject("svc").AddComponent<ResourceManager>();
        _manager.m_WinSize = 3;
        var tiny = new BundleWriter("tiny").Add("assets/packageresources/a.txt", BundleAssetType.Text, "a").ToArray();
        for (var i = 0; i < IdleBundles; i++)
        {
            var name = "idle" + i;
            // Entered straight into the manager's table, with an unload time no clock reaches, so
            // the check visits all 200 and removes none.
            _manager.m_AssetBundleInfos[name] = new AssetBundleInfo(name, _manager)
            {
                m_AssetBundle = AssetBundle.LoadFromMemory(tiny, out _),
                m_UnloadTime = float.MaxValue,
            };
        }
        _manager.m_Init = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Bundles are released while the host still exists, and the temp file goes last.
        _manager?.UnloadAllAssetBundles();
        _host?.Dispose();
        File.Delete(_file);
    }

    [Benchmark]
    public int OpenAndLoadAll20MiB()
    {
        var bundle = AssetBundle.LoadFromFile(_file)!;
        var count = bundle.LoadAllAssets().Length;
        // Unloading inside the timed call keeps memory level and lets the next invocation open the
        // bundle again.
        bundle.Unload(true);
        return count;
    }

    /// <summary>An ordinary frame: slots empty, the idle check not due.</summary>
    [Benchmark]
    public void FrameWith200IdleBundles()
    {
        _manager!.UpdateTask();
        _manager.UpdateUnload();
    }

    /// <summary>A frame on which the idle check runs over all 200 bundles (none expired).</summary>
    [Benchmark]
    public void FrameWithUnloadCheck()
    {
        // Set before each call, so the check is due whatever time the previous call left behind.
        _manager!.m_NextCheckTime = -1f;
        _manager.UpdateTask();
        _manager.UpdateUnload();
    }
}
