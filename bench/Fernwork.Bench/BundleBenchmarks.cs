using System.Text;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Bench;

/// <summary>Opening a bundle, reading every entry (LZ4 + checksum) and name lookups.</summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int EntryCount = 200;
    private byte[] _bytes = [];
    private BundleFile? _bundle;

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter("bench");
        var random = new Random(1);
        for (var i = 0; i < EntryCount; i++)
        {
            // Half script-like text, half noisy pixels: both kinds of entry a game ships.
            var data = new byte[64 * 1024];
            if (i % 2 == 0)
            {
                var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"local v{i} = Game.Util.Log(\"{i}\")\n", 3000)));
                text.AsSpan(0, data.Length).CopyTo(data);
            }
            else
            {
                random.NextBytes(data);
            }

            writer.Add($"assets/packageresources/persist/lua/m{i}.bytes", BundleAssetType.Text, data);
        }

        _bytes = writer.ToArray();
        _bundle = BundleFile.Load(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => _bundle?.Dispose();

    [Benchmark]
    public int OpenFromBytes()
    {
        using var bundle = BundleFile.Load(_bytes);
        return bundle.Entries.Count;
    }

    [Benchmark]
    public long ReadAllEntries()
    {
        long total = 0;
        foreach (var entry in _bundle!.Entries)
        {
            total += _bundle.ReadBytes(entry).Length;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = EntryCount)]
    public int FindByShortName()
    {
        var found = 0;
        for (var i = 0; i < EntryCount; i++)
        {
            found += _bundle!.Contains("M" + i) ? 1 : 0;
        }

        return found;
    }
}
