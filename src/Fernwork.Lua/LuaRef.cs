using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>
/// A registry handle on a Lua value. Release it with <see cref="Dispose"/> on the main thread; a handle
/// that is dropped unreleased is queued by its finaliser and freed by <see cref="LuaState.ReleasePending"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    ~LuaRef()
    {
        // Finalisers never touch the Lua state: the main thread frees the slot later.
        if (_ref > 0) State.QueueRelease(_ref);
    }

    public LuaState State { get; }

    /// <summary>False once released, or when the state is gone.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal int Reference => _ref;

    /// <summary>Pushes the referenced value onto the state's stack.</summary>
    internal void Push(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        if (_ref <= 0) return;
        var r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        // Released off the main thread, the slot waits for the main thread like a dropped handle.
        if (State.OnOwnerThread) State.ReleaseNow(r);
        else State.QueueRelease(r);
    }
}

/// <summary>A reference to a Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>t[key] without metamethods.</summary>
    public T Get<T>(string key)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            LuaMarshal.PushString(L, key);
            lua_rawget(L, -2);
            return State.ReadResult<T>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public T Get<T>(int index)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            lua_rawgeti(L, -1, index);
            return State.ReadResult<T>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(string key, T value)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            LuaMarshal.PushString(L, key);
            LuaMarshal.Push(State, L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(int index, T value)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            LuaMarshal.Push(State, L, value);
            lua_rawseti(L, -2, index);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The array length (#t).</summary>
    public int Length
    {
        get
        {
            var L = State.Enter();
            Push(L);
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The string keys of the table, for inspection and configuration reads.</summary>
    public List<string> Keys()
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        var keys = new List<string>();
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING) keys.Add(LuaMarshal.ToStringOrNull(L, -2)!);
                lua_settop(L, -2);
            }
        }
        finally { lua_settop(L, top); }
        return keys;
    }
}
