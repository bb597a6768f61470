namespace Fernwork.Engine.Assets.Bundles;

/// <summary>One row of a bundle's entry table.</summary>
/// <param name="Name">Lower-cased asset name, such as "assets/packageresources/persist/lua/main.bytes".</param>
/// <param name="Offset">Start of the stored bytes, counted from the start of the data section.</param>
/// <param name="StoredLength">Bytes on disk; equal to <paramref name="RawLength"/> when kept uncompressed.</param>
/// <param name="RawLength">Bytes after decompression.</param>
/// <param name="Checksum">XxHash64 of the raw bytes.</param>
public sealed record BundleEntry(
    string Name,
    BundleAssetType Type,
    long Offset,
    int StoredLength,
    int RawLength,
    ulong Checksum);
