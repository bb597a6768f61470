using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Binding;

/// <summary>Reads and checks the object an instance member is called on (argument 1).</summary>
internal static class SelfReader
{
    public static bool Accepts<TSelf>(LuaState s, IntPtr L, int i) => lua_type(L, i) == LUA_TUSERDATA && s.PeekObject(L, i) is TSelf;

    public static TSelf Read<TSelf>(LuaArgs a, string className)
    {
        var o = a.State.ReadObject(a.L, 1);
        if (o is TSelf self) return self;
        throw new LuaArgumentException(1, className, o is null ? LuaMarshal.TypeName(a.L, 1) : a.State.ClassNameOf(o.GetType()));
    }
}
