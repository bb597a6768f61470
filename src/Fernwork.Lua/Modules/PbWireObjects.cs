using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The userdata behind pb.Slice and pb.Buffer values (and protobuf.c's environments and messages): a small number naming a managed object, with a
/// metatable per kind. The object is dropped when Lua collects the userdata.
/// </summary>
internal sealed unsafe class PbWireObjects
{
    private readonly Dictionary<int, object> _objects = [];
    private readonly HashSet<string> _metas = new(StringComparer.Ordinal);
    private int _nextId;

    /// <summary>Pushes a new userdata for <paramref name="o"/> with the metatable registered as <paramref name="meta"/>.</summary>
    public void Push(IntPtr L, object o, string meta)
    {
        var id = ++_nextId;
        _objects[id] = o;
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        LuaMarshal.PushString(L, meta);
        lua_rawget(L, LUA_REGISTRYINDEX);
        lua_setmetatable(L, -2);
    }

    /// <summary>The slice or buffer behind the userdata at <paramref name="i"/>.</summary>
    public bool TryGet(LuaArgs a, int i, out object o)
    {
        o = null!;
        var L = a.L;
        if (lua_type(L, i) != LUA_TUSERDATA || lua_getmetatable(L, i) == 0) return false;
        LuaMarshal.PushString(L, "__name");
        lua_rawget(L, -2);
        var name = lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ToStringOrNull(L, -1) : null;
        lua_settop(L, -3);
        if (name is null || !_metas.Contains(name)) return false;
        return _objects.TryGetValue(*(int*)lua_touserdata(L, i), out o!);
    }

    public int Collect(LuaArgs a)
    {
        if (lua_type(a.L, 1) == LUA_TUSERDATA) _objects.Remove(*(int*)lua_touserdata(a.L, 1));
        return 0;
    }

    /// <summary>Registers a metatable: __name, __index = methods, and the given metamethods.</summary>
    public void Register(LuaState state, IntPtr L, string meta, IEnumerable<(string, LuaCallback)> methods, IEnumerable<(string, LuaCallback)> metamethods)
    {
        _metas.Add(meta);
        LuaMarshal.PushString(L, meta);
        lua_newtable(L);
        LuaMarshal.PushString(L, "__name");
        LuaMarshal.PushString(L, meta);
        lua_rawset(L, -3);
        LuaMarshal.PushString(L, "__index");
        lua_newtable(L);
        foreach (var (name, body) in methods)
        {
            LuaMarshal.PushString(L, name);
            using var f = state.CreateFunction(body, meta + "." + name);
            f.Push(L);
            lua_rawset(L, -3);
        }
        lua_rawset(L, -3);
        foreach (var (name, body) in metamethods)
        {
            LuaMarshal.PushString(L, name);
            using var f = state.CreateFunction(body, meta + "." + name);
            f.Push(L);
            lua_rawset(L, -3);
        }
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
}
