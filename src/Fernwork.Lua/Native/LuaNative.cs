using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fernwork.Lua.Native;

/// <summary>The LuaJIT C API (Lua 5.1 flavour), with the C names and signatures.</summary>
/// <remarks>
/// Calls marked SuppressGCTransition are leaf functions that neither allocate on the Lua heap
/// nor run metamethods, so they can never call back into managed code.
/// </remarks>
internal static unsafe partial class LuaNative
{
    internal const string Lib = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    static LuaNative() => NativeLibraries.EnsureLuaJit();

    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_getallocf(IntPtr L, out IntPtr ud);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    /// <summary>lua_gc for LUA_GCCOUNT and LUA_GCCOUNTB only: those read a counter and never run the collector.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition] public static partial int lua_gccount(IntPtr L, int what, int data);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_atpanic(IntPtr L, IntPtr panicf);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /// <summary>Fills only the call-info index of <paramref name="ar"/> (a lua_Debug record); 0 when no function runs at that level.</summary>
    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr L, int level, IntPtr ar);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int extra);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Lib)] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Lib)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // Macros of lua.h.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
}
