using System.Buffers.Binary;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The format letters shared by pb.slice's unpack and pb.buffer's pack: v varint, d fixed32, q fixed64,
/// s length-delimited, c counted bytes, b bool, f float, F double, i int32, j sint32, u uint32,
/// x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64, Y sfixed64.
/// </summary>
internal static class PbWireFormat
{
    public static void Write(LuaArgs a, PbBuffer b, char format, int arg)
    {
        switch (format)
        {
            case 'v': case 'U': b.WriteVarint(Integer(a, arg)); break;
            case 'd': case 'x': case 'y': b.WriteFixed32((uint)Integer(a, arg)); break;
            case 'q': case 'X': case 'Y': b.WriteFixed64(Integer(a, arg)); break;
            case 'i': b.WriteVarint((ulong)(long)(int)Integer(a, arg)); break;
            case 'u': b.WriteVarint((uint)Integer(a, arg)); break;
            case 'I': b.WriteVarint(Integer(a, arg)); break;
            case 'j': { var v = (int)Integer(a, arg); b.WriteVarint((uint)((v << 1) ^ (v >> 31))); break; }
            case 'J': { var v = (long)Integer(a, arg); b.WriteVarint((ulong)((v << 1) ^ (v >> 63))); break; }
            case 'b': b.WriteVarint(a.TypeOf(arg) == LuaType.Boolean ? (a.Bool(arg) ? 1UL : 0UL) : Integer(a, arg) != 0 ? 1UL : 0UL); break;
            case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)a.Number(arg))); break;
            case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(a.Number(arg))); break;
            case 's':
            {
                var s = PbSourcesBytes(a, arg);
                b.WriteVarint((ulong)s.Length);
                b.Append(s);
                break;
            }
            case 'c': b.Append(PbSourcesBytes(a, arg)); break;
            default: throw new LuaException($"pb.Buffer.pack: invalid format letter '{format}'");
        }
    }

    private static ReadOnlySpan<byte> PbSourcesBytes(LuaArgs a, int arg) =>
        a.TypeOf(arg) is LuaType.String or LuaType.Number ? a.Bytes(arg)
        : throw new LuaArgumentException(arg, "string", PbInt64.TypeName((int)a.TypeOf(arg)));

    private static ulong Integer(LuaArgs a, int arg)
    {
        if (a.TypeOf(arg) is LuaType.None or LuaType.Nil) throw new LuaArgumentException(arg, "number", "no value");
        var bits = PbInt64.Read(a.L, arg, _ => 0, out var error);
        return error is null ? bits : throw new LuaException($"bad argument #{arg} ({error})");
    }

    /// <summary>Reads one value at <paramref name="pos"/> (0-based, below <paramref name="end"/>) and pushes it; false at the end of the view.</summary>
    public static bool Read(LuaArgs a, ReadOnlySpan<byte> data, ref int pos, int end, char format, int count, PbOptions options)
    {
        var L = a.L;
        var view = data[..end];
        if (pos >= end && format != 'c') return false;
        switch (format)
        {
            case 'v': case 'U': PbInt64.Push(L, Varint(view, ref pos), false, options.Int64); break;
            case 'I': PbInt64.Push(L, Varint(view, ref pos), true, options.Int64); break;
            case 'i': lua_pushnumber(L, (int)Varint(view, ref pos)); break;
            case 'u': lua_pushnumber(L, (uint)Varint(view, ref pos)); break;
            case 'j': { var v = (uint)Varint(view, ref pos); lua_pushnumber(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case 'J': { var v = Varint(view, ref pos); PbInt64.Push(L, (v >> 1) ^ (ulong)-(long)(v & 1), true, options.Int64); break; }
            case 'b': lua_pushboolean(L, Varint(view, ref pos) != 0 ? 1 : 0); break;
            case 'd': case 'x': lua_pushnumber(L, BinaryPrimitives.ReadUInt32LittleEndian(Take(view, ref pos, 4))); break;
            case 'y': lua_pushnumber(L, BinaryPrimitives.ReadInt32LittleEndian(Take(view, ref pos, 4))); break;
            case 'q': case 'X': PbInt64.Push(L, BinaryPrimitives.ReadUInt64LittleEndian(Take(view, ref pos, 8)), false, options.Int64); break;
            case 'Y': PbInt64.Push(L, BinaryPrimitives.ReadUInt64LittleEndian(Take(view, ref pos, 8)), true, options.Int64); break;
            case 'f': lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(Take(view, ref pos, 4))); break;
            case 'F': lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(Take(view, ref pos, 8))); break;
            case 's':
            {
                var n = Varint(view, ref pos);
                if (n > (ulong)(end - pos)) throw new LuaException($"pb.Slice.unpack: a length of {n} runs past the end of the data");
                LuaMarshal.PushBytes(L, Take(view, ref pos, (int)n));
                break;
            }
            case 'c': LuaMarshal.PushBytes(L, Take(view, ref pos, count)); break;
            default: throw new LuaException($"pb.Slice.unpack: invalid format letter '{format}'");
        }
        return true;
    }

    public static ulong Varint(ReadOnlySpan<byte> view, ref int pos)
    {
        ulong v = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= view.Length) throw new LuaException("pb.Slice.unpack: a varint runs past the end of the data");
            var b = view[pos++];
            if (shift < 64) v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new LuaException("pb.Slice.unpack: a varint is longer than 10 bytes");
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> view, ref int pos, int n)
    {
        if (n < 0 || n > view.Length - pos) throw new LuaException($"pb.Slice.unpack: {n} bytes asked, {view.Length - pos} left");
        var s = view.Slice(pos, n);
        pos += n;
        return s;
    }
}
