using System.Buffers.Binary;
using Google.Protobuf;

namespace Fernwork.Servers.Game;

/// <summary>
/// The game socket frame: 2-byte big-endian length (counting the id and the payload, not itself),
/// 2-byte big-endian message id, then the payload.
/// </summary>
public static class FrameCodec
{
    public const int HeaderSize = 4;

    /// <summary>Smallest valid length field: an id with an empty payload.</summary>
    public const int MinLength = 2;

    /// <summary>Largest value the 16-bit length field can carry.</summary>
    public const int MaxLength = ushort.MaxValue;

    public const int MaxPayload = MaxLength - MinLength;

    public static void WriteHeader(Span<byte> destination, int payloadLength, int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(payloadLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(payloadLength, MaxPayload);
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(id, ushort.MaxValue);
        BinaryPrimitives.WriteUInt16BigEndian(destination, (ushort)(payloadLength + MinLength));
        BinaryPrimitives.WriteUInt16BigEndian(destination[2..], (ushort)id);
    }

    public static byte[] Encode(int id, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderSize + payload.Length];
        WriteHeader(frame, payload.Length, id);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public static byte[] Encode(int id, IMessage? message)
    {
        if (message is null)
        {
            return Encode(id, ReadOnlySpan<byte>.Empty);
        }

        var size = message.CalculateSize();
        var frame = new byte[HeaderSize + size];
        WriteHeader(frame, size, id);
        message.WriteTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>Reads the length field and id of a header.</summary>
    public static (int Length, int Id) ReadHeader(ReadOnlySpan<byte> header) =>
        (BinaryPrimitives.ReadUInt16BigEndian(header), BinaryPrimitives.ReadUInt16BigEndian(header[2..]));
}
