using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The table of default values of a message type (<c>pb.defaults</c>): every proto2 [default = …] value
/// and the zero value of every field without presence. Built once per type and state, or set by the
/// script; "*map" and "*array" name the metatables of decoded maps and lists.
/// </summary>
internal static unsafe class PbDefaultValues
{
    private const string MetaPrefix = "\0meta";

    /// <summary>Pushes the default table of <paramref name="type"/>, building it on first use.</summary>
    public static void PushTable(in PbContext c, MessageDescriptor type)
    {
        var L = c.L;
        var key = c.Engine.Key(type);
        if (c.Engine.DefaultTables.TryGetValue(key, out var r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_newtable(L);
        foreach (var f in c.Engine.DefaultedFields(type))
        {
            LuaMarshal.PushString(L, f.Name);
            PushFieldDefault(c, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        c.Engine.DefaultTables[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes { __index = defaults } for decoded tables of <paramref name="type"/>.</summary>
    public static void PushMetatable(in PbContext c, MessageDescriptor type)
    {
        var L = c.L;
        var key = MetaPrefix + c.Engine.Key(type);
        if (c.Engine.DefaultTables.TryGetValue(key, out var r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__index");
        PushTable(c, type);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        c.Engine.DefaultTables[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the script's metatable for decoded maps ("*map") or lists ("*array"); false when none is set.</summary>
    public static bool PushContainerMetatable(in PbContext c, string name)
    {
        if (!c.Engine.DefaultTables.TryGetValue(name, out var r)) return false;
        lua_rawgeti(c.L, LUA_REGISTRYINDEX, r);
        return true;
    }

    /// <summary>Replaces (table at <paramref name="index"/>) or removes (nil) the default table of a type name.</summary>
    public static void Set(in PbContext c, string fullName, int index)
    {
        var L = c.L;
        foreach (var key in new[] { fullName, MetaPrefix + fullName })
            if (c.Engine.DefaultTables.Remove(key, out var old)) luaL_unref(L, LUA_REGISTRYINDEX, old);
        if (lua_type(L, index) != LUA_TTABLE) return;
        lua_pushvalue(L, index);
        c.Engine.DefaultTables[fullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Built tables hold enum names or numbers as the options said when built: rebuild after a change.</summary>
    public static void ForgetBuilt(IntPtr L, PbEngine engine, IReadOnlySet<string> setByScript)
    {
        foreach (var key in engine.DefaultTables.Keys.ToList())
        {
            if (key.StartsWith('*') || setByScript.Contains(key)) continue;
            luaL_unref(L, LUA_REGISTRYINDEX, engine.DefaultTables[key]);
            engine.DefaultTables.Remove(key);
        }
    }

    /// <summary>Pushes a field's default: its [default = …] value, else its zero value.</summary>
    public static void PushFieldDefault(in PbContext c, FieldDescriptor f)
    {
        if (c.Engine.DefaultText(f) is { } text) PushDefault(c, f, text);
        else PbDecoder.PushZero(c, f);
    }

    /// <summary>Pushes the [default = …] value of a field, parsed from its descriptor text.</summary>
    public static void PushDefault(in PbContext c, FieldDescriptor f, string text)
    {
        var L = c.L;
        switch (f.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
                });
                break;
            case FieldType.Bool: lua_pushboolean(L, text == "true" ? 1 : 0); break;
            case FieldType.String: LuaMarshal.PushString(L, text); break;
            case FieldType.Bytes: LuaMarshal.PushBytes(L, Unescape(text)); break;
            case FieldType.Enum:
                var v = f.EnumType.FindValueByName(text);
                if (v is null) LuaMarshal.PushString(L, text);
                else PbDecoder.PushEnum(c, f.EnumType, v.Number);
                break;
            default:
                if (!PbInt64.TryParse(text, out var bits)) { LuaMarshal.PushString(L, text); break; }
                var signed = f.FieldType is FieldType.Int32 or FieldType.Int64 or FieldType.SInt32 or FieldType.SInt64 or FieldType.SFixed32 or FieldType.SFixed64;
                PbInt64.Push(L, bits, signed, c.Options.Int64);
                break;
        }
    }

    /// <summary>The C escapes protoc writes for a bytes default (\n, \\, \ooo, \xhh, …).</summary>
    private static byte[] Unescape(string text)
    {
        var src = Encoding.UTF8.GetBytes(text);
        var o = new List<byte>(src.Length);
        for (var i = 0; i < src.Length; i++)
        {
            if (src[i] != '\\' || i + 1 == src.Length) { o.Add(src[i]); continue; }
            var e = (char)src[++i];
            switch (e)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                {
                    var n = 0;
                    var k = 0;
                    while (k < 2 && i + 1 < src.Length && Uri.IsHexDigit((char)src[i + 1])) { n = n * 16 + Convert.ToInt32(((char)src[++i]).ToString(), 16); k++; }
                    o.Add((byte)n);
                    break;
                }
                case >= '0' and <= '7':
                {
                    var n = e - '0';
                    var k = 1;
                    while (k < 3 && i + 1 < src.Length && src[i + 1] is >= (byte)'0' and <= (byte)'7') { n = n * 8 + (src[++i] - '0'); k++; }
                    o.Add((byte)n);
                    break;
                }
                default: o.Add((byte)e); break;
            }
        }
        return [.. o];
    }
}
