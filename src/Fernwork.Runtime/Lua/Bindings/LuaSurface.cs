using Fernwork.Lua;
using Fernwork.Runtime.Lua.Bindings;

namespace Fernwork.Runtime.Lua;

public partial class LuaManager
{
    /// <summary>Registers the whole script surface into a state of its own (for tools that describe it, such as `fernwork api`).</summary>
    public static void RegisterScriptSurface(LuaState lua)
    {
        lua.DoString(LuaPrelude.Source, "=fernwork");
        lua.Bind(static l => RegisterSurface(l));
    }

    /// <summary>The engine's classes first (the runtime's components derive from them), then the runtime's own.</summary>
    static partial void RegisterSurface(LuaState lua)
    {
        EngineBindings.Register(lua);
        GameBindings.Register(lua);
        ListenerBindings.Register(lua);
    }
}
