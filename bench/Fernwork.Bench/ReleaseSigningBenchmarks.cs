/*
 * Measures what release signing adds to an update: checking a signed file list, and hashing a
 * download with two algorithms instead of one. Setup builds the list, signs and pins its exact
 * bytes, and fills a 4 MiB buffer that stands for the download. The benchmarks only read these
 * fields, so each invocation does the same work.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Fernwork.Runtime.Boot;
using Key = NSec.Cryptography.Key;
using PublicKey = NSec.Cryptography.PublicKey;

namespace Fernwork.Bench;

/// <summary>
/// What signing costs a client: checking a 2,000-entry file list (signature and the version
/// record's pin), and hashing downloads with SHA-256 beside MD5 in the same pass, against MD5 alone.
/// </summary>
[MemoryDiagnoser]
public class ReleaseSigningBenchmarks
{
    private const int Entries = 2000;
    private const int Chunk = 64 * 1024;
    private byte[] _list = [];
    private byte[] _sig = [];
    private string _pin = string.Empty;
    private PublicKey? _publicKey;
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new JsonFileInfo();
        var rng = new Random(11);
        // One buffer is refilled for each entry; both digests are computed before the next refill,
        // so sharing it is fine.
        var bytes = new byte[16];
        for (var i = 0; i < Entries; i++)
        {
            rng.NextBytes(bytes);
            // Entries are spread over 40 map folders, with sizes from 1 to 4,194,303 because the
            // upper bound is exclusive. No files stand behind them, as only the list itself is
            // checked.
            list.bundleList.Add(new JsonBundleInfo
            {
                name = $"assetbundles/maps/map{i % 40:D2}/block_{i:D5}",
                size = rng.Next(1, 1 << 22),
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                sha256 = ReleaseSignature.Sha256Hex(bytes),
            });
        }
        // Signature and pin both cover these exact bytes. Serialising again for the check could
        // change them, so the array is kept.
        _list = Encoding.UTF8.GetBytes(JsonRecordIO.ToJson(list));
        // The private key is disposed when Setup ends; verifying needs only the public half.
        using var key = Key.Create(ReleaseSignature.Algorithm);
        _publicKey = key.PublicKey;
        _sig = ReleaseSignature.Sign(key, _list);
        _pin = ReleaseSignature.Sha256Hex(_list);
        // 4 MiB is exactly 64 chunks of 64 KiB. The hash loops always slice a full Chunk, so a
        // length that is not a multiple would throw on the last one.
        _file = new byte[4 << 20];
        rng.NextBytes(_file);
    }

    [Benchmark(Description = "verify 2,000-entry file list (signature + pin)")]
    public bool VerifyFileList() =>
        ReleaseSignature.Verify(_publicKey!, _list, _sig) && ReleaseSignature.Sha256Hex(_list) == _pin;

    [Benchmark(Baseline = true, Description = "MD5 of a 4 MiB download in 64 KiB chunks")]
    public byte[] Md5Only()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        for (var o = 0; o < _file.Length; o += Chunk) md5.AppendData(_file.AsSpan(o, Chunk));
        return md5.GetHashAndReset();
    }

    [Benchmark(Description = "MD5 + SHA-256 of the same download, one pass")]
    public int Md5AndSha256()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (var o = 0; o < _file.Length; o += Chunk)
        {
            var span = _file.AsSpan(o, Chunk);
            md5.AppendData(span);
            sha.AppendData(span);
        }
        // Returns 16 + 32 = 48, which uses both digests so that neither can be dropped as dead
        // work.
        return md5.GetHashAndReset().Length + sha.GetHashAndReset().Length;
    }
}
