using System.Runtime.InteropServices;

namespace Fernwork.Lua.Native;

/// <summary>
/// The bridge's own C library (libfernwork_lua.so, built from trampoline.c beside the assemblies): the
/// C function behind every bound function, which raises a reported failure after the managed frame
/// returned, and a one-call delivery of a payload into a Lua function. When the library is missing,
/// stale, or turned off with FERNWORK_LUA_TRAMPOLINE=0, the bridge uses its Lua-wrapper path instead.
/// </summary>
internal static unsafe class BridgeNative
{
    internal const string FileName = "libfernwork_lua.so";
    internal const string SwitchVariable = "FERNWORK_LUA_TRAMPOLINE";
    private const int Version = 7;

    private static readonly Lock s_gate = new();
    private static bool s_loaded;
    private static IntPtr s_enter, s_enterMarked, s_limitedAlloc;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, double, double, byte*, nuint, void*, int> s_deliver;
    private static string? s_unavailable;

    /// <summary>Why the library is not in use (null when it is); the first state with a log says it once.</summary>
    public static string? Unavailable
    {
        get
        {
            EnsureLoaded();
            return s_unavailable;
        }
    }

    public static bool IsAvailable => Unavailable is null;

    /// <summary>fw_enter: raises a failure as a Lua error.</summary>
    public static IntPtr Enter => s_enter;

    /// <summary>fw_enter_marked: returns a failure as (marker, error), for the class metatables to raise.</summary>
    public static IntPtr EnterMarked => s_enterMarked;

    /// <summary>
    /// rawgeti handler + rawgeti function + three arguments + pcall + pop, in one call; the pcall status.
    /// <paramref name="alloc"/> is the state's memory-limit record.
    /// </summary>
    public static int Deliver(IntPtr L, int handlerRef, int fnRef, double kind, double id, byte* p, nuint n, void* alloc) =>
        s_deliver(L, handlerRef, fnRef, kind, id, p, n, alloc);

    /// <summary>fw_limited_alloc: the memory limit's allocator, in C (no managed callback per Lua allocation).</summary>
    public static IntPtr LimitedAlloc => s_limitedAlloc;

    private static void EnsureLoaded()
    {
        if (Volatile.Read(ref s_loaded)) return;
        lock (s_gate)
        {
            if (s_loaded) return;
            s_unavailable = Load();
            Volatile.Write(ref s_loaded, true);
        }
    }

    private static string? Load()
    {
        var why = Open(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(SwitchVariable), out var lib);
        if (why is not null) return why;
        // Only now that every export is there does the trampoline learn its managed entry.
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibraries.Symbol(lib, "fw_set_entry"))(
            Binding.NativeEntry.TrampolineTarget, Binding.NativeEntry.NumbersTarget);
        s_enter = NativeLibraries.Symbol(lib, "fw_enter");
        s_enterMarked = NativeLibraries.Symbol(lib, "fw_enter_marked");
        s_limitedAlloc = NativeLibraries.Symbol(lib, "fw_limited_alloc");
        s_deliver = (delegate* unmanaged[Cdecl]<IntPtr, int, int, double, double, byte*, nuint, void*, int>)NativeLibraries.Symbol(lib, "fw_deliver");
        return null;
    }

    private static readonly string[] s_exports = ["fw_set_entry", "fw_enter", "fw_enter_marked", "fw_deliver", "fw_limited_alloc"];

    /// <summary>
    /// Opens the library in <paramref name="directory"/> and checks it; why it cannot be used, or null.
    /// <paramref name="switchValue"/> is the value of <see cref="SwitchVariable"/>.
    /// </summary>
    internal static string? Open(string directory, string? switchValue, out IntPtr lib)
    {
        lib = IntPtr.Zero;
        if (switchValue is "0" or "off" or "false") return $"{SwitchVariable}={switchValue} turns it off";
        // Only ever the copy next to our own assemblies: no search path another process could change.
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return $"{FileName} is not next to the assemblies (built without gcc?)";
        NativeLibraries.EnsureLuaJit(); // its lua_* symbols must be global before this library binds them
        lib = NativeLibraries.OpenNow(path, out var error);
        if (lib == IntPtr.Zero) return $"{FileName} could not be loaded: {error}";
        var version = NativeLibraries.Symbol(lib, "fw_version");
        if (version == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<int>)version)() != Version)
            return $"{FileName} is from another build (version mismatch)";
        foreach (var name in s_exports)
            if (NativeLibraries.Symbol(lib, name) == IntPtr.Zero) return $"{FileName} lacks {name}";
        return null;
    }
}
