using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Fernwork.Engine.Assets.Bundles;

/// <summary>
/// Builds one bundle file. Entries are compressed as they are added and written in the order added;
/// names are lower-cased and must be unique. The compressed data waits in memory, or with
/// <c>spillToDisk</c> in a temporary file, so a bundle of any size is built in the memory of its
/// largest entry.
/// </summary>
public sealed class BundleWriter : IDisposable
{
    private readonly List<Pending> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly Stream _data;

    public BundleWriter(string bundleName, bool spillToDisk = false)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        BundleName = CheckName(bundleName.ToLowerInvariant(), nameof(bundleName));
        _data = spillToDisk
            ? new FileStream(Path.Combine(Path.GetTempPath(), "fernwork-bundle-" + Guid.NewGuid().ToString("N") + ".tmp"),
                FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 81920, FileOptions.DeleteOnClose)
            : new MemoryStream();
    }

    public void Dispose() => _data.Dispose();

    public string BundleName { get; }

    public int Count => _entries.Count;

    public BundleWriter Add(string name, BundleAssetType type, ReadOnlySpan<byte> data)
    {
        var lowered = CheckEntry(name, type);
        var stored = Compress(data, out var plain);
        _data.Write(plain ? data : stored);
        _entries.Add(new Pending(lowered, type, plain ? data.Length : stored.Length, data.Length, XxHash64.HashToUInt64(data)));
        return this;
    }

    /// <summary>
    /// Adds the file at <paramref name="path"/>. A large file whose first megabyte LZ4 cannot shrink (pictures,
    /// sound, video: already compressed) is copied in plain a chunk at a time, so it costs no memory of its
    /// size; any other file is read whole and compressed as <see cref="Add(string, BundleAssetType, ReadOnlySpan{byte})"/> does.
    /// </summary>
    public BundleWriter AddFile(string name, BundleAssetType type, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = file.Length;
        if (length <= StreamedEntryBytes) return Add(name, type, File.ReadAllBytes(path));
        // Clients read an entry into one array.
        if (length > Array.MaxLength) throw new ArgumentException($"\"{path}\" is larger than a bundle entry can be ({Array.MaxLength} bytes)", nameof(path));
        var chunk = new byte[SampleBytes];
        file.ReadExactly(chunk);
        Compress(chunk, out var plain);
        if (!plain) return Add(name, type, File.ReadAllBytes(path));

        var lowered = CheckEntry(name, type);
        var hash = new XxHash64();
        file.Position = 0;
        int read;
        while ((read = file.Read(chunk)) > 0)
        {
            hash.Append(chunk.AsSpan(0, read));
            _data.Write(chunk, 0, read);
        }
        _entries.Add(new Pending(lowered, type, (int)length, (int)length, hash.GetCurrentHashAsUInt64()));
        return this;
    }

    /// <summary>Files above this size are tried for being incompressible before they are read whole.</summary>
    internal const int StreamedEntryBytes = 8 << 20;

    private const int SampleBytes = 1 << 20;

    public BundleWriter Add(string name, BundleAssetType type, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(name, type, Encoding.UTF8.GetBytes(text));
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var table = BuildTable(out var dataLength);

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, table.Length, dataLength);
        var hash = new XxHash64();
        hash.Append(header[..BundleFormat.ChecksummedHeaderBytes]);
        hash.Append(table);
        BinaryPrimitives.WriteUInt64LittleEndian(header[BundleFormat.ChecksummedHeaderBytes..], hash.GetCurrentHashAsUInt64());

        stream.Write(header);
        stream.Write(table);
        _data.Position = 0;
        _data.CopyTo(stream);
        _data.Seek(0, SeekOrigin.End);
    }

    /// <summary>Writes through a temporary file beside <paramref name="path"/>, so a reader never sees half a bundle.</summary>
    public void WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                Write(stream);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private byte[] BuildTable(out long dataLength)
    {
        using var table = new MemoryStream();
        Span<byte> buffer = stackalloc byte[BundleFormat.MinEntrySize];
        WriteString(table, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)_entries.Count);
        table.Write(buffer[..4]);

        long offset = 0;
        foreach (var entry in _entries)
        {
            WriteString(table, entry.Name);
            buffer[0] = (byte)entry.Type;
            BinaryPrimitives.WriteUInt64LittleEndian(buffer[1..], (ulong)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer[9..], (uint)entry.StoredLength);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer[13..], (uint)entry.RawLength);
            BinaryPrimitives.WriteUInt64LittleEndian(buffer[17..], entry.Checksum);
            table.Write(buffer[..25]);
            offset += entry.StoredLength;
        }

        dataLength = offset;
        return table.ToArray();
    }

    private static void WriteString(Stream stream, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }

    private string CheckEntry(string name, BundleAssetType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown asset type.");
        }

        var lowered = CheckName(name.ToLowerInvariant(), nameof(name));
        if (lowered.Length == 0)
        {
            throw new ArgumentException("An entry name must not be empty.", nameof(name));
        }

        if (!_names.Add(lowered))
        {
            throw new ArgumentException($"The bundle already holds an entry named \"{lowered}\".", nameof(name));
        }

        return lowered;
    }

    private static string CheckName(string name, string paramName)
    {
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException("A name must fit in 65535 UTF-8 bytes.", paramName);
        }

        return name;
    }

    // Keeps the bytes plain when LZ4 would not make them smaller; the reader tells the two apart by length.
    private static ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> data, out bool plain)
    {
        plain = true;
        if (data.IsEmpty)
        {
            return [];
        }

        var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        var encoded = LZ4Codec.Encode(data, target, LZ4Level.L09_HC);
        plain = !(encoded > 0 && encoded < data.Length);
        return plain ? default : target.AsSpan(0, encoded);
    }

    private sealed record Pending(string Name, BundleAssetType Type, int StoredLength, int RawLength, ulong Checksum);
}
