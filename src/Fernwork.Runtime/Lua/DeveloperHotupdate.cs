using System.Diagnostics;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// Developer hot reload: a snapshot of the script files' modification times, and a reload of every
/// file that is new or changed since, through the scripts' own global "Reimport(moduleName)".
/// </summary>
public static class DeveloperHotupdate
{
    /// <summary>The script source folder; the application data folder + "/Lua" unless a developer run points it elsewhere.</summary>
    public static string luaDir = Application.dataPath + "/Lua";

    public static Dictionary<string, long> fileModifyTimeDic = new(StringComparer.Ordinal);

    public static string temp_lua_dir = string.Empty;

    public static void StartHotupdate()
    {
        if (!Application.isPlaying || LuaManager.Instance?.luaState is not { IsDisposed: false }) return;
        Log.Info("Start Hotupdate");
        var clock = Stopwatch.StartNew();
        var list = new List<string>();
        GetAllLuaFiles(luaDir, list);
        temp_lua_dir = luaDir.Replace('/', '\\');
        foreach (var file in list) _ = ModuleName(file, '/');
        Log.Info("[InitllFileModifyTime] cost time:" + Seconds(clock.Elapsed) + "秒");
        if (list.Count == 0) Log.Info("Hotupdate Fail");
    }

    public static void UpdateAllFileModify()
    {
        var clock = Stopwatch.StartNew();
        var list = new List<string>();
        GetAllLuaFiles(luaDir, list);
        if (list.Count == 0) return;
        var lua = LuaManager.Instance?.luaState;
        using var reimport = lua is { IsDisposed: false } ? lua.GetFunction("Reimport") : null;
        if (reimport is null)
        {
            Log.Warning("Lua function Reimport not exists");
            Log.Info("Hotupdate Fail");
            return;
        }
        foreach (var file in list)
        {
            try
            {
                reimport.Call(ModuleName(file, '.'));
            }
            catch (Exception)
            {
                Log.Info("Hotupdate Error");
                throw;
            }
        }
        LuaManager.Instance?.RefreshFrameFunctions();
        // The scripts were fixed and reloaded: the error they showed is history.
        Engine.Hosting.ErrorPanel.Clear();
        LuaErrors.ForgetRepeats();
        Log.Info("Hotupdate Succ");
        Log.Info("[UpdateAllFileModify] cost time:" + Seconds(clock.Elapsed) + "秒");
    }

    /// <summary>Elapsed seconds as a plain decimal number down to the tick: never "5E-05".</summary>
    internal static string Seconds(TimeSpan elapsed) =>
        elapsed.TotalSeconds.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The path relative to the script folder without ".lua", its separators written as
    /// <paramref name="separator"/>: "ui/login.lua" becomes "ui.login" for a reload.
    /// </summary>
    public static string ModuleName(string fullPath, char separator)
    {
        var relative = Path.GetRelativePath(luaDir, fullPath).Replace('\\', '/');
        if (relative.EndsWith(".lua", StringComparison.Ordinal)) relative = relative[..^4];
        return relative.Replace('/', separator);
    }

    /// <summary>Appends every ".lua" file that is new or changed since its last scan, recording its time.</summary>
    public static void GetAllLuaFiles(string folder, List<string> list)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir)
            {
                GetAllLuaFiles(dir.FullName, list);
                continue;
            }
            if (!entry.Name.EndsWith(".lua", StringComparison.Ordinal)) continue;
            var time = entry.LastWriteTimeUtc.ToFileTimeUtc();
            if (fileModifyTimeDic.TryGetValue(entry.FullName, out var seen) && seen == time) continue;
            list.Add(entry.FullName);
            fileModifyTimeDic[entry.FullName] = time;
        }
    }
}
