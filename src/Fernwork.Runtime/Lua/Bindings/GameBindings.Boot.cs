/*
 * Publishes the startup side of the game to Lua: the GameConst settings, the GameManager with its
 * version and configuration state, and the LogManager. RegisterBoot builds each binding as a chain
 * of names and typed lambdas closed by End, then passes the same module on to RegisterUtil.
 * RecheckVersion is bound raw instead and unpacks its own arguments, because it must manage the
 * lifetime of a Lua function and of the value that travels with it.
 */
using System.Text.Json.Nodes;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    private static void RegisterBoot(LuaModule m)
    {
        // Entries with two lambdas can be assigned from scripts; those with a getter alone are
        // read-only to Lua. The getters are lambdas, so a read goes to GameConst itself and not to
        // a value captured at registration. Assigning nil to UserId, SocketAddress or
        // PackageSignKey stores an empty string, which keeps null out of these settings.
        m.StaticClass("GameConst")
            .StaticVariable("DebugMode", () => GameConst.DebugMode, v => GameConst.DebugMode = v)
            .StaticVariable("AssetbundleMode", () => GameConst.AssetbundleMode, v => GameConst.AssetbundleMode = v)
            .StaticVariable("LuaBundleMode", () => GameConst.LuaBundleMode, v => GameConst.LuaBundleMode = v)
            .StaticVariable("UpdateMode", () => GameConst.UpdateMode, v => GameConst.UpdateMode = v)
            .StaticVariable("NET_ENV", () => GameConst.NET_ENV, v => GameConst.NET_ENV = v)
            .StaticVariable("UserId", () => GameConst.UserId, v => GameConst.UserId = v ?? string.Empty)
            .StaticVariable("SocketPort", () => GameConst.SocketPort, v => GameConst.SocketPort = v)
            .StaticVariable("SocketAddress", () => GameConst.SocketAddress, v => GameConst.SocketAddress = v ?? string.Empty)
            .StaticVariable("PackageSignKey", () => GameConst.PackageSignKey, v => GameConst.PackageSignKey = v ?? string.Empty)
            .StaticVariable("TimerInterval", () => GameConst.TimerInterval)
            .StaticVariable("GameFrameRate", () => GameConst.GameFrameRate)
            .StaticVariable("AppName", () => GameConst.AppName)
            .StaticVariable("LuaTempDir", () => GameConst.LuaTempDir)
            .StaticVariable("AppPrefix", () => GameConst.AppPrefix)
            .StaticVariable("ExtName", () => GameConst.ExtName)
            .StaticVariable("AssetDir", () => GameConst.AssetDir)
            .StaticVariable("AssetBundleDir", () => GameConst.AssetBundleDir)
            .StaticVariable("PackageResourcesDir", () => GameConst.PackageResourcesDir)
            .StaticVariable("AbFileName", () => GameConst.AbFileName)
            .StaticVariable("AbDirName", () => GameConst.AbDirName)
            .StaticVariable("FrameworkRoot", () => GameConst.FrameworkRoot)
            .StaticVariable("GameConfigUrl", () => GameConst.GameConfigUrl)
            .StaticVariable("PackageUrl", () => GameConst.PackageUrl)
            .StaticVariable("DataPath", () => GameConst.DataPath)
            .StaticVariable("UserPath", () => GameConst.UserPath)
            .StaticVariable("DevicePath", () => GameConst.DevicePath)
            .StaticVariable("LogPath", () => GameConst.LogPath)
            .StaticVariable("ResPath", () => GameConst.ResPath)
            .End();

        // Nil is treated per member here. Assigning nil to m_PackageVersion stores a fresh
        // JsonVersion, and three of the text members fall back to an empty string, while
        // m_DataVersion, m_RemoteVersion and m_DataVersionStr take the value as it comes, so code
        // reading those must expect null.
        m.Class<GameManager>("GameManager", Behaviour)
            .Method("RepairClient", g => g.RepairClient())
            .Method<string, string?>("GetConfig", (g, key) => g.GetConfig(key))
            .Method<string, float>("SetProgress", (g, msg, p) => g.SetProgress(msg, p))
            .Method<bool>("StartInit", (g, rebuild) => g.StartInit(rebuild))
            .Method("GetChannelId", g => g.GetChannelId())
            .RawMethod("RecheckVersion", RecheckVersion)
            .Method("GetUpdateList", g => g.GetUpdateList())
            .Method("ClearAll", g => g.ClearAll())
            .Variable("m_Init", g => g.m_Init, (g, v) => g.m_Init = v)
            .Variable("m_InitFail", g => g.m_InitFail, (g, v) => g.m_InitFail = v)
            .Variable("m_OnlineUpdate", g => g.m_OnlineUpdate, (g, v) => g.m_OnlineUpdate = v)
            .Variable("m_GameConfig", g => g.m_GameConfig, (g, v) => g.m_GameConfig = v)
            .Variable("m_PackageVersion", g => g.m_PackageVersion, (g, v) => g.m_PackageVersion = v ?? new JsonVersion())
            .Variable("m_DataVersion", g => g.m_DataVersion, (g, v) => g.m_DataVersion = v)
            .Variable("m_RemoteVersion", g => g.m_RemoteVersion, (g, v) => g.m_RemoteVersion = v)
            .Variable("m_LocalFileInfo", g => g.m_LocalFileInfo, (g, v) => g.m_LocalFileInfo = v)
            .Variable("m_RemoteFileInfo", g => g.m_RemoteFileInfo, (g, v) => g.m_RemoteFileInfo = v)
            .Variable("m_GameConfigStr", g => g.m_GameConfigStr, (g, v) => g.m_GameConfigStr = v ?? string.Empty)
            .Variable("m_PackageVersionStr", g => g.m_PackageVersionStr, (g, v) => g.m_PackageVersionStr = v ?? string.Empty)
            .Variable("m_DataVersionStr", g => g.m_DataVersionStr, (g, v) => g.m_DataVersionStr = v)
            .Variable("m_RemoteVersionStr", g => g.m_RemoteVersionStr, (g, v) => g.m_RemoteVersionStr = v ?? string.Empty)
            .Variable<JsonObject?>("m_LocalConfigObject", g => g.m_LocalConfigObject, (g, v) => g.m_LocalConfigObject = v)
            .Instance(() => GameManager.Instance)
            .End();

        m.Class<LogManager>("LogManager", Behaviour)
            .Method("GetTodayLog", l => l.GetTodayLog())
            .Method("GetOriTodayLog", l => l.GetOriTodayLog())
            .Method("ClearTodayLog", l => l.ClearTodayLog())
            .Instance(() => LogManager.Instance)
            .End();

        // Chained from here, so whoever calls RegisterBoot gets the RegisterUtil bindings too,
        // after the three registrations above.
        RegisterUtil(m);
    }

    // (self, fn, data): called once with the data version text and data.
    private static int RecheckVersion(LuaArgs a)
    {
        // Slot 1 holds the receiver, so the script's own arguments start at slot 2.
        var g = Self<GameManager>(a, "Game.GameManager.RecheckVersion");
        var fn = a.Function(2);
        // The data is optional: a call with only self and fn has a count of 2, so slot 3 is not
        // read and data is null.
        var data = a.Count >= 3 ? a.Get<object>(3) : null;
        // The wrapper is typed string? because the version text can be null, and it can itself be
        // null, which the next line has to handle.
        var once = LuaCallbacks.Once<string?>(fn, "GameManager.RecheckVersion callback");
        // With no callback to run, the substitute ignores the version text but still releases the
        // user value, which would otherwise stay held after the check has finished.
        g.RecheckVersion(once ?? ((_, user) => LuaCallbacks.ReleaseUser(user)), data);
        return 0;
    }
}
