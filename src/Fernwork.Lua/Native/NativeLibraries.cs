using System.Reflection;
using System.Runtime.InteropServices;

namespace Fernwork.Lua.Native;

/// <summary>Loads LuaJIT and the C Lua modules with dlopen.</summary>
/// <remarks>
/// LuaJIT is opened RTLD_GLOBAL before any C module so that the modules' undefined
/// <c>lua_*</c> symbols resolve against it; the P/Invoke resolver then hands out that same handle.
/// </remarks>
internal static partial class NativeLibraries
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    internal const string LuaJitFile = "libluajit-5.1.so.2";

    private static readonly Lock s_gate = new();
    private static IntPtr s_luajit;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlsym(IntPtr handle, string name);

    [LibraryImport("libc.so.6")]
    private static partial IntPtr dlerror();

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    private const int M_ARENA_MAX = -8;

    /// <summary>The C heap's arenas beside its main one; each reserves 64 MB of address space.</summary>
    internal const int MallocArenas = 2;

    public static void EnsureLuaJit()
    {
        lock (s_gate)
        {
            if (s_luajit != IntPtr.Zero) return;
            // LuaJIT's compiled code must lie within 1 GB of the library. The C heap's per-thread arenas
            // (64 MB reservations, one per busy thread) otherwise fill that window in a process with many
            // threads, and every trace then fails to find code memory. The fernwork command also sets
            // MALLOC_ARENA_MAX, which counts from the process's start; this covers every other host.
            mallopt(M_ARENA_MAX, MallocArenas);
            var handle = dlopen(LuaJitFile, RTLD_NOW | RTLD_GLOBAL);
            if (handle == IntPtr.Zero)
                throw new DllNotFoundException($"Cannot load {LuaJitFile} (Debian package libluajit2-5.1-2 or libluajit-5.1-2): {LastError()}");
            s_luajit = handle;
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaNative.Lib ? s_luajit : IntPtr.Zero;

    /// <summary>Opens a C module library and finds one exported function; null and an error text on failure.</summary>
    public static IntPtr TryLoadSymbol(string file, string symbol, out string? error)
    {
        EnsureLuaJit();
        var lib = dlopen(file, RTLD_NOW);
        if (lib == IntPtr.Zero)
        {
            error = LastError();
            return IntPtr.Zero;
        }
        var fn = dlsym(lib, symbol);
        error = fn == IntPtr.Zero ? $"symbol {symbol} not found" : null;
        return fn;
    }

    /// <summary>Opens a library of ours with every symbol bound now; zero and an error text on failure.</summary>
    public static IntPtr OpenNow(string path, out string? error)
    {
        var lib = dlopen(path, RTLD_NOW);
        error = lib == IntPtr.Zero ? LastError() : null;
        return lib;
    }

    public static IntPtr Symbol(IntPtr lib, string name) => dlsym(lib, name);

    private static string LastError() => Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
}
