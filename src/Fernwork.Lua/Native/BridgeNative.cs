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
    private const int Version = 1;

    private static readonly Lock s_gate = new();
    private static bool s_loaded;
    private static IntPtr s_enter, s_enterMarked;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, double, double, byte*, nuint, int> s_deliver;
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

    /// <summary>rawgeti handler + rawgeti function + three arguments + pcall + pop, in one call; the pcall status.</summary>
    public static int Deliver(IntPtr L, int handlerRef, int fnRef, double kind, double id, byte* p, nuint n) =>
        s_deliver(L, handlerRef, fnRef, kind, id, p, n);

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
        if (Environment.GetEnvironmentVariable(SwitchVariable) is "0" or "off" or "false")
            return $"{SwitchVariable} turns the native trampoline off";
        // Only ever the copy next to our own assemblies: no search path another process could change.
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path)) return $"{FileName} is not next to the assemblies (built without gcc?)";
        NativeLibraries.EnsureLuaJit(); // its lua_* symbols must be global before this library binds them
        var lib = NativeLibraries.OpenNow(path, out var error);
        if (lib == IntPtr.Zero) return $"{FileName} could not be loaded: {error}";
        var version = NativeLibraries.Symbol(lib, "fw_version");
        if (version == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<int>)version)() != Version)
            return $"{FileName} is from another build (version mismatch)";
        var set = NativeLibraries.Symbol(lib, "fw_set_entry");
        var enter = NativeLibraries.Symbol(lib, "fw_enter");
        var marked = NativeLibraries.Symbol(lib, "fw_enter_marked");
        var deliver = NativeLibraries.Symbol(lib, "fw_deliver");
        if (set == IntPtr.Zero || enter == IntPtr.Zero || marked == IntPtr.Zero || deliver == IntPtr.Zero)
            return $"{FileName} lacks one of its functions";
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)set)(Binding.NativeEntry.TrampolineTarget);
        s_enter = enter;
        s_enterMarked = marked;
        s_deliver = (delegate* unmanaged[Cdecl]<IntPtr, int, int, double, double, byte*, nuint, int>)deliver;
        return null;
    }
}
