using System.Diagnostics;
using Fernwork.Lua.Binding;

namespace Fernwork.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<string, LuaModule> _modules = new(StringComparer.Ordinal);

    /// <summary>The script module <paramref name="name"/> (a global table), created on first use.</summary>
    public LuaModule Module(string name)
    {
        Enter();
        if (!_modules.TryGetValue(name, out var m)) _modules[name] = m = new LuaModule(this, name);
        return m;
    }

    /// <summary>Runs the host's registrations and logs how long they took.</summary>
    public void Bind(Action<LuaState> register)
    {
        Enter();
        var watch = Stopwatch.StartNew();
        register(this);
        Log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Register lua type cost time: {0}", watch.ElapsedMilliseconds));
    }

    /// <summary>
    /// Registers a value type that crosses as a Lua table of number fields (for example x, y, z) with the
    /// metatable named <paramref name="name"/> in the registry. Reads and pushes do not box.
    /// </summary>
    public void RegisterStruct<T>(string name, string[] fields, StructToFields<T> toFields, StructFromFields<T> fromFields)
        where T : struct
    {
        var L = Enter();
        var codec = new StructCodec<T>(name, fields, toFields, fromFields);
        unsafe
        {
            fixed (byte* n = codec.MetaName) Native.LuaNative.luaL_newmetatable(L, n);
        }
        Native.LuaNative.lua_settop(L, -2);
        LuaStruct<T>.Codec = codec;
        StructShapes.Add(typeof(T), codec);
    }

    private readonly Dictionary<IStructShape, int> _shapeRefs = [];
    private readonly Dictionary<IStructShape, int> _fieldMakers = [];
    private readonly Dictionary<IStructShape, int> _fieldReaders = [];

    /// <summary>
    /// Replaces the raw setter closure on top of the stack by a Lua function that hands it a table's fields as
    /// numbers (raw reads, a missing or non-number field as 0, as the managed reader gives), and anything that is
    /// not a table as it is, for the setter to report.
    /// </summary>
    internal void WrapStructSetter(IntPtr L, IStructShape shape)
    {
        if (!_fieldReaders.TryGetValue(shape, out var reader))
        {
            var fields = string.Join(", ", Enumerable.Range(0, shape.FieldCount)
                .Select(k => $"tonumber(rawget(v, \"{System.Text.Encoding.UTF8.GetString(shape.Key(k))}\")) or 0"));
            var source = "local rawget, tonumber, type = rawget, tonumber, type return function(raw) return function(self, v) " +
                "if type(v) == \"table\" then return raw(self, " + fields + ") end return raw(self, v) end end";
            var top = PushErrorHandler(L);
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(source), "fernwork_fields");
            FinishCallKeep(L, top, 0, 1);
            reader = Native.LuaNative.luaL_ref(L, Native.LuaNative.LUA_REGISTRYINDEX);
            Native.LuaNative.lua_settop(L, top - 1);
            _fieldReaders[shape] = reader;
        }
        var handler = PushErrorHandler(L);
        Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, reader);
        Native.LuaNative.lua_pushvalue(L, handler - 1);
        FinishCallKeep(L, handler, 1, 1);
        Native.LuaNative.lua_replace(L, handler - 1);
        Native.LuaNative.lua_settop(L, handler - 1);
    }

    /// <summary>
    /// Replaces the raw getter closure on top of the stack by a Lua function that calls it for a struct's fields
    /// and builds the table in Lua: compiled code makes the table faster than the C API can, and a failure passes
    /// through as (marker, error) for the class metatable to raise.
    /// </summary>
    internal void WrapStructGetter(IntPtr L, IStructShape shape)
    {
        if (!_fieldMakers.TryGetValue(shape, out var maker))
        {
            var names = Enumerable.Range(1, shape.FieldCount).Select(i => "a" + i).ToArray();
            var fields = string.Join(", ", Enumerable.Range(0, shape.FieldCount)
                .Select(k => $"[\"{System.Text.Encoding.UTF8.GetString(shape.Key(k))}\"] = {names[k]}"));
            var locals = string.Join(", ", names);
            var source = "local MARK, setmetatable, mt = ... return function(raw) return function(self) local " + locals +
                " = raw(self) if a1 == MARK then return MARK, a2 end return setmetatable({ " + fields + " }, mt) end end";
            var top = PushErrorHandler(L);
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(source), "fernwork_fields");
            Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, MarkerRef);
            LuaMarshal.PushString(L, "setmetatable");
            Native.LuaNative.lua_rawget(L, Native.LuaNative.LUA_GLOBALSINDEX);
            unsafe
            {
                fixed (byte* m = shape.MetaName) Native.LuaNative.lua_getfield(L, Native.LuaNative.LUA_REGISTRYINDEX, m);
            }
            FinishCallKeep(L, top, 3, 1);
            maker = Native.LuaNative.luaL_ref(L, Native.LuaNative.LUA_REGISTRYINDEX);
            Native.LuaNative.lua_settop(L, top - 1);
            _fieldMakers[shape] = maker;
        }
        // raw is on top: call maker(raw) under the handler, leaving the wrapped getter in raw's place.
        var handler = PushErrorHandler(L);
        Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, maker);
        Native.LuaNative.lua_pushvalue(L, handler - 1);
        FinishCallKeep(L, handler, 1, 1);
        Native.LuaNative.lua_replace(L, handler - 1);
        Native.LuaNative.lua_settop(L, handler - 1);
    }

    /// <summary>
    /// The registry handle of a struct's shape table for the C side: [1..n] its field names, [0] its metatable.
    /// </summary>
    internal int ShapeRef(IntPtr L, IStructShape shape)
    {
        if (_shapeRefs.TryGetValue(shape, out var r)) return r;
        Native.LuaNative.lua_createtable(L, 1, 0);
        for (var k = 0; k < shape.FieldCount; k++)
        {
            LuaMarshal.PushBytes(L, shape.Key(k));
            Native.LuaNative.lua_rawseti(L, -2, k + 1);
        }
        unsafe
        {
            fixed (byte* m = shape.MetaName) Native.LuaNative.lua_getfield(L, Native.LuaNative.LUA_REGISTRYINDEX, m);
        }
        Native.LuaNative.lua_rawseti(L, -2, 0);
        r = Native.LuaNative.luaL_ref(L, Native.LuaNative.LUA_REGISTRYINDEX);
        _shapeRefs[shape] = r;
        return r;
    }
}
