using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

// What a debugger needs from the bridge: errors seen where they are raised.
public sealed partial class LuaState
{
    /// <summary>
    /// Calls <paramref name="observer"/> with every error a host call did not catch, from the message
    /// handler, so the raising frame is still on the stack; null stops it. Errors the observer raises are dropped.
    /// </summary>
    public void ObserveUncaughtErrors(LuaFunction? observer)
    {
        var L = Enter();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _observeRef);
        if (observer is null) lua_pushnil(L);
        else observer.Push(L);
        var status = lua_pcall(L, 1, 0, 0);
        lua_settop(L, top);
        if (status != 0) throw new LuaException("cannot observe errors");
    }
}
