using Fernwork.Lua;
using Fernwork.Runtime.Lua.Bindings;

namespace Fernwork.Runtime.Lua;

public partial class LuaManager
{
    /// <summary>The engine's classes first (the runtime's components derive from them), then the runtime's own.</summary>
    static partial void RegisterSurface(LuaState lua)
    {
        EngineBindings.Register(lua);
        GameBindings.Register(lua);
        ListenerBindings.Register(lua);
    }
}
