/*
 * Converts navigation meshes to and from one self-contained byte array. Write sizes the buffer
 * exactly from the mesh's counts, then fills the sections front to back with a running offset;
 * Read walks them in the same order, so a layout change has to touch both methods and Version.
 * Read settles length, magic, version, counts and checksum before it looks at single values, and
 * reports what it rejects as NavMeshDataLoadException.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;

namespace Fernwork.Engine.Navigation;

/// <summary>
/// The baked navigation file, little-endian:
/// <code>
/// "FWNM"  u16 version (1)  u16 flags (0)
/// i32 vertexCount  i32 polygonCount  i32 indexCount
/// vertexCount × (f32 x, f32 y, f32 z)
/// polygonCount × u8 vertex count     polygonCount × u8 area
/// indexCount × i32 vertex index
/// u64 XxHash64 of everything before it
/// </code>
/// Neighbours are not stored: they follow from shared edges and are rebuilt on load.
/// </summary>
public static class NavMeshDataFormat
{
    public const ushort Version = 1;
    /// <summary>
    /// Magic, version, flags and three i32 counts: 20 bytes, so the first vertex starts at offset
    /// 20.
    /// </summary>
    private const int HeaderSize = 4 + 2 + 2 + 12;
    private static ReadOnlySpan<byte> Magic => "FWNM"u8;

    public static byte[] Write(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var counts = data.VertexCounts;
        var indices = data.Indices;
        // Must equal the bytes written below, as Read demands an exact length. One triangle takes
        // 20 + 36 + 2 + 12 + 8 = 78.
        var size = HeaderSize + data.VertexCount * 12 + data.PolygonCount * 2 + indices.Length * 4 + 8;
        var bytes = new byte[size];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], data.VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], data.PolygonCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], indices.Length);
        var o = HeaderSize;
        foreach (var v in data.Vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], v.Z);
            o += 12;
        }
        foreach (var c in counts) s[o++] = (byte)c;
        foreach (var a in data.Areas) s[o++] = a;
        foreach (var i in indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[o..], i);
            o += 4;
        }
        // The offset now stands 8 bytes before the end, so the hash covers the header and all
        // sections but not its own slot.
        BinaryPrimitives.WriteUInt64LittleEndian(s[o..], XxHash64.HashToUInt64(s[..o]));
        return bytes;
    }

    public static NavMeshData Read(ReadOnlySpan<byte> s, string? name = null)
    {
        var what = name is null ? "navigation data" : $"navigation data \"{name}\"";
        // An empty mesh is the minimum, 28 bytes. Passing this keeps the fixed-offset header reads
        // below inside the span.
        if (s.Length < HeaderSize + 8) throw new NavMeshDataLoadException($"{what}: {s.Length} bytes is too short for the header");
        if (!s[..4].SequenceEqual(Magic)) throw new NavMeshDataLoadException($"{what}: not a navigation file (magic \"{Printable(s[..4])}\")");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) throw new NavMeshDataLoadException($"{what}: version {version} is not supported (expected {Version})");
        var vertexCount = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        var polygonCount = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        var indexCount = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        if (vertexCount < 0 || polygonCount < 0 || indexCount < 0)
            throw new NavMeshDataLoadException($"{what}: negative counts ({vertexCount} vertices, {polygonCount} polygons, {indexCount} indices)");
        // Summed as long because int would wrap: 400,000,000 vertices alone need 4.8 billion
        // bytes. The exact match also rejects trailing bytes and ties the array sizes below to the
        // real input length.
        var expected = HeaderSize + (long)vertexCount * 12 + (long)polygonCount * 2 + (long)indexCount * 4 + 8;
        if (expected != s.Length)
            throw new NavMeshDataLoadException($"{what}: {s.Length} bytes, but its counts need {expected}");
        var body = s[..^8];
        // A match only shows that the bytes are unchanged since they were hashed, not that the
        // values make sense, so the checks below still run.
        if (XxHash64.HashToUInt64(body) != BinaryPrimitives.ReadUInt64LittleEndian(s[^8..]))
            throw new NavMeshDataLoadException($"{what}: checksum mismatch (the file is damaged)");
        var o = HeaderSize;
        var vertices = new Vector3[vertexCount];
        for (var i = 0; i < vertexCount; i++, o += 12)
        {
            vertices[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[o..]), BinaryPrimitives.ReadSingleLittleEndian(s[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 8)..]));
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
                throw new NavMeshDataLoadException($"{what}: vertex {i} is not a finite point");
        }
        var counts = new int[polygonCount];
        // A long, since up to 255 per polygon could pass the int range before the limit check is
        // considered.
        long total = 0;
        for (var p = 0; p < polygonCount; p++)
        {
            counts[p] = s[o++];
            if (counts[p] < 3 || counts[p] > NavMeshData.MaxPolygonVertices)
                throw new NavMeshDataLoadException($"{what}: polygon {p} has {counts[p]} vertices");
            total += counts[p];
        }
        // Indices are stored as one flat run without per-polygon offsets, so the counts must use
        // it up exactly: polygons of 3 and 4 vertices need 7 indices.
        if (total != indexCount) throw new NavMeshDataLoadException($"{what}: polygons need {total} indices, the file has {indexCount}");
        // Copied, so the mesh does not depend on the caller's buffer.
        var areas = s.Slice(o, polygonCount).ToArray();
        o += polygonCount;
        for (var p = 0; p < polygonCount; p++)
            if (areas[p] > NavMeshData.MaxArea) throw new NavMeshDataLoadException($"{what}: polygon {p} has area {areas[p]} (0–{NavMeshData.MaxArea})");
        var indices = new int[indexCount];
        for (var i = 0; i < indexCount; i++, o += 4)
        {
            indices[i] = BinaryPrimitives.ReadInt32LittleEndian(s[o..]);
            // The unsigned comparison covers both ends: -1 becomes 4294967295 and fails like any
            // index that is too large. With no vertices, every index fails.
            if ((uint)indices[i] >= (uint)vertexCount) throw new NavMeshDataLoadException($"{what}: index {i} names vertex {indices[i]} of {vertexCount}");
        }
        return new NavMeshData(vertices, counts, indices, areas, name);
    }

    /// <summary>
    /// Keeps error text readable when the input is binary: bytes outside 32 to 126 become '?', so
    /// 46 57 00 0A in hex gives "FW??".
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder();
        foreach (var c in b) sb.Append(c is >= 32 and < 127 ? (char)c : '?');
        return sb.ToString();
    }
}
