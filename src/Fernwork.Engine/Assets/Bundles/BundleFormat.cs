using System.Buffers.Binary;

namespace Fernwork.Engine.Assets.Bundles;

/// <summary>
/// The on-disk layout, shared by <see cref="BundleWriter"/> and <see cref="BundleFile"/>. All numbers little-endian.
/// <code>
/// header (28 bytes): magic "FWBF" | u16 version | u16 flags (0) | u32 table length | u64 data length
///                    | u64 XxHash64 of header bytes 0..20 followed by the table
/// table:             u16 name length | bundle name (UTF-8) | u32 entry count
///                    | per entry: u16 name length | name | u8 type | u64 offset | u32 stored | u32 raw | u64 checksum
/// data:              the entries' stored bytes; an entry is an LZ4 block when stored &lt; raw, plain bytes when equal
/// </code>
/// The table checksum makes any damage to the header or table a load error instead of a wrong lookup,
/// and the exact data length makes every truncation one.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "FWBF"u8;

    public const ushort Version = 1;
    public const int HeaderSize = 28;
    public const int ChecksummedHeaderBytes = 20;

    // u16 name length + u8 type + u64 offset + u32 stored + u32 raw + u64 checksum, with an empty name.
    public const int MinEntrySize = 2 + 1 + 8 + 4 + 4 + 8;

    // An LZ4 block expands at most about 255 times; a larger claim is a forged length that would
    // make us allocate far more than the file could ever decode to.
    public const long MaxExpansion = 255;

    public static void WriteHeader(Span<byte> header, int tableLength, long dataLength)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)tableLength);
        BinaryPrimitives.WriteUInt64LittleEndian(header[12..], (ulong)dataLength);
    }
}
