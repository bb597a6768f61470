using Fernwork.Engine.Platform;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// A headless runtime for running one script as the entry: the first scene, the services the boot
/// attaches, and the script host in file mode. No update and no resource step: the script is the game.
/// </summary>
public static class ScriptRunner
{
    public static LuaManager Start(string appRoot, string entryFile, IReadOnlyList<string> args)
    {
        Application.Configure(appRoot);
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        GameConst.LuaBundleMode = false;
        var go = new GameObject("Main");
        foreach (var service in ServiceTypes) go.AddComponent(service);
        LuaManager.EntryFileOverride = entryFile;
        LuaManager.Prepare = lua => SetArgs(lua, entryFile, args);
        try
        {
            return go.AddComponent<LuaManager>();
        }
        finally
        {
            LuaManager.Prepare = null;
        }
    }

    /// <summary>The long-lived services, in the boot's order, without the boot driver.</summary>
    private static readonly Type[] ServiceTypes =
    [
        typeof(LogManager), typeof(WebManager), typeof(Media.AudioManager), typeof(NetworkManager), typeof(Media.MicrophoneManager),
        typeof(Media.OpenFileManager), typeof(World.TouchManager), typeof(World.HudManager), typeof(GpsManager), typeof(ResourceManager), typeof(SdkManager),
    ];

    private static void SetArgs(LuaState lua, string entryFile, IReadOnlyList<string> args)
    {
        using var table = lua.NewTable();
        table.Set(0, entryFile);
        for (var i = 0; i < args.Count; i++) table.Set(i + 1, args[i]);
        lua.SetGlobal("arg", table);
    }
}
