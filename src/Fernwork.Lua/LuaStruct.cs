using System.Text;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>Writes the numeric fields of a struct, in the order its field names were registered.</summary>
public delegate void StructToFields<T>(in T value, Span<double> fields);

/// <summary>Builds a struct from its numeric fields, in the order its field names were registered.</summary>
public delegate T StructFromFields<T>(ReadOnlySpan<double> fields);

/// <summary>The registered Lua form of a struct type: a table of named number fields with a named metatable.</summary>
internal static class LuaStruct<T>
{
    public static StructCodec<T>? Codec;
}

/// <summary>What the bridge's C side needs of a registered struct to read and build its tables itself.</summary>
internal interface IStructShape
{
    int FieldCount { get; }
    ReadOnlySpan<byte> MetaName { get; }
    ReadOnlySpan<byte> Key(int field);
}

/// <summary>The registered struct types by their CLR type, for the shapes of bound members.</summary>
internal static class StructShapes
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, IStructShape> s_byType = new();

    public static void Add(Type type, IStructShape shape) => s_byType[type] = shape;

    public static IStructShape? Of(Type type) => s_byType.GetValueOrDefault(type);
}

internal sealed unsafe class StructCodec<T> : IStructShape
{
    private readonly byte[][] _keys;
    private readonly byte[] _metaName;
    private readonly StructToFields<T> _to;
    private readonly StructFromFields<T> _from;

    public StructCodec(string name, string[] fields, StructToFields<T> to, StructFromFields<T> from)
    {
        if (fields.Length is 0 or > 16) throw new ArgumentException("a struct has 1 to 16 fields", nameof(fields));
        Name = name;
        _keys = [.. fields.Select(Encoding.UTF8.GetBytes)];
        _metaName = Encoding.UTF8.GetBytes(name + "\0");
        _to = to;
        _from = from;
    }

    public string Name { get; }
    public ReadOnlySpan<byte> MetaName => _metaName;
    public int FieldCount => _keys.Length;
    public ReadOnlySpan<byte> Key(int field) => _keys[field];

    /// <summary>The value's fields, in registration order, as the C side pushes them.</summary>
    public void ToValues(in T value, double* fields) => _to(value, new Span<double>(fields, _keys.Length));

    /// <summary>The value from fields the C side read.</summary>
    public T FromValues(double* fields) => _from(new ReadOnlySpan<double>(fields, _keys.Length));

    public void Push(IntPtr L, in T value)
    {
        Span<double> f = stackalloc double[_keys.Length];
        _to(value, f);
        lua_createtable(L, 0, _keys.Length);
        for (var k = 0; k < _keys.Length; k++)
        {
            fixed (byte* p = _keys[k]) lua_pushlstring(L, p, (nuint)_keys[k].Length);
            lua_pushnumber(L, f[k]);
            lua_rawset(L, -3);
        }
        fixed (byte* m = _metaName) lua_getfield(L, LUA_REGISTRYINDEX, m);
        lua_setmetatable(L, -2);
    }

    public T Read(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE)
            throw new LuaArgumentException(i, Name, LuaMarshal.TypeName(L, i));
        if (i < 0 && i > LUA_REGISTRYINDEX) i = lua_gettop(L) + i + 1;
        Span<double> f = stackalloc double[_keys.Length];
        for (var k = 0; k < _keys.Length; k++)
        {
            fixed (byte* p = _keys[k]) lua_pushlstring(L, p, (nuint)_keys[k].Length);
            lua_rawget(L, i);
            f[k] = lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
        return _from(f);
    }
}
