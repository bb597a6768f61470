using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Fernwork.Runtime.Boot;

namespace Fernwork.Bench;

/// <summary>
/// What the boot's check of the data folder against its committed file list costs: every committed
/// file is hashed (SHA-256, as signed lists give it) before anything runs from the folder. Measured over
/// a data folder of <see cref="Files"/> files of 64 KiB (12.5 MiB), a size like a downloaded update of
/// a small game, and against reading the same files without hashing.
/// </summary>
[MemoryDiagnoser]
public class DataFolderCheckBenchmarks
{
    private const int Files = 200;
    private const int FileSize = 64 * 1024;
    private string _data = string.Empty;
    private JsonFileInfo _list = new();
    private readonly JsonFileInfo _package = new();

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "fernwork-datacheck-bench", "data");
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        var rng = new Random(11);
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            rng.NextBytes(bytes);
            var name = $"assetbundles/b{i:D3}";
            var path = Path.Combine(_data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            _list.bundleList.Add(new JsonBundleInfo { name = name, size = FileSize, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), sha256 = ReleaseSignature.Sha256Hex(bytes) });
        }
    }

    [Benchmark(Baseline = true)]
    public long ReadEveryFile()
    {
        long total = 0;
        foreach (var e in _list.bundleList) total += File.ReadAllBytes(Path.Combine(_data, e.name)).Length;
        return total;
    }

    [Benchmark]
    public int CheckAgainstTheCommittedList()
    {
        var outcome = DataFolderCheck.Run(_data, _list, _package);
        if (outcome.Removed != 0 || outcome.Refetch) throw new InvalidOperationException("the benchmark's data folder does not match its list");
        return outcome.Removed;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_data)!, true);
}
