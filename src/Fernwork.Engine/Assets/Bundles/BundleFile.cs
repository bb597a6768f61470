/*
 * Reads a packed archive of named entries and hands out their unpacked bytes. Open and Load wrap a
 * file handle or a memory block in a BundleSource; the private constructor then has ReadTable
 * parse and check the header and table, and fills two lookup dictionaries. ReadBytes resolves a
 * name through Find, fetches the stored bytes from the source, expands them if needed and compares
 * the hash. After construction the disposed flag is the one field that changes, which is why
 * lookups need no lock. The Try methods turn BundleLoadException into false and a message.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Fernwork.Engine.Assets.Bundles;

/// <summary>
/// A bundle opened for reading. The header and entry table are checked completely when opening, so an
/// open bundle never reads outside its data; an entry's bytes are decompressed and checksum-verified on
/// every read. Reads may run on any thread at once; <see cref="Dispose"/> must not race them.
/// </summary>
/// <remarks>
/// Lookups are case-insensitive and accept the full asset name, its file name ("main.bytes") or its file
/// name without extension ("main"); when a short name fits several entries the first in table order wins.
/// </remarks>
public sealed class BundleFile : IDisposable
{
    private const string MemoryOrigin = "<memory>";

    /// <summary>
    /// Owned by this object and released in Dispose.
    /// </summary>
    private readonly BundleSource _source;
    /// <summary>
    /// The file path or the memory marker; used in messages.
    /// </summary>
    private readonly string _origin;
    /// <summary>
    /// Absolute position of the data section, which is the header size plus the table length. Entry
    /// offsets are relative to it.
    /// </summary>
    private readonly long _dataStart;
    private readonly BundleEntry[] _entries;
    /// <summary>
    /// Keys are the names exactly as the table stores them. Find lower-cases its argument and
    /// compares ordinally, so stored names must be lower-case to be found.
    /// </summary>
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleEntry> _byShortName = new(StringComparer.Ordinal);
    private bool _disposed;

    private BundleFile(BundleSource source, string origin)
    {
        _source = source;
        _origin = origin;
        (Name, _entries, _dataStart) = ReadTable(source, origin);
        // Full names must be unique, while clashing short names are allowed and settled by order
        // in the second loop.
        foreach (var entry in _entries)
        {
            if (!_byName.TryAdd(entry.Name, entry))
            {
                throw Damaged(origin, $"the entry name \"{entry.Name}\" appears twice");
            }
        }

        foreach (var entry in _entries)
        {
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
            // name. "ui/main.bytes" registers "main.bytes" and "main"; TryAdd leaves an earlier
            // entry's claim in place.
            var fileName = entry.Name[(entry.Name.LastIndexOf('/') + 1)..];
            _byShortName.TryAdd(fileName, entry);
            var dot = fileName.LastIndexOf('.');
            // A dot at index 0 is not an extension separator: ".cfg" would otherwise register an
            // empty short name.
            if (dot > 0)
            {
                _byShortName.TryAdd(fileName[..dot], entry);
            }
        }
    }

    /// <summary>The bundle's own name as written by the content pipeline (lower-case).</summary>
    public string Name { get; }

    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <exception cref="BundleLoadException">The file is missing, unreadable or not a sound bundle.</exception>
    public static BundleFile Open(string path)
    {
        // Outside the try on purpose of the contract: a null or empty path is a caller error and
        // surfaces as an argument exception, even through TryOpen.
        ArgumentException.ThrowIfNullOrEmpty(path);
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try
        {
            // The table is checked once at opening, so FileShare.Read asks the system to keep
            // writers out while the handle is open.
            handle = System.IO.File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new BundleLoadException($"Bundle \"{path}\": cannot open the file: {e.Message}", e);
        }

        var source = new BundleSource.File(handle);
        try
        {
            return new BundleFile(source, path);
        }
        catch
        {
            // The constructor throws on a damaged bundle and no BundleFile then exists to own the
            // source, so the handle would otherwise linger until finalization.
            source.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle held in memory; the bytes must not change while the bundle is in use.</summary>
    /// <exception cref="BundleLoadException">The bytes are not a sound bundle.</exception>
    public static BundleFile Load(ReadOnlyMemory<byte> bytes) => new(new BundleSource.Memory(bytes), MemoryOrigin);

    public static bool TryOpen(string path, [NotNullWhen(true)] out BundleFile? bundle, out string error) =>
        Try(() => Open(path), out bundle, out error);

    public static bool TryLoad(ReadOnlyMemory<byte> bytes, [NotNullWhen(true)] out BundleFile? bundle, out string error) =>
        Try(() => Load(bytes), out bundle, out error);

    public bool Contains(string name) => Find(name) is not null;

    /// <summary>
    /// A full name wins over a short one because _byName is tried first. Lower-casing is
    /// culture-independent, so results do not vary with the user's locale. It touches just the
    /// dictionaries and so still works after Dispose.
    /// </summary>
    public BundleEntry? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name.ToLowerInvariant();
        return _byName.TryGetValue(key, out var entry) || _byShortName.TryGetValue(key, out entry) ? entry : null;
    }

    public string[] GetAllAssetNames() => Array.ConvertAll(_entries, e => e.Name);

    /// <exception cref="BundleLoadException">No such entry, or its bytes are damaged.</exception>
    public byte[] ReadBytes(string name)
    {
        var entry = Find(name) ?? throw new BundleLoadException($"Bundle \"{Name}\" ({_origin}): no entry named \"{name}\".");
        return ReadBytes(entry);
    }

    /// <exception cref="BundleLoadException">The entry's bytes are damaged.</exception>
    public byte[] ReadBytes(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // BundleEntry is a record, so this compares values: an equal copy is accepted, while a
        // same-named entry with another offset, length or checksum is refused. The offsets used
        // below are therefore ones ReadTable has bounds-checked.
        if (!_byName.TryGetValue(entry.Name, out var own) || own != entry)
        {
            throw new ArgumentException($"The entry \"{entry.Name}\" does not belong to this bundle.", nameof(entry));
        }

        var stored = new byte[entry.StoredLength];
        try
        {
            _source.Read(_dataStart + entry.Offset, stored);
        }
        catch (IOException e)
        {
            throw new BundleLoadException($"{Describe(entry)}: cannot read: {e.Message}", e);
        }

        byte[] raw;
        // Equal lengths mark an entry kept uncompressed; ReadTable has already ruled out stored
        // being larger than raw. The buffer is new for this call, so the caller may keep or change
        // it.
        if (entry.StoredLength == entry.RawLength)
        {
            raw = stored;
        }
        else
        {
            raw = new byte[entry.RawLength];
            // Decode returns the number of bytes written, or a negative number on failure; a short
            // result counts as damage too.
            if (LZ4Codec.Decode(stored, raw) != raw.Length)
            {
                throw new BundleLoadException($"{Describe(entry)}: the compressed data is damaged.");
            }
        }

        // The hash covers the unpacked bytes, so it must come after decompression. For
        // uncompressed entries it is the one check on the content.
        if (XxHash64.HashToUInt64(raw) != entry.Checksum)
        {
            throw new BundleLoadException($"{Describe(entry)}: checksum mismatch, the data is damaged.");
        }

        return raw;
    }

    /// <summary>
    /// A missing entry and damaged data both give false. A null name or a disposed bundle still
    /// throws.
    /// </summary>
    public bool TryReadBytes(string name, [NotNullWhen(true)] out byte[]? data, out string error)
    {
        try
        {
            data = ReadBytes(name);
            error = string.Empty;
            return true;
        }
        catch (BundleLoadException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The entry as UTF-8 text; a leading byte-order mark is dropped.</summary>
    public string ReadText(string name)
    {
        var bytes = ReadBytes(name);
        var span = bytes.AsSpan();
        // Invalid sequences in the text become replacement characters here, whereas names in the
        // table are decoded strictly.
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _source.Dispose();
        }
    }

    private string Describe(BundleEntry entry) => $"Bundle \"{Name}\" ({_origin}), entry \"{entry.Name}\"";

    private static bool Try(Func<BundleFile> open, [NotNullWhen(true)] out BundleFile? bundle, out string error)
    {
        try
        {
            bundle = open();
            error = string.Empty;
            return true;
        }
        catch (BundleLoadException e)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw and the compiler
    /// sees the path end. It names the origin because the bundle's own name may not be read yet.
    /// </summary>
    private static BundleLoadException Damaged(string origin, string what) => new($"Bundle \"{origin}\": {what}.");

    /// <summary>
    /// Checks run from cheap to detailed, each relying on the one before: size, magic, version,
    /// declared lengths, checksum, then the single fields. Nothing is allocated from a declared
    /// length until that length has been matched against the real size.
    /// </summary>
    private static (string Name, BundleEntry[] Entries, long DataStart) ReadTable(BundleSource source, string origin)
    {
        var length = source.Length;
        if (length < BundleFormat.HeaderSize)
        {
            throw Damaged(origin, length < 4
                ? $"not a bundle file (only {length} bytes)"
                : $"the file is truncated (header needs {BundleFormat.HeaderSize} bytes, file has {length})");
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        ReadChecked(source, origin, 0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw Damaged(origin, "not a bundle file (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
        {
            throw Damaged(origin, $"unsupported format version {version} (this client reads version {BundleFormat.Version})");
        }

        var tableLength = (long)BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[12..]);
        var dataStart = BundleFormat.HeaderSize + tableLength;
        // The first two tests keep the array size and the cast to long valid. A table of 100 bytes
        // and data of 5000 need a source of exactly 28 + 100 + 5000 = 5128 bytes.
        if (tableLength > Array.MaxLength || dataLength > long.MaxValue || dataStart + (long)dataLength != length)
        {
            // The sum is made in decimal because a forged data length near the ulong maximum would
            // overflow a long.
            throw Damaged(origin, $"the file is truncated or has trailing bytes (header declares {dataStart + (decimal)dataLength} bytes, file has {length})");
        }

        var table = new byte[tableLength];
        ReadChecked(source, origin, BundleFormat.HeaderSize, table);
        var hash = new XxHash64();
        // The stored hash sits in header bytes 20 to 27 and is left out of its own input. The
        // flags at bytes 6 and 7 are not interpreted but are covered here.
        hash.Append(header[..BundleFormat.ChecksummedHeaderBytes]);
        hash.Append(table);
        if (hash.GetCurrentHashAsUInt64() != BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.ChecksummedHeaderBytes..]))
        {
            throw Damaged(origin, "the entry table checksum does not match, the file is damaged");
        }

        // The checksum only proves the writer produced this table; the fields are still bounds-checked
        // so that a consistent but hostile table cannot point outside the data.
        var reader = new TableReader(table, origin);
        var name = reader.String();
        var count = reader.UInt32();
        // Caps the count before the array is allocated. An entry takes at least 27 bytes, so a
        // 270-byte table can claim at most 10.
        if (count > (ulong)(table.Length / BundleFormat.MinEntrySize))
        {
            throw Damaged(origin, $"the entry table claims {count} entries, more than it can hold");
        }

        var entries = new BundleEntry[count];
        for (var i = 0; i < entries.Length; i++)
        {
            // The reader is a forward cursor, so these calls must stay in the order of the on-disk
            // fields.
            var entryName = reader.String();
            var type = (BundleAssetType)reader.Byte();
            var offset = reader.UInt64();
            var stored = reader.UInt32();
            var raw = reader.UInt32();
            var checksum = reader.UInt64();
            // One unknown tag rejects the whole bundle, not just that entry.
            if (!Enum.IsDefined(type))
            {
                throw Damaged(origin, $"entry \"{entryName}\" has an unknown type tag {(byte)type}");
            }

            // Subtracting avoids the wrap-around that offset + stored could have, and the first
            // test keeps the subtraction from going below zero. With 100 data bytes, offset 90
            // allows 10 stored bytes but not 11.
            if (offset > dataLength || stored > dataLength - offset)
            {
                throw Damaged(origin, $"entry \"{entryName}\" lies outside the data section");
            }

            // For 10 stored bytes the limit is 10 * 255 + 64 = 2614, so a raw length of 2615 is
            // refused. Passing these tests also makes the narrowing casts below lossless.
            if (raw > int.MaxValue || stored > raw || (stored < raw && raw > stored * BundleFormat.MaxExpansion + 64))
            {
                throw Damaged(origin, $"entry \"{entryName}\" has inconsistent lengths (stored {stored}, raw {raw})");
            }

            entries[i] = new BundleEntry(entryName, type, (long)offset, (int)stored, (int)raw, checksum);
        }

        if (!reader.AtEnd)
        {
            throw Damaged(origin, "the entry table has trailing bytes");
        }

        return (name, entries, dataStart);
    }

    /// <summary>
    /// Gives I/O failures during opening the same exception type as damage, so Open's callers
    /// handle one type.
    /// </summary>
    private static void ReadChecked(BundleSource source, string origin, long offset, Span<byte> target)
    {
        try
        {
            source.Read(offset, target);
        }
        catch (IOException e)
        {
            throw new BundleLoadException($"Bundle \"{origin}\": cannot read: {e.Message}", e);
        }
    }

    /// <summary>
    /// A cursor over the table bytes. Reads go through Take, which checks bounds and advances, so a
    /// short table ends in a load error.
    /// </summary>
    private ref struct TableReader(ReadOnlySpan<byte> table, string origin)
    {
        private readonly ReadOnlySpan<byte> _table = table;
        private int _position;

        public readonly bool AtEnd => _position == _table.Length;

        public byte Byte() => Take(1)[0];

        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>
        /// A 16-bit byte count followed by that many UTF-8 bytes. A count of zero gives an empty
        /// string.
        /// </summary>
        public string String()
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            try
            {
                return Strict.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged(origin, "a name in the entry table is not valid UTF-8");
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            // Comparing with the remaining length avoids overflow in _position + count. The
            // returned span is a view into the table, not a copy.
            if (count > _table.Length - _position)
            {
                throw Damaged(origin, "the entry table is truncated");
            }

            var span = _table.Slice(_position, count);
            _position += count;
            return span;
        }
    }

    /// <summary>
    /// Throws on invalid bytes; replacement characters could make two different damaged names look
    /// equal.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
