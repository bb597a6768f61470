/*
 * Exposes the script host's start-up, shutdown, debugger and profiler calls to Lua as one class,
 * in the module GameBindings passes in before it tags its class tables.
 */
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The script host itself as scripts see it: Game.LuaManager.</summary>
public static class LuaManagerBindings
{
    public static void Register(LuaModule m)
    {
        // OpenZbsDebugger falls back to "localhost" both when called without an address and when
        // the address is null. GetMainState is static, so it needs no manager object.
        m.Class<LuaManager>("LuaManager", "Engine.Behaviour")
            .Method("OpenZbsDebugger", l => l.OpenZbsDebugger("localhost"))
            .Method<string>("OpenZbsDebugger", (l, ip) => l.OpenZbsDebugger(ip ?? "localhost"))
            .Method("CallMain", l => l.CallMain())
            .Method("CallInit", l => l.CallInit())
            .Method("Destroy", l => l.Destroy())
            .Function<LuaState?>("GetMainState", LuaManager.GetMainState)
            .Method("GetLooper", l => l.GetLooper())
            .Method("AttachProfiler", l => l.AttachProfiler())
            .Method("DetachProfiler", l => l.DetachProfiler())
            .ReadOnly("luaState", l => l.luaState)
            .Instance(() => LuaManager.Instance)
            .End();
    }
}
