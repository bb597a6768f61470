namespace Fernwork.Lua.Modules;

/// <summary>How a C module's open function is made available to scripts.</summary>
internal enum CModuleStore
{
    /// <summary>Opened now; its result stored in the registry's "_LOADED" under the name.</summary>
    Loaded,
    /// <summary>Registered in package.preload; opened by the first <c>require</c>.</summary>
    Preload,
}

/// <summary>One open function of a C Lua module shipped as a Debian library.</summary>
internal sealed record CModule(string Library, string DebianPackage, string Symbol, string Name, CModuleStore Store);

internal static class CModules
{
    public static readonly CModule Lpeg = new("liblua5.1-lpeg.so.2", "lua-lpeg", "luaopen_lpeg", "lpeg", CModuleStore.Loaded);

    public static readonly CModule[] Socket =
    [
        new("liblua5.1-socket.so.2", "lua-socket", "luaopen_socket_core", "socket.core", CModuleStore.Preload),
        new("liblua5.1-mime.so.2", "lua-socket", "luaopen_mime_core", "mime.core", CModuleStore.Preload),
    ];

    public static readonly CModule[] CJson =
    [
        new("liblua5.1-cjson.so.0", "lua-cjson", "luaopen_cjson", "cjson", CModuleStore.Loaded),
        new("liblua5.1-cjson.so.0", "lua-cjson", "luaopen_cjson_safe", "cjson.safe", CModuleStore.Loaded),
    ];
}
