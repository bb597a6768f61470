/*
 * Tries to get out of the client folders through a planted link or an outside path, both from C#
 * and from a Lua script. ResourceManager calls answer with a "DATA: refused" log, while
 * Game.LuaHelper.ClearDir raises a LuaScriptException in the script. Each test builds a
 * ListenerScene first, since its host supplies the folders, and afterwards looks at the disk to
 * see that nothing outside was added or removed.
 */
using Fernwork.Engine.Platform;
using Fernwork.Lua;
using Fernwork.Runtime.Tests.Lua.Listeners;

namespace Fernwork.Runtime.Tests.Resources;

/// <summary>File operations stay in the client's folders, decided on the real path: links planted inside do not lead out.</summary>
public sealed class FolderConfinementTests
{
    [Theory]
    [InlineData("LoadUserData")]
    [InlineData("SaveUserData")]
    [InlineData("SaveData")]
    [InlineData("RemoveUserPath")]
    [InlineData("ClearDir")]
    public void A_link_inside_the_user_folder_does_not_lead_outside(string operation)
    {
        using var s = new ListenerScene();
        var outside = Path.Combine(s.Host.AppRoot, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateDirectory(GameConst.UserPath);
        var link = Path.GetFullPath(Path.Combine(GameConst.UserPath, "link"));
        Directory.CreateSymbolicLink(link, outside);
        var rm = new GameObject("svc").AddComponent<ResourceManager>();

        switch (operation)
        {
            case "LoadUserData": Assert.Null(rm.LoadUserData("link/secret.txt")); break;
            case "SaveUserData": rm.SaveUserData("link/planted.txt", [1]); break;
            case "SaveData": rm.SaveData(link + "/planted.txt", [1]); break;
            // The trailing slash makes the path point through the link at the target folder, so
            // the removal is tried on that form too.
            case "RemoveUserPath": rm.RemoveUserPath("link/"); break;
            default:
                s.Set("dir", link);
                Assert.Contains("Game.LuaHelper.ClearDir: refused", Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.ClearDir(dir)")).LuaMessage);
                break;
        }

        // Comparing the full listing catches both harms at once: a planted file would add an
        // entry, a deletion would take "secret.txt" away.
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        if (operation != "ClearDir")
            Assert.Contains(s.Host.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("DATA: refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{user}/../../")]
    [InlineData("{app}")]
    [InlineData("/tmp")]
    public void ClearDir_refuses_folders_outside_the_client_folders_with_a_script_error(string path)
    {
        using var s = new ListenerScene();
        var keep = Path.Combine(s.Host.AppRoot, "keep.txt");
        File.WriteAllText(keep, "kept");
        Directory.CreateDirectory(GameConst.UserPath);
        // The placeholders are filled in here because the folders are known only once the scene
        // exists, too late for an attribute.
        s.Set("dir", path.Replace("{user}", GameConst.UserPath).Replace("{app}", s.Host.AppRoot));
        var error = Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.ClearDir(dir)"));
        Assert.Contains("Game.LuaHelper.ClearDir: refused", error.LuaMessage);
        // keep.txt lies directly in the app root, so it would vanish if either the "{app}" row or
        // a climb up to that folder were carried out.
        Assert.True(File.Exists(keep));
        Assert.True(Directory.Exists(GameConst.UserPath));
    }
}
