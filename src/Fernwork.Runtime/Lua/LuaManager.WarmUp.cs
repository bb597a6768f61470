using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

public partial class LuaManager
{
    private static Task? s_WarmUp;

    /// <summary>
    /// Registers the script surface once into a throw-away state on a worker thread, while the boot
    /// reads its records and bundles: the first registration of a process pays for loading the
    /// binding types and resolving their compiled code, and the main thread's own registration then
    /// finds them ready. Nothing of the throw-away state outlives it.
    /// </summary>
    public static void WarmUpBindings()
    {
        if (s_WarmUp is not null) return;
        s_WarmUp = Task.Run(static () =>
        {
            try
            {
                using var scratch = new LuaState();
                RegisterScriptSurface(scratch);
                StartupTrace.Mark("warm-up: script surface registered");
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
            {
                // The main thread's registration reports any real fault itself.
                Log.Warning("LUA: warming up the bindings failed: " + e.Message);
            }
        });
    }
}
