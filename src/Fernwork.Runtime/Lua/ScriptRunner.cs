using Fernwork.Engine.Platform;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// A headless runtime for running one script as the entry: the first scene, the services the boot
/// attaches, and the script host in file mode. No update and no resource step: the script is the game.
/// </summary>
public static class ScriptRunner
{
    /// <param name="keepAllLog">keep information too, as a device's debug-log switch does (warnings and errors are always kept)</param>
    public static LuaManager Start(string appRoot, string entryFile, IReadOnlyList<string> args, bool keepAllLog = false)
    {
        Application.Configure(appRoot);
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        GameConst.LuaBundleMode = false;
        var go = new GameObject("Main");
        foreach (var add in Services) add(go);
        // Warnings stay: a call that could not do what the script asked says so with one.
        Log.FilterLogType = keepAllLog ? LogType.Log : LogType.Warning;
        // As in the first scene: pointer input reaches the UI (the scripts' listeners, buttons), and touch
        // input can tell UI presses from map ones.
        new GameObject("EventSystem").AddComponent<Fernwork.Engine.UI.EventSystem>();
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
    private static readonly Action<GameObject>[] Services =
    [
        static g => g.AddComponent<LogManager>(), static g => g.AddComponent<WebManager>(), static g => g.AddComponent<Media.AudioManager>(),
        static g => g.AddComponent<NetworkManager>(), static g => g.AddComponent<World.TouchManager>(), static g => g.AddComponent<Media.MicrophoneManager>(),
        static g => g.AddComponent<Media.OpenFileManager>(), static g => g.AddComponent<World.HudManager>(), static g => g.AddComponent<GpsManager>(),
        static g => g.AddComponent<ResourceManager>(), static g => g.AddComponent<SdkManager>(),
    ];

    private static void SetArgs(LuaState lua, string entryFile, IReadOnlyList<string> args)
    {
        using var table = lua.NewTable();
        table.Set(0, entryFile);
        for (var i = 0; i < args.Count; i++) table.Set(i + 1, args[i]);
        lua.SetGlobal("arg", table);
    }
}
