using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// Message bytes → Lua table. Absent fields follow the state's default-values option: in the automatic
/// mode proto3 implicit fields get their zero value and everything with presence (proto2 fields, proto3
/// <c>optional</c>, oneof members, messages) stays nil, so a decoded table encodes back to the same bytes.
/// A sub-message that arrives twice is merged into the first; of a oneof, the member that arrives last
/// is kept. Nesting is bounded, and every length is checked against the data, whatever a peer sends.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>Pushes the decoded table; decodes into the table at <paramref name="target"/> when it is not 0.</summary>
    public static void Decode(in PbContext c, MessageDescriptor type, ReadOnlySpan<byte> data, int target)
    {
        var L = c.L;
        // A copy, as hooks may run Lua while the message is read; a pooled one, so decoding each message that
        // arrives is no garbage.
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(bytes);
        if (target != 0) lua_pushvalue(L, target);
        else lua_createtable(L, 0, type.Fields.InDeclarationOrder().Count);
        try
        {
            var reader = new PbReader(bytes, 0, data.Length);
            DecodeInto(c, type, ref reader, 0, fillMessages: true, fresh: target == 0);
        }
        catch (PbWireException e)
        {
            throw new LuaException($"pb.decode: invalid {type.FullName} data: {e.Message}");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Decodes into the table on top of the stack; a hook may replace it.</summary>
    private static void DecodeInto(in PbContext c, MessageDescriptor type, ref PbReader input, int depth, bool fillMessages, bool fresh = true)
    {
        var L = c.L;
        if (depth > PbContext.MaxDepth) throw new LuaException($"pb.decode: {type.FullName} data nests deeper than {PbContext.MaxDepth} levels");
        if (lua_checkstack(L, 16) == 0) throw new LuaException("stack overflow");
        var t = lua_gettop(L);
        var mode = c.Options.Defaults;
        if (mode == PbDefaults.Auto) mode = c.Engine.IsProto3(type) ? PbDefaults.Copy : PbDefaults.None;
        // Built-in defaults go in after the fields, only where none arrived; a script's own default table first.
        var builtInDefaults = mode == PbDefaults.Copy && !c.Engine.DefaultsSetByScript.Contains(c.Engine.Key(type));
        if (mode == PbDefaults.Copy && !builtInDefaults) CopyDefaults(c, type, t);
        else if (mode == PbDefaults.Metatable)
        {
            PbDefaultValues.PushMetatable(c, type);
            lua_setmetatable(L, t);
        }
        var lists = mode == PbDefaults.Copy || c.Options.DecodeDefaultArray;
        // Fields walked by index here and below: a foreach over the list would box its enumerator per message.
        var declared = type.Fields.InDeclarationOrder();
        if (lists)
            for (var i = 0; i < declared.Count; i++)
                if (declared[i] is { IsRepeated: true } f) { ListOf(c, f, t); lua_settop(L, t); }

        Span<ulong> seen = stackalloc ulong[(type.Fields.InDeclarationOrder().Count >> 6) + 1];
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var f = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (f is null || f.FieldType == FieldType.Group)
            {
                input.Skip(tag);
                continue;
            }
            seen[f.Index >> 6] |= 1UL << (f.Index & 63);
            var expected = PbEncoder.WireTypeOf(f.FieldType);
            var packed = f.IsRepeated && !f.IsMap && wire == WireFormat.WireType.LengthDelimited && PbEncoder.IsPackable(f.FieldType);
            if (wire != expected && !packed)
                throw new LuaException($"pb.decode: type mismatch for field '{PbContext.Name(f)}': wire type {(int)wire}, its type {f.FieldType} needs {(int)expected}");
            if (f.IsMap)
            {
                ListOf(c, f, t);
                var entry = input.ReadMessage();
                ReadMapEntry(c, f, ref entry, depth);
                lua_settop(L, t);
                continue;
            }
            if (f.IsRepeated)
            {
                ListOf(c, f, t);
                var list = lua_gettop(L);
                if (packed)
                {
                    var inner = input.ReadMessage();
                    while (!inner.IsAtEnd)
                    {
                        PushValue(c, f, ref inner, depth, -1);
                        lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                    }
                }
                else
                {
                    PushValue(c, f, ref input, depth, -1);
                    lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                }
                lua_settop(L, t);
                continue;
            }
            if (f.RealContainingOneof is { } oneof)
                for (var i = 0; i < oneof.Fields.Count; i++)
                    if (oneof.Fields[i] is var other && other != f)
                    {
                        LuaMarshal.PushString(L, other.Name);
                        lua_pushnil(L);
                        lua_rawset(L, t);
                    }
            LuaMarshal.PushString(L, f.Name);
            var existing = 0;
            if (f.FieldType == FieldType.Message)
            {
                // A message that arrives again is merged into the one already read.
                LuaMarshal.PushString(L, f.Name);
                lua_rawget(L, t);
                if (lua_type(L, -1) == LUA_TTABLE) existing = lua_gettop(L);
                else lua_settop(L, -2);
            }
            PushValue(c, f, ref input, depth, existing);
            if (existing != 0) lua_remove(L, existing);
            lua_rawset(L, t);
        }

        if (builtInDefaults) FillDefaults(c, type, t, fresh, seen);

        if (fillMessages && c.Options.DecodeDefaultMessage)
            for (var i = 0; i < declared.Count; i++)
            {
                var f = declared[i];
                if (f.FieldType != FieldType.Message || f.IsRepeated || f.RealContainingOneof is not null) continue;
                LuaMarshal.PushString(L, f.Name);
                lua_rawget(L, t);
                var absent = lua_type(L, -1) <= LUA_TNIL;
                lua_settop(L, t);
                if (!absent) continue;
                LuaMarshal.PushString(L, f.Name);
                lua_newtable(L);
                var none = new PbReader([]);
                DecodeInto(c, f.MessageType, ref none, depth + 1, fillMessages: false);
                lua_rawset(L, t);
            }
        lua_settop(L, t);
        if (c.Options.Hooks && c.Engine.Hooks.TryGetValue(c.Engine.Key(type), out var hook)) c.RunHook(hook);
    }

    /// <summary>Sets the built-in default of every defaulted field that did not arrive (and, merging, that the table lacks).</summary>
    private static void FillDefaults(in PbContext c, MessageDescriptor type, int t, bool fresh, ReadOnlySpan<ulong> seen)
    {
        var L = c.L;
        foreach (var f in c.Engine.DefaultedFields(type))
        {
            if ((seen[f.Index >> 6] & (1UL << (f.Index & 63))) != 0) continue;
            if (!fresh)
            {
                LuaMarshal.PushString(L, f.Name);
                lua_rawget(L, t);
                var present = lua_type(L, -1) > LUA_TNIL;
                lua_settop(L, -2);
                if (present) continue;
            }
            LuaMarshal.PushString(L, f.Name);
            PbDefaultValues.PushFieldDefault(c, f);
            lua_rawset(L, t);
        }
    }

    /// <summary>Copies a script's default table into the table's absent fields.</summary>
    private static void CopyDefaults(in PbContext c, MessageDescriptor type, int t)
    {
        var L = c.L;
        PbDefaultValues.PushTable(c, type);
        var defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rawget(L, t);
            var absent = lua_type(L, -1) <= LUA_TNIL;
            lua_settop(L, -2);
            if (absent)
            {
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, t);
            }
            else lua_settop(L, -2);
        }
        lua_settop(L, defaults - 1);
    }

    /// <summary>Pushes the list (or map) table of a repeated field, creating it when absent.</summary>
    private static void ListOf(in PbContext c, FieldDescriptor f, int t)
    {
        var L = c.L;
        LuaMarshal.PushString(L, f.Name);
        lua_rawget(L, t);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_newtable(L);
        if (PbDefaultValues.PushContainerMetatable(c, f.IsMap ? "*map" : "*array")) lua_setmetatable(L, -2);
        LuaMarshal.PushString(L, f.Name);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>Stores one map entry into the map table on top of the stack; an absent key or value is its zero value.</summary>
    private static void ReadMapEntry(in PbContext c, FieldDescriptor f, ref PbReader input, int depth)
    {
        var L = c.L;
        var map = lua_gettop(L);
        var keyField = f.MessageType.FindFieldByNumber(1);
        var valueField = f.MessageType.FindFieldByNumber(2);
        lua_pushnil(L);
        lua_pushnil(L);
        int keySlot = map + 1, valueSlot = map + 2;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var n = WireFormat.GetTagFieldNumber(tag);
            var field = n == 1 ? keyField : n == 2 ? valueField : null;
            if (field is null) { input.Skip(tag); continue; }
            if (WireFormat.GetTagWireType(tag) != PbEncoder.WireTypeOf(field.FieldType))
                throw new LuaException($"pb.decode: type mismatch in an entry of map '{PbContext.Name(f)}'");
            var slot = n == 1 ? keySlot : valueSlot;
            var existing = n == 2 && field.FieldType == FieldType.Message && lua_type(L, slot) == LUA_TTABLE ? slot : -1;
            PushValue(c, field, ref input, depth, existing);
            lua_replace(L, slot);
        }
        if (lua_type(L, keySlot) <= LUA_TNIL)
        {
            PushZero(c, keyField);
            lua_replace(L, keySlot);
        }
        if (lua_type(L, valueSlot) <= LUA_TNIL)
        {
            if (valueField.FieldType == FieldType.Message)
            {
                lua_newtable(L);
                var none = new PbReader([]);
                DecodeInto(c, valueField.MessageType, ref none, depth + 1, fillMessages: false);
            }
            else PushZero(c, valueField);
            lua_replace(L, valueSlot);
        }
        lua_rawset(L, map);
        lua_settop(L, map);
    }

    /// <summary>Pushes one value of the field's type; a message is merged into the table at <paramref name="existing"/> when given.</summary>
    private static void PushValue(in PbContext c, FieldDescriptor f, ref PbReader i, int depth, int existing)
    {
        var L = c.L;
        var form = c.Options.Int64;
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(i.ReadFixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(i.ReadFixed32())); break;
            case FieldType.Int64: PbInt64.Push(L, i.ReadVarint(), true, form); break;
            case FieldType.SInt64: { var v = i.ReadVarint(); PbInt64.Push(L, (v >> 1) ^ (ulong)-(long)(v & 1), true, form); break; }
            case FieldType.SFixed64: PbInt64.Push(L, i.ReadFixed64(), true, form); break;
            case FieldType.UInt64: PbInt64.Push(L, i.ReadVarint(), false, form); break;
            case FieldType.Fixed64: PbInt64.Push(L, i.ReadFixed64(), false, form); break;
            case FieldType.Int32: lua_pushnumber(L, (int)i.ReadVarint()); break;
            case FieldType.SInt32: { var v = (uint)i.ReadVarint(); lua_pushnumber(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case FieldType.SFixed32: lua_pushnumber(L, (int)i.ReadFixed32()); break;
            case FieldType.UInt32: lua_pushnumber(L, (uint)i.ReadVarint()); break;
            case FieldType.Fixed32: lua_pushnumber(L, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadVarint() != 0 ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaMarshal.PushBytes(L, i.ReadBytes()); break;
            case FieldType.Enum: PushEnum(c, f.EnumType, (int)i.ReadVarint()); break;
            case FieldType.Message:
            {
                var inner = i.ReadMessage();
                if (existing > 0) lua_pushvalue(L, existing);
                else lua_newtable(L);
                DecodeInto(c, f.MessageType, ref inner, depth + 1, fillMessages: true, fresh: existing <= 0);
                break;
            }
            default:
                throw new LuaException($"pb.decode: field '{PbContext.Name(f)}' has the unsupported type {f.FieldType}");
        }
    }

    public static void PushEnum(in PbContext c, EnumDescriptor e, int n)
    {
        var v = c.Options.EnumAsValue ? null : e.FindValueByNumber(n);
        if (v is null) lua_pushnumber(c.L, n);
        else LuaMarshal.PushString(c.L, v.Name);
    }

    public static void PushZero(in PbContext c, FieldDescriptor f)
    {
        var L = c.L;
        switch (f.FieldType)
        {
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaMarshal.PushBytes(L, []); break;
            case FieldType.Enum:
                var values = f.EnumType.Values;
                var zero = f.EnumType.FindValueByNumber(0) ?? (values.Count > 0 ? values[0] : null);
                if (zero is null) lua_pushnumber(L, 0);
                else PushEnum(c, f.EnumType, zero.Number);
                break;
            case FieldType.Message: lua_pushnil(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }
}
