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
            using var buffer = new MemoryStream();
            WriteMessage(c, type, buffer, 0, "message " + type.FullName);
            return buffer.ToArray();
        }
        finally
        {
            lua_settop(L, -2);
        }
    }

    /// <summary>Writes the message table on top of the stack (an encode hook may replace it first).</summary>
    private static void WriteMessage(in PbContext c, MessageDescriptor type, MemoryStream buffer, int depth, string what)
    {
        var L = c.L;
        if (depth > PbContext.MaxDepth) throw new LuaException($"pb.encode: messages nest deeper than {PbContext.MaxDepth} levels");
        if (lua_checkstack(L, 16) == 0) throw new LuaException("stack overflow");
        if (c.Options.EncodeHooks && c.Engine.EncodeHooks.TryGetValue("." + type.FullName, out var hook)) c.RunHook(hook);
        if (lua_type(L, -1) != LUA_TTABLE)
            throw new LuaException($"pb.encode: {what} expects table, got {PbInt64.TypeName(lua_type(L, -1))}");
        var table = lua_gettop(L);
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            LuaMarshal.PushString(L, field.Name);
            lua_rawget(L, table);
            try
            {
                if (lua_type(L, -1) > LUA_TNIL) WriteField(c, output, field, depth);
            }
            finally { lua_settop(L, table); }
        }
        output.Flush();
    }

    private static void WriteField(in PbContext c, CodedOutputStream output, FieldDescriptor field, int depth)
    {
        var L = c.L;
        var value = lua_gettop(L);
        if (field.IsMap)
        {
            ExpectTable(L, field, value);
            WriteMap(c, output, field, value, depth);
            return;
        }
        if (field.IsRepeated)
        {
            ExpectTable(L, field, value);
            var n = (int)lua_objlen(L, value);
            if (n == 0) return;
            if (field.IsPacked && IsPackable(field.FieldType))
            {
                using var buf = new MemoryStream();
                var packed = new CodedOutputStream(buf, leaveOpen: true);
                for (var i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, value, i);
                    WriteValue(c, packed, field, depth);
                    lua_settop(L, value);
                }
                packed.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buf.ToArray()));
                return;
            }
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, value, i);
                output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
                WriteValue(c, output, field, depth);
                lua_settop(L, value);
            }
            return;
        }
        if (!field.HasPresence && !c.Options.EncodeDefaults && IsZero(c, field, value)) return;
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(c, output, field, depth);
    }

    private static void WriteMap(in PbContext c, CodedOutputStream output, FieldDescriptor field, int table, int depth)
    {
        var L = c.L;
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        var entries = new List<(MapKey Key, byte[] Bytes)>();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            // Work on copies: converting the key in place would break the traversal.
            var top = lua_gettop(L);
            using var buf = new MemoryStream();
            var e = new CodedOutputStream(buf, leaveOpen: true);
            lua_pushvalue(L, top - 1);
            var key = MapKey.Of(L, -1, keyField);
            e.WriteTag(1, WireTypeOf(keyField.FieldType));
            WriteValue(c, e, keyField, depth);
            lua_settop(L, top);
            lua_pushvalue(L, top);
            e.WriteTag(2, WireTypeOf(valueField.FieldType));
            WriteValue(c, e, valueField, depth);
            lua_settop(L, top - 1);
            e.Flush();
            entries.Add((key, buf.ToArray()));
        }
        entries.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, bytes) in entries)
        {
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
        }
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
    private static void WriteValue(in PbContext c, CodedOutputStream o, FieldDescriptor f, int depth)
    {
        var L = c.L;
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, f)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, f)); break;
            case FieldType.Int64: o.WriteInt64((long)Integer(c, f)); break;
            case FieldType.UInt64: o.WriteUInt64(Integer(c, f)); break;
            case FieldType.Fixed64: o.WriteFixed64(Integer(c, f)); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)Integer(c, f)); break;
            case FieldType.SInt64: o.WriteSInt64((long)Integer(c, f)); break;
            case FieldType.Int32: o.WriteInt32((int)Integer(c, f)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)Integer(c, f)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)Integer(c, f)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)Integer(c, f)); break;
            case FieldType.SInt32: o.WriteSInt32((int)Integer(c, f)); break;
            case FieldType.Bool:
                if (lua_type(L, -1) != LUA_TBOOLEAN) throw Expected(L, f, "boolean");
                o.WriteBool(lua_toboolean(L, -1) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
            {
                var t = lua_type(L, -1);
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Expected(L, f, "string");
                var p = lua_tolstring(L, -1, out var len);
                o.WriteBytes(ByteString.CopyFrom(new ReadOnlySpan<byte>(p, (int)len)));
                break;
            }
            case FieldType.Enum:
                if (c.Options.EncodeHooks && c.Engine.EncodeHooks.TryGetValue("." + f.EnumType.FullName, out var hook)) c.RunHook(hook);
                o.WriteEnum(EnumNumber(c, f));
                break;
            case FieldType.Message:
            {
                using var buf = new MemoryStream();
                var top = lua_gettop(L);
                lua_pushvalue(L, top);
                WriteMessage(c, f.MessageType, buf, depth + 1, $"field '{PbContext.Name(f)}'");
                lua_settop(L, top);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(buf.ToArray()));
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
