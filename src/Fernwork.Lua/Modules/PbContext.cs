using Google.Protobuf.Reflection;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>What one encode or decode call works with: the Lua stack, the state and its options.</summary>
internal readonly struct PbContext(LuaState state, IntPtr l, PbEngine engine, int cdataCheckRef)
{
    /// <summary>Messages nest at most this deep, whatever the data says.</summary>
    public const int MaxDepth = 100;

    public readonly IntPtr L = l;
    public readonly PbEngine Engine = engine;
    public PbOptions Options => Engine.Options;

    public static string Name(FieldDescriptor f) => f.ContainingType.FullName + "." + f.Name;

    /// <summary>Replaces the value on top of the stack with hook(value) when the hook returns something.</summary>
    public void RunHook(int hookRef)
    {
        var top = state.PushErrorHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, hookRef);
        lua_pushvalue(L, top - 1);
        try
        {
            state.FinishCallKeep(L, top, 1, 1);
        }
        catch (LuaScriptException e)
        {
            throw new LuaException("pb hook failed: " + e.LuaMessage);
        }
        if (lua_type(L, -1) > LUA_TNIL) lua_replace(L, top - 1);
        lua_settop(L, top - 1);
    }

    /// <summary>0 for any cdata, 1 for int64_t, 2 for uint64_t (asked of LuaJIT's ffi, which alone knows).</summary>
    public int CdataKind(int index)
    {
        if (cdataCheckRef <= 0) return 0;
        index = index < 0 && index > LUA_REGISTRYINDEX ? lua_gettop(L) + index + 1 : index;
        var top = state.PushErrorHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cdataCheckRef);
        lua_pushvalue(L, index);
        try
        {
            state.FinishCallKeep(L, top, 1, 1);
            return (int)lua_tonumber(L, -1);
        }
        catch (LuaScriptException)
        {
            return 0;
        }
        finally
        {
            lua_settop(L, top - 1);
        }
    }
}
