using System.Runtime.CompilerServices;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>A bound function's body: reads its arguments from <paramref name="args"/>, pushes its results and returns their count.</summary>
public delegate int LuaCallback(LuaArgs args);

/// <summary>
/// The Lua stack as a bound function sees it: argument readers (1-based, like Lua) and result pushers.
/// Readers throw on a value of the wrong kind; the bridge turns that into a script error naming the argument.
/// </summary>
public readonly unsafe struct LuaArgs
{
    internal readonly IntPtr L;
    private readonly LuaState _state;

    internal LuaArgs(IntPtr l, LuaState state)
    {
        L = l;
        _state = state;
    }

    public LuaState State => _state;

    /// <summary>Number of arguments (the stack height).</summary>
    public int Count => lua_gettop(L);

    public LuaType TypeOf(int i) => (LuaType)lua_type(L, i);
    public bool IsNil(int i) => lua_type(L, i) <= LUA_TNIL;

    public double Number(int i) => LuaMarshal.CheckNumber(L, i);
    public int Int(int i) => (int)LuaMarshal.CheckNumber(L, i);
    public long Long(int i) => (long)LuaMarshal.CheckNumber(L, i);
    public float Float(int i) => (float)LuaMarshal.CheckNumber(L, i);
    public bool Bool(int i) => LuaMarshal.CheckBoolean(L, i);
    public string? String(int i) => LuaMarshal.ToStringOrNull(L, i);

    /// <summary>The raw bytes of a string argument; valid only during this call.</summary>
    public ReadOnlySpan<byte> Bytes(int i) => LuaMarshal.CheckSpan(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int i) => LuaMarshal.Read<T>(_state, L, i);
    public bool Is<T>(int i) => LuaMarshal.Accepts<T>(_state, L, i);

    /// <summary>A new reference to a function argument (nil gives null); the caller owns and releases it.</summary>
    public LuaFunction? Function(int i) => _state.ReadFunction(L, i);

    /// <summary>The bound object behind a userdata argument, dead or alive; null for any other value.</summary>
    public object? PeekObject(int i) => _state.PeekObject(L, i);
    public LuaTable? Table(int i) => _state.ReadTable(L, i);

    public void PushNil() => lua_pushnil(L);
    public void Push(double value) => lua_pushnumber(L, value);
    public void Push(bool value) => lua_pushboolean(L, value ? 1 : 0);
    public void Push(string? value) => LuaMarshal.PushString(L, value);
    public void Push(ReadOnlySpan<byte> value) => LuaMarshal.PushBytes(L, value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value) => LuaMarshal.Push(_state, L, value);
    public void PushValue(int i) => lua_pushvalue(L, i);
    /// <summary>Pushes a managed object as its userdata (null or a dead object as nil).</summary>
    public void PushObject(object? value) => _state.PushObject(L, value);

    // Raw table access for bound functions that build or walk tables. Never runs metamethods,
    // so it can never raise a Lua error inside managed code.
    public void NewTable(int arrayCount = 0, int fieldCount = 0) => lua_createtable(L, arrayCount, fieldCount);

    /// <summary>Pops a value and stores it as t[key] in the table at <paramref name="table"/>.</summary>
    public void SetField(int table, string key)
    {
        table = Absolute(table);
        LuaMarshal.PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pops a value and stores it as t[index].</summary>
    public void SetIndex(int table, int index) => lua_rawseti(L, Absolute(table), index);

    /// <summary>Pushes t[key] of the table at <paramref name="table"/>.</summary>
    public void GetField(int table, string key)
    {
        table = Absolute(table);
        LuaMarshal.PushString(L, key);
        lua_rawget(L, table);
    }

    /// <summary>Pops a key and a value (pushed in that order) and stores t[key] = value.</summary>
    public void RawSet(int table)
    {
        table = Absolute(table);
        lua_rawset(L, table);
    }

    public void GetIndex(int table, int index) => lua_rawgeti(L, Absolute(table), index);
    public int Length(int i) => (int)lua_objlen(L, i);

    /// <summary>Table traversal: pops a key, pushes the next key and value; false at the end.</summary>
    public bool Next(int table) => lua_next(L, Absolute(table)) != 0;

    /// <summary>
    /// Makes room for <paramref name="extra"/> more values. A bound function may push 20 values without
    /// asking; beyond that it must call this, or it writes past the Lua stack.
    /// </summary>
    public void EnsureStack(int extra)
    {
        if (lua_checkstack(L, extra) == 0) throw new LuaException("stack overflow");
    }

    public void Pop(int n = 1) => lua_settop(L, -n - 1);
    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);

    public int Absolute(int i) => i < 0 && i > LUA_REGISTRYINDEX ? lua_gettop(L) + i + 1 : i;
}
