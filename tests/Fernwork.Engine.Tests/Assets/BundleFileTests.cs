using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Engine.Tests.Assets;

public sealed class BundleFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fw-bundle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Compressible(int length) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, (length / 10) + 1).Select(i => $"line {i % 97,4}\n")))[..length];

    [Fact]
    public void Files_added_by_path_read_back_whole_whether_small_streamed_plain_or_large_and_compressed()
    {
        var size = BundleWriter.StreamedEntryBytes + 1_234_567;
        var noise = Random(size, 3);
        var text = Compressible(size);
        // Incompressible at the start, so it is streamed plain although the rest would shrink.
        var mixed = (byte[])text.Clone();
        Random(1 << 20, 4).CopyTo(mixed, 0);
        var cases = new (string Name, byte[] Data)[] { ("small.txt", Compressible(5000)), ("noise.bin", noise), ("text.bin", text), ("mixed.bin", mixed), ("empty.bin", []) };
        using var writer = new BundleWriter("files", spillToDisk: true);
        foreach (var (name, data) in cases)
        {
            var source = Path.Combine(_dir, name);
            File.WriteAllBytes(source, data);
            writer.AddFile("assets/" + name, BundleAssetType.Binary, source);
        }
        var path = Path.Combine(_dir, "files");
        writer.WriteFile(path);
        Assert.True(new FileInfo(path).Length < 3L * size, "the compressible file should shrink");
        using var bundle = BundleFile.Open(path);
        foreach (var (name, data) in cases) Assert.Equal(data, bundle.ReadBytes("assets/" + name));
        var twice = Assert.Throws<ArgumentException>(() => writer.AddFile("Assets/Noise.bin", BundleAssetType.Binary, Path.Combine(_dir, "noise.bin")));
        Assert.Contains("already holds", twice.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Round_trip_keeps_every_entry_from_bytes_and_from_a_file()
    {
        var writer = new BundleWriter("Persist_Lua");
        var expected = new Dictionary<string, (BundleAssetType Type, byte[] Data)>();
        for (var i = 0; i < 300; i++)
        {
            var data = i % 3 == 0 ? Random(i * 7, i) : Compressible(i * 13);
            var type = (BundleAssetType)(i % 10);
            writer.Add($"Assets/PackageResources/Persist/Lua/Module{i}.bytes", type, data);
            expected[$"assets/packageresources/persist/lua/module{i}.bytes"] = (type, data);
        }

        writer.Add("assets/empty.txt", BundleAssetType.Text, []);
        expected["assets/empty.txt"] = (BundleAssetType.Text, []);
        var big = Compressible(6 * 1024 * 1024);
        big.AsSpan(1_000_000, 500_000).Clear();
        Random(1024 * 1024, 7).CopyTo(big, 3_000_000);
        writer.Add("assets/big.bin", BundleAssetType.Binary, big);
        expected["assets/big.bin"] = (BundleAssetType.Binary, big);

        var bytes = writer.ToArray();
        Assert.True(bytes.Length < big.Length, "compressible data should shrink");
        var path = Path.Combine(_dir, "sub", "persist_lua");
        writer.WriteFile(path);

        using var fromFile = BundleFile.Open(path);
        using var fromBytes = BundleFile.Load(bytes);
        foreach (var bundle in new[] { fromFile, fromBytes })
        {
            Assert.Equal("persist_lua", bundle.Name);
            Assert.Equal(expected.Keys, bundle.GetAllAssetNames());
            foreach (var (name, (type, data)) in expected)
            {
                Assert.Equal(type, bundle.Find(name)!.Type);
                Assert.Equal(data, bundle.ReadBytes(name));
            }
        }
    }

    [Theory]
    [InlineData("assets/packageresources/persist/lua/main.bytes")]
    [InlineData("Assets/PackageResources/Persist/Lua/Main.bytes")]
    [InlineData("main.bytes")]
    [InlineData("MAIN")]
    public void Lookup_accepts_full_name_file_name_or_stem_in_any_case(string query)
    {
        using var bundle = BundleFile.Load(new BundleWriter("lua")
            .Add("assets/packageresources/persist/lua/main.bytes", BundleAssetType.Text, "print(1)")
            .Add("assets/packageresources/persist/lua/other/main.bytes", BundleAssetType.Text, "print(2)")
            .ToArray());

        Assert.True(bundle.Contains(query));
        Assert.Equal("print(1)", bundle.ReadText(query));
    }

    [Fact]
    public void Missing_entry_is_a_load_error_with_its_name()
    {
        using var bundle = BundleFile.Load(new BundleWriter("b").Add("a.txt", BundleAssetType.Text, "x").ToArray());
        Assert.False(bundle.Contains("nope"));
        Assert.False(bundle.TryReadBytes("nope", out _, out var error));
        Assert.Contains("\"nope\"", error);
    }

    [Theory]
    [InlineData("A.txt", "a.txt")]
    [InlineData("", null)]
    public void Writer_rejects_duplicate_and_empty_names(string first, string? second)
    {
        var writer = new BundleWriter("b");
        if (second is null)
        {
            Assert.Throws<ArgumentException>(() => writer.Add(first, BundleAssetType.Text, "x"));
            return;
        }

        writer.Add(first, BundleAssetType.Text, "x");
        Assert.Throws<ArgumentException>(() => writer.Add(second, BundleAssetType.Text, "y"));
        Assert.Equal(1, writer.Count);
    }

    private static byte[] SmallBundle() => new BundleWriter("small")
        .Add("assets/a.txt", BundleAssetType.Text, Compressible(300))
        .Add("assets/empty", BundleAssetType.Binary, [])
        .Add("assets/b.bin", BundleAssetType.Binary, Random(40, 3))
        .ToArray();

    [Fact]
    public void Every_truncation_is_a_load_error()
    {
        var bytes = SmallBundle();
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.False(BundleFile.TryLoad(bytes.AsMemory(0, length), out _, out var error), $"length {length}");
            Assert.StartsWith("Bundle \"<memory>\": ", error);
        }

        var path = Path.Combine(_dir, "cut");
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var e = Assert.Throws<BundleLoadException>(() => BundleFile.Open(path));
        Assert.Contains("truncated", e.Message);
    }

    // A flip may land on an LZ4 match offset that points at identical bytes; then the data is still right.
    // What must never happen is wrong data handed out or any failure other than a load error.
    [Fact]
    public void Every_flipped_byte_fails_to_load_or_reads_back_the_original_data()
    {
        var original = SmallBundle();
        using var reference = BundleFile.Load(original);
        var detected = 0;
        var flips = 0;
        foreach (var mask in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (var i = 0; i < original.Length; i++, flips++)
            {
                var bytes = (byte[])original.Clone();
                bytes[i] ^= mask;
                if (!BundleFile.TryLoad(bytes, out var bundle, out _))
                {
                    detected++;
                    continue;
                }

                using (bundle)
                {
                    var failed = false;
                    foreach (var entry in bundle.Entries)
                    {
                        if (bundle.TryReadBytes(entry.Name, out var data, out _))
                        {
                            Assert.Equal(reference.ReadBytes(entry.Name), data);
                        }
                        else
                        {
                            failed = true;
                        }
                    }

                    detected += failed ? 1 : 0;
                }
            }
        }

        Assert.True(detected > flips * 9 / 10, $"only {detected} of {flips} flips were detected");
    }

    [Fact]
    public void Damaged_data_of_a_plain_entry_is_a_checksum_mismatch()
    {
        var bytes = new BundleWriter("b").Add("r.bin", BundleAssetType.Binary, Random(100, 1)).ToArray();
        bytes[^1] ^= 0x10;
        using var bundle = BundleFile.Load(bytes);
        var e = Assert.Throws<BundleLoadException>(() => bundle.ReadBytes("r.bin"));
        Assert.Contains("checksum mismatch", e.Message);
    }

    public static TheoryData<string, byte[], string> ForeignFiles()
    {
        var wrongVersion = SmallBundle();
        BinaryPrimitives.WriteUInt16LittleEndian(wrongVersion.AsSpan(4), 9);
        var trailing = SmallBundle().Concat(new byte[] { 0 }).ToArray();
        return new()
        {
            { "empty", [], "not a bundle file" },
            { "png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. new byte[40]], "wrong magic" },
            { "text", Encoding.UTF8.GetBytes("<html><body>404 Not Found</body></html>"), "wrong magic" },
            { "version", wrongVersion, "unsupported format version 9" },
            { "trailing", trailing, "trailing bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Foreign_or_mismatched_files_are_refused_with_a_clear_reason(string label, byte[] bytes, string reason)
    {
        var path = Path.Combine(_dir, label);
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<BundleLoadException>(() => BundleFile.Open(path));
        Assert.Contains(reason, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Missing_file_is_a_load_error()
    {
        Assert.False(BundleFile.TryOpen(Path.Combine(_dir, "absent"), out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("cannot open the file", error);
    }

    // A table that passes its checksum can still be hostile; rewrite one field of the first entry and re-sign it.
    public static TheoryData<int, ulong, string> ForgedFields() => new()
    {
        { 0, 200, "unknown type tag 200" },
        { 1, 1UL << 40, "outside the data section" },
        { 9, 1UL << 20, "outside the data section" },
        { 13, uint.MaxValue, "inconsistent lengths" },
        { -4, uint.MaxValue, "more than it can hold" },
    };

    [Theory]
    [MemberData(nameof(ForgedFields))]
    public void Consistent_but_forged_tables_are_refused(int fieldOffset, ulong value, string reason)
    {
        var bytes = new BundleWriter("f").Add("e", BundleAssetType.Text, Compressible(100)).ToArray();
        const int table = 28;
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(table));
        var count = table + 2 + nameLength;
        var entry = count + 4;
        var entryName = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(entry));
        var field = fieldOffset < 0 ? count : entry + 2 + entryName + fieldOffset;
        switch (fieldOffset)
        {
            case 0:
                bytes[field] = (byte)value;
                break;
            case 1:
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(field), value);
                break;
            default:
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(field), (uint)value);
                break;
        }

        var tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var hash = new XxHash64();
        hash.Append(bytes.AsSpan(0, 20));
        hash.Append(bytes.AsSpan(table, tableLength));
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(20), hash.GetCurrentHashAsUInt64());

        var e = Assert.Throws<BundleLoadException>(() => BundleFile.Load(bytes));
        Assert.Contains(reason, e.Message);
    }
}
