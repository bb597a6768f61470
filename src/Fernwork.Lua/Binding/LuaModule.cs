using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Binding;

/// <summary>A script module (a global table such as <c>Game</c>) that classes are registered into.</summary>
public sealed class LuaModule
{
    internal LuaModule(LuaState state, string name)
    {
        State = state;
        Name = name;
        var L = state.Enter();
        LuaMarshal.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        var exists = lua_type(L, -1) == LUA_TTABLE;
        lua_settop(L, -2);
        if (!exists)
        {
            LuaMarshal.PushString(L, name);
            lua_newtable(L);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
    }

    public LuaState State { get; }
    public string Name { get; }

    /// <summary>
    /// Opens a class for objects of type <typeparamref name="T"/>. <paramref name="name"/> may be nested
    /// ("EmojitData.EmojitInfo"). <paramref name="baseClass"/> is a class of this module ("Object") or a full
    /// path ("Engine.Object"); it may be registered before or after this one.
    /// </summary>
    public ClassBuilder<T> Class<T>(string name, string? baseClass = null) where T : class =>
        new(this, name, baseClass, typeof(T));

    /// <summary>Opens a class that has only static members (a static C# class).</summary>
    public ClassBuilder<object> StaticClass(string name, string? baseClass = null) =>
        new(this, name, baseClass, null);

    internal void PushTable(IntPtr L)
    {
        LuaMarshal.PushString(L, Name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }
}
