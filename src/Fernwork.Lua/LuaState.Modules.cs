using Fernwork.Lua.Binding;
using Fernwork.Lua.Modules;
using Fernwork.Lua.Native;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

public sealed partial class LuaState
{
    private readonly HashSet<string> _reportedLibraries = new(StringComparer.Ordinal);
    private PbEngine? _pb;
    private PbModule? _pbModule;

    /// <summary>
    /// Opens the native modules, in this order: protobuf.c, pb, struct, lpeg; then the LuaSocket core
    /// modules as package.preload entries ("socket.core", "mime.core"); then lua-cjson stored in
    /// "_LOADED" as "cjson" and "cjson.safe". A library that cannot be loaded is logged once with the
    /// Debian package that provides it, and the rest still opens.
    /// </summary>
    public void OpenNativeModules(bool openLuaSocket = true, bool openLuaCJson = true) =>
        OpenNativeModules(openLuaSocket, openLuaCJson, CModules.Lpeg, CModules.Socket, CModules.CJson);

    internal void OpenNativeModules(bool openLuaSocket, bool openLuaCJson, CModule lpeg, CModule[] socket, CModule[] cjson)
    {
        var L = Enter();
        _pb ??= new PbEngine();
        _pbModule ??= new PbModule(this, _pb);
        var pb = _pbModule;
        PbOptions Options() => pb.CurrentOptions;
        PbcModule.RegisterMetatables(this, L, pb.Wire);
        StoreLoaded(L, "protobuf.c", pb.ProtobufCFunctions(_pb).Concat(PbcModule.Functions(pb.Wire, () => _pb.Options)));
        StoreLoaded(L, "pb", pb.Functions());
        StoreLoaded(L, "pb.conv", PbConvIo.Conv(Options));
        StoreLoaded(L, "pb.io", PbConvIo.Io());
        pb.Wire.Register(this, L, "pb.Slice", PbSlice.Methods(pb.Wire, Options), PbSlice.Metamethods(pb.Wire));
        pb.Wire.Register(this, L, "pb.Buffer", PbBuffer.Methods(pb.Wire), PbBuffer.Metamethods(pb.Wire));
        StoreLoaded(L, "pb.slice", PbSlice.ModuleFunctions(pb.Wire));
        StoreLoaded(L, "pb.buffer", PbBuffer.ModuleFunctions(pb.Wire));
        StoreLoaded(L, "struct", StructModule.Functions());
        SetGlobalFromLoaded(L, "struct");
        OpenCModule(L, lpeg);
        if (openLuaSocket)
            foreach (var m in socket) OpenCModule(L, m);
        if (openLuaCJson)
            foreach (var m in cjson) OpenCModule(L, m);
        lua_settop(L, 0);
    }

    /// <summary>Builds a module table of managed functions and stores it in "_LOADED".</summary>
    private void StoreLoaded(IntPtr L, string name, IEnumerable<(string Name, LuaCallback Body)> functions)
    {
        var top = lua_gettop(L);
        PushLoadedTable(L);
        LuaMarshal.PushString(L, name);
        lua_newtable(L);
        foreach (var (fn, body) in functions)
        {
            LuaMarshal.PushString(L, fn);
            PushBound(L, name + "." + fn, new CallbackOverload(body));
            lua_rawset(L, -3);
        }
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Scripts written for the struct module use it as a global without requiring it first.</summary>
    private static void SetGlobalFromLoaded(IntPtr L, string name)
    {
        PushLoadedTable(L);
        LuaMarshal.PushString(L, name);
        LuaMarshal.PushString(L, name);
        lua_rawget(L, -3);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, -2);
    }

    private static unsafe void PushLoadedTable(IntPtr L)
    {
        fixed (byte* k = "_LOADED\0"u8) lua_getfield(L, LUA_REGISTRYINDEX, k);
    }

    private void OpenCModule(IntPtr L, CModule m)
    {
        var fn = NativeLibraries.TryLoadSymbol(m.Library, m.Symbol, out var error);
        if (fn == IntPtr.Zero)
        {
            if (_reportedLibraries.Add(m.Library))
                Log?.Invoke($"Lua module {m.Name}: cannot load {m.Library} (install the Debian package {m.DebianPackage}): {error}");
            return;
        }
        var top = lua_gettop(L);
        try
        {
            if (m.Store == CModuleStore.Preload)
            {
                LuaMarshal.PushString(L, "package");
                lua_rawget(L, LUA_GLOBALSINDEX);
                LuaMarshal.PushString(L, "preload");
                lua_rawget(L, -2);
                LuaMarshal.PushString(L, m.Name);
                lua_pushcfunction(L, fn);
                lua_rawset(L, -3);
                return;
            }
            var handler = PushErrorHandler(L);
            lua_pushcfunction(L, fn);
            LuaMarshal.PushString(L, m.Name);
            FinishCallKeep(L, handler, 1, 1);
            PushLoadedTable(L);
            LuaMarshal.PushString(L, m.Name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        catch (LuaScriptException e)
        {
            Log?.Invoke($"Lua module {m.Name}: {m.Symbol} failed: {e.LuaMessage}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
