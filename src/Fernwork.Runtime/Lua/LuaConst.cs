using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Lua;

/// <summary>The script host's folder names and module switches.</summary>
public static class LuaConst
{
    public static string osDir = "Android";

    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);

    public static string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaCJson = true;

    public static bool openLuaDebugger = false;
}
