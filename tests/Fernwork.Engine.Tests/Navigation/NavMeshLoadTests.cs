using System.Buffers.Binary;
using System.IO.Hashing;
using Fernwork.Engine.Navigation;

namespace Fernwork.Engine.Tests.Navigation;

public sealed class NavMeshLoadTests
{
    private static byte[] Good() => NavMeshFixture.Wall().ToBytes();

    /// <summary>Damage that passes the checksum, to reach the checks behind it.</summary>
    private static byte[] Resealed(Action<byte[]> change)
    {
        var b = Good();
        change(b);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(b.Length - 8), XxHash64.HashToUInt64(b.AsSpan(0, b.Length - 8)));
        return b;
    }

    private static int IndexStart(byte[] b)
    {
        var vertices = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8));
        var polygons = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        return 20 + vertices * 12 + polygons * 2;
    }

    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "empty", () => [], "too short" },
        { "wrong magic", () => { var b = Good(); b[0] = (byte)'X'; return b; }, "not a navigation file" },
        { "future version", () => { var b = Good(); b[4] = 9; return b; }, "version 9 is not supported" },
        { "truncated", () => Good()[..^20], "its counts need" },
        { "one flipped bit", () => { var b = Good(); b[^30] ^= 4; return b; }, "checksum mismatch" },
        { "huge counts", () => Resealed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue)), "its counts need" },
        { "negative count", () => Resealed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), -1)), "negative counts" },
        { "index past the vertices", () => Resealed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(IndexStart(b)), 1_000_000)), "names vertex 1000000" },
        { "area 40", () => Resealed(b => b[IndexStart(b) - 1] = 40), "area 40" },
        { "two-vertex polygon", () => Resealed(b => b[20 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8)) * 12] = 2), "has 2 vertices" },
        { "not finite", () => Resealed(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(20), float.NaN)), "vertex 0 is not a finite point" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_is_a_load_error(string label, Func<byte[]> bytes, string message)
    {
        var e = Assert.Throws<NavMeshDataLoadException>(() => NavMeshData.FromBytes(bytes(), "Map1"));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal) && e.Message.Contains("\"Map1\"", StringComparison.Ordinal), $"{label}: {e.Message}");
    }
}
