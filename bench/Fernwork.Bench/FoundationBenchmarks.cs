using BenchmarkDotNet.Attributes;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Resources;

namespace Fernwork.Bench;

/// <summary>Steady-state reuse of the byte cache: what a socket does for every message.</summary>
[MemoryDiagnoser]
public class ArrayCacheBenchmarks
{
    private readonly ArrayCache<byte> _cache = new(4);

    [GlobalSetup]
    public void Warm()
    {
        for (var i = 0; i < 4; i++) _cache.ReleaseCache(_cache.ApplyFitCache(300, 512));
    }

    [Benchmark(Description = "ApplyFitCache + ReleaseCache (300 B bodies)")]
    public int ApplyAndRelease()
    {
        var a = _cache.ApplyFitCache(300, 512);
        _cache.ReleaseCache(a);
        return a.Length;
    }
}

/// <summary>MD5 of a 64 MiB file, as the update check hashes downloaded content.</summary>
[MemoryDiagnoser]
public class Md5FileBenchmarks
{
    public const int FileBytes = 64 << 20;
    private string _path = string.Empty;

    [GlobalSetup]
    public void MakeFile()
    {
        _path = Path.Combine(Path.GetTempPath(), "fernwork-md5-bench.bin");
        var data = new byte[FileBytes];
        new Random(1).NextBytes(data);
        File.WriteAllBytes(_path, data);
    }

    [GlobalCleanup]
    public void RemoveFile() => File.Delete(_path);

    [Benchmark(Description = "Util.md5file, 64 MiB")]
    public string HashFile() => Util.md5file(_path);

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes, 64 MiB (disk/cache read alone)")]
    public int ReadFile() => File.ReadAllBytes(_path).Length;
}
