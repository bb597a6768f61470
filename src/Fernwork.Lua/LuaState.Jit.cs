using System.Globalization;

namespace Fernwork.Lua;

/// <summary>
/// A guard for LuaJIT's compiler. Compiled code must lie within about 1 GB of the LuaJIT library; when the
/// process leaves no free address space there (the .NET runtime's large reservations can surround the
/// library), every trace fails with "failed to allocate mcode memory", which flushes all traces and probes
/// the address space again on the next one. Scripts then run several times slower than interpreted. The
/// guard turns the compiler off when flushes come in a burst, and says so in the log.
/// </summary>
public sealed partial class LuaState
{
    /// <summary>Flushes within one second of CPU time that count as the compiler thrashing.</summary>
    internal const int JitThrashFlushes = 8;

    private const string JitGuardSource = """
local off, limit = ...
if not (jit and jit.attach) then return end
local clock, flushes, since = os.clock, 0, os.clock()
local function watch(what)
  if what ~= "flush" then return end
  local now = clock()
  if now - since > 1 then flushes, since = 0, now end
  flushes = flushes + 1
  if flushes == limit then
    jit.off()
    off(flushes)
  end
end
jit.attach(watch, "trace")
""";

    /// <summary>
    /// Loads LuaJIT now and caps the C heap's arenas, before the process's threads make more of them:
    /// a host calls this first thing, so the compiler keeps room for its code (see the guard above).
    /// </summary>
    public static void PrepareProcess() => Native.NativeLibraries.EnsureLuaJit();

    /// <summary>Whether the guard found the compiler thrashing and turned it off.</summary>
    public bool JitTurnedOff { get; private set; }

    private void StartJitGuard()
    {
        using var off = CreateFunction(a =>
        {
            JitTurnedOff = true;
            Log?.Invoke(string.Format(CultureInfo.InvariantCulture,
                "LUA: LuaJIT found no room for compiled code near its library ({0} trace flushes within a second); scripts run interpreted",
                a.Int(1)));
            return 0;
        }, "jit guard");
        var chunk = Load(System.Text.Encoding.UTF8.GetBytes(JitGuardSource), "fernwork_jit_guard");
        try { chunk.Call(off, JitThrashFlushes); }
        finally { chunk.Dispose(); }
    }
}
