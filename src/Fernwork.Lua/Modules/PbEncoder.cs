using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// Lua table → message bytes. Fields are written in number order, as Google's encoders write them;
/// fields without presence (proto3 implicit fields) are skipped at their zero value unless the
/// encode_default_values option is set; fields with presence are written whenever the table holds them.
/// Map entries are written in key order, so the bytes are deterministic. Tables are read raw: a
/// metatable of default values is not encoded.
/// </summary>
internal static unsafe class PbEncoder
{
    public static byte[] Encode(in PbContext c, MessageDescriptor type, int table)
    {
        var L = c.L;
        lua_pushvalue(L, table);
        try
        {
            var w = new PbBuffer();
            WriteMessage(c, type, w, 0, null);
            return w.Written.ToArray();
        }
        finally
        {
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Writes the message table on top of the stack (an encode hook may replace it first). Nested messages
    /// go into the same buffer, their length put in front once they are written: no buffer per level.
    /// </summary>
    private static void WriteMessage(in PbContext c, MessageDescriptor type, PbBuffer w, int depth, FieldDescriptor? from)
    {
        var L = c.L;
        if (depth > PbContext.MaxDepth) throw new LuaException($"pb.encode: messages nest deeper than {PbContext.MaxDepth} levels");
        if (lua_checkstack(L, 16) == 0) throw new LuaException("stack overflow");
        if (c.Options.EncodeHooks && c.Engine.EncodeHooks.TryGetValue(c.Engine.Key(type), out var hook)) c.RunHook(hook);
        if (lua_type(L, -1) != LUA_TTABLE)
            throw new LuaException($"pb.encode: {(from is null ? "message " + type.FullName : $"field '{PbContext.Name(from)}'")} expects table, got {PbInt64.TypeName(lua_type(L, -1))}");
        var table = lua_gettop(L);
        // By index: a foreach over the list would box its enumerator for every message sent.
        var fields = type.Fields.InFieldNumberOrder();
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            LuaMarshal.PushString(L, field.Name);
            lua_rawget(L, table);
            try
            {
                if (lua_type(L, -1) > LUA_TNIL) WriteField(c, w, field, depth);
            }
            finally { lua_settop(L, table); }
        }
    }

    private static void WriteTag(PbBuffer w, int number, WireFormat.WireType wire) => w.WriteVarint((uint)(number << 3) | (uint)wire);

    private static void WriteField(in PbContext c, PbBuffer w, FieldDescriptor field, int depth)
    {
        var L = c.L;
        var value = lua_gettop(L);
        if (field.IsMap)
        {
            ExpectTable(L, field, value);
            WriteMap(c, w, field, value, depth);
            return;
        }
        if (field.IsRepeated)
        {
            ExpectTable(L, field, value);
            var n = (int)lua_objlen(L, value);
            if (n == 0) return;
            if (field.IsPacked && IsPackable(field.FieldType))
            {
                WriteTag(w, field.FieldNumber, WireFormat.WireType.LengthDelimited);
                var start = w.Length;
                for (var i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, value, i);
                    WriteValue(c, w, field, depth);
                    lua_settop(L, value);
                }
                w.InsertLength(start);
                return;
            }
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, value, i);
                WriteTag(w, field.FieldNumber, WireTypeOf(field.FieldType));
                WriteValue(c, w, field, depth);
                lua_settop(L, value);
            }
            return;
        }
        if (!field.HasPresence && !c.Options.EncodeDefaults && IsZero(c, field, value)) return;
        WriteTag(w, field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(c, w, field, depth);
    }

    private static void WriteMap(in PbContext c, PbBuffer w, FieldDescriptor field, int table, int depth)
    {
        var L = c.L;
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        // The keys, copied into a list table, are written in their order.
        lua_newtable(L);
        var keys = lua_gettop(L);
        var order = new List<(MapKey Key, int Slot)>();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            lua_settop(L, -2);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, order.Count + 1);
            // A copy again: converting the key in place would break the traversal.
            lua_pushvalue(L, -1);
            order.Add((MapKey.Of(L, -1, keyField), order.Count + 1));
            lua_settop(L, -2);
        }
        order.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, slot) in order)
        {
            WriteTag(w, field.FieldNumber, WireFormat.WireType.LengthDelimited);
            var start = w.Length;
            lua_rawgeti(L, keys, slot);
            var key = lua_gettop(L);
            lua_pushvalue(L, key);
            WriteTag(w, 1, WireTypeOf(keyField.FieldType));
            WriteValue(c, w, keyField, depth);
            lua_settop(L, key);
            lua_rawget(L, table);
            WriteTag(w, 2, WireTypeOf(valueField.FieldType));
            WriteValue(c, w, valueField, depth);
            lua_settop(L, keys);
            w.InsertLength(start);
        }
        lua_settop(L, keys - 1);
    }

    /// <summary>Orders map keys as Google's deterministic output does: integers by value, strings by their bytes.</summary>
    private readonly struct MapKey(Int128 integer, string text) : IComparable<MapKey>
    {
        private readonly Int128 _integer = integer;
        private readonly string _text = text;

        public static MapKey Of(IntPtr L, int i, FieldDescriptor key)
        {
            if (key.FieldType is FieldType.String) return new MapKey(0, LuaMarshal.ToStringOrNull(L, i) ?? "");
            if (key.FieldType is FieldType.Bool) return new MapKey(lua_toboolean(L, i), "");
            var bits = PbInt64.Read(L, i, _ => 0, out _);
            var signed = key.FieldType is FieldType.Int32 or FieldType.Int64 or FieldType.SInt32 or FieldType.SInt64 or FieldType.SFixed32 or FieldType.SFixed64;
            return new MapKey(signed ? (long)bits : bits, "");
        }

        public int CompareTo(MapKey other) =>
            _integer != other._integer ? _integer.CompareTo(other._integer) : string.CompareOrdinal(_text, other._text);
    }

    /// <summary>Writes the value on top of the stack (not popped) as the field's type.</summary>
    private static void WriteValue(in PbContext c, PbBuffer w, FieldDescriptor f, int depth)
    {
        var L = c.L;
        switch (f.FieldType)
        {
            case FieldType.Double: w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(L, f))); break;
            case FieldType.Float: w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(L, f))); break;
            case FieldType.Int64:
            case FieldType.UInt64: w.WriteVarint(Integer(c, f)); break;
            case FieldType.Fixed64:
            case FieldType.SFixed64: w.WriteFixed64(Integer(c, f)); break;
            case FieldType.SInt64: { var v = (long)Integer(c, f); w.WriteVarint((ulong)((v << 1) ^ (v >> 63))); break; }
            // Negative int32 values are sign-extended to ten bytes, as the wire format says.
            case FieldType.Int32: w.WriteVarint((ulong)(long)(int)Integer(c, f)); break;
            case FieldType.UInt32: w.WriteVarint((uint)Integer(c, f)); break;
            case FieldType.Fixed32:
            case FieldType.SFixed32: w.WriteFixed32((uint)Integer(c, f)); break;
            case FieldType.SInt32: { var v = (int)Integer(c, f); w.WriteVarint((uint)((v << 1) ^ (v >> 31))); break; }
            case FieldType.Bool:
                if (lua_type(L, -1) != LUA_TBOOLEAN) throw Expected(L, f, "boolean");
                w.AppendByte(lua_toboolean(L, -1) != 0 ? (byte)1 : (byte)0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
            {
                var t = lua_type(L, -1);
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Expected(L, f, "string");
                var p = lua_tolstring(L, -1, out var len);
                w.WriteVarint(len);
                w.Append(new ReadOnlySpan<byte>(p, checked((int)len)));
                break;
            }
            case FieldType.Enum:
                if (c.Options.EncodeHooks && c.Engine.EncodeHooks.TryGetValue("." + f.EnumType.FullName, out var hook)) c.RunHook(hook);
                w.WriteVarint((ulong)(long)EnumNumber(c, f));
                break;
            case FieldType.Message:
            {
                var top = lua_gettop(L);
                lua_pushvalue(L, top);
                var start = w.Length;
                WriteMessage(c, f.MessageType, w, depth + 1, f);
                w.InsertLength(start);
                lua_settop(L, top);
                break;
            }
            default:
                throw new LuaException($"pb.encode: field '{PbContext.Name(f)}' has the unsupported type {f.FieldType}");
        }
    }

    private static double Number(IntPtr L, FieldDescriptor f)
    {
        if (lua_type(L, -1) == LUA_TNUMBER || (lua_type(L, -1) == LUA_TSTRING && lua_isnumber(L, -1) != 0)) return lua_tonumber(L, -1);
        throw Expected(L, f, "number");
    }

    private static ulong Integer(in PbContext c, FieldDescriptor f)
    {
        var L = c.L;
        var t = lua_type(L, -1);
        if (t is not (LUA_TNUMBER or LUA_TSTRING or PbInt64.LUA_TCDATA)) throw Expected(L, f, "number");
        var ctx = c;
        var bits = PbInt64.Read(L, -1, ctx.CdataKind, out var error);
        if (error is null) return bits;
        throw t == LUA_TSTRING
            ? new LuaException($"pb.encode: field '{PbContext.Name(f)}' expects number, got string ({error})")
            : new LuaException($"pb.encode: field '{PbContext.Name(f)}': {error}");
    }

    private static int EnumNumber(in PbContext c, FieldDescriptor f)
    {
        var L = c.L;
        if (lua_type(L, -1) == LUA_TNUMBER || lua_type(L, -1) == PbInt64.LUA_TCDATA) return (int)Integer(c, f);
        if (lua_type(L, -1) != LUA_TSTRING) throw Expected(L, f, "string or number");
        var name = LuaMarshal.ToStringOrNull(L, -1)!;
        if (f.EnumType.FindValueByName(name) is { } v) return v.Number;
        if (PbInt64.TryParse(name, out var n)) return (int)n;
        throw new LuaException($"pb.encode: '{name}' is not a value of enum {f.EnumType.FullName} (field '{PbContext.Name(f)}')");
    }

    private static void ExpectTable(IntPtr L, FieldDescriptor f, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE)
            throw new LuaException($"pb.encode: field '{PbContext.Name(f)}' expects table, got {PbInt64.TypeName(lua_type(L, i))}");
    }

    private static LuaException Expected(IntPtr L, FieldDescriptor f, string what) =>
        new($"pb.encode: field '{PbContext.Name(f)}' expects {what}, got {PbInt64.TypeName(lua_type(L, -1))}");

    private static bool IsZero(in PbContext c, FieldDescriptor f, int i)
    {
        var L = c.L;
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER:
                // -0.0 is not the default of a float field: Google writes it.
                var d = lua_tonumber(L, i);
                return d == 0 && !double.IsNegative(d);
            case LUA_TBOOLEAN: return lua_toboolean(L, i) == 0;
            case LUA_TSTRING:
                if (f.FieldType == FieldType.Enum)
                    return f.EnumType.FindValueByName(LuaMarshal.ToStringOrNull(L, i)!)?.Number == 0;
                if (f.FieldType is FieldType.String or FieldType.Bytes) return lua_objlen(L, i) == 0;
                lua_pushvalue(L, i);
                try { return PbInt64.TryParse(LuaMarshal.ToStringOrNull(L, -1)!, out var v) && v == 0; }
                finally { lua_settop(L, -2); }
            case PbInt64.LUA_TCDATA:
                return c.CdataKind(i) is 1 or 2 && *(ulong*)lua_topointer(L, i) == 0;
            default: return false;
        }
    }

    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
