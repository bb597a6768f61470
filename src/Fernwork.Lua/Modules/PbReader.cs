using System.Buffers.Binary;
using Google.Protobuf;

namespace Fernwork.Lua.Modules;

/// <summary>Data that is not a well-formed message: a length past the end, a broken varint or tag.</summary>
internal sealed class PbWireException(string message) : Exception(message);

/// <summary>
/// A cursor over one message's bytes inside a larger array: sub-messages are read in place, never copied.
/// Every length is checked against the bytes left.
/// </summary>
internal struct PbReader(byte[] data, int start, int end)
{
    private readonly byte[] _data = data;
    private readonly int _end = end;
    private int _pos = start;

    public PbReader(byte[] data) : this(data, 0, data.Length) { }

    public readonly bool IsAtEnd => _pos >= _end;

    /// <summary>The next tag, or 0 at the end of the message.</summary>
    public uint ReadTag()
    {
        if (_pos >= _end) return 0;
        var tag = ReadVarint();
        if (tag > uint.MaxValue || (tag >> 3) == 0) throw new PbWireException($"invalid tag {tag}");
        return (uint)tag;
    }

    public ulong ReadVarint()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _end) throw new PbWireException("the data ends inside a varint");
            var b = _data[_pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new PbWireException("a varint is longer than ten bytes");
    }

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>A length-delimited value's bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        var n = ReadVarint();
        if (n > (ulong)(_end - _pos)) throw new PbWireException($"a length of {n} runs past the end of the data");
        return Take((int)n);
    }

    /// <summary>A reader over a length-delimited value (a sub-message), skipped here.</summary>
    public PbReader ReadMessage()
    {
        var n = ReadVarint();
        if (n > (ulong)(_end - _pos)) throw new PbWireException($"a length of {n} runs past the end of the data");
        var sub = new PbReader(_data, _pos, _pos + (int)n);
        _pos += (int)n;
        return sub;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > _end - _pos) throw new PbWireException("the data ends inside a field");
        var s = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return s;
    }

    /// <summary>Skips the value of the field whose tag was just read (groups included, nested at most 100 deep).</summary>
    public void Skip(uint tag, int depth = 0)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint: ReadVarint(); break;
            case WireFormat.WireType.Fixed64: Take(8); break;
            case WireFormat.WireType.Fixed32: Take(4); break;
            case WireFormat.WireType.LengthDelimited: ReadBytes(); break;
            case WireFormat.WireType.StartGroup:
            {
                if (depth >= PbContext.MaxDepth) throw new PbWireException($"groups nest deeper than {PbContext.MaxDepth} levels");
                var number = WireFormat.GetTagFieldNumber(tag);
                while (true)
                {
                    var inner = ReadTag();
                    if (inner == 0) throw new PbWireException("the data ends inside a group");
                    if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
                    {
                        if (WireFormat.GetTagFieldNumber(inner) != number) throw new PbWireException("a group ends with another group's tag");
                        break;
                    }
                    Skip(inner, depth + 1);
                }
                break;
            }
            default: throw new PbWireException($"invalid wire type {(int)WireFormat.GetTagWireType(tag)}");
        }
    }
}
