/*
 * Exercises the ResourceManager calls that save, load and remove files, on real folders under a
 * temporary client root. The first class covers round trips, removals and refusals for relative
 * and full paths; the second covers which full paths, ".." segments and symbolic links are
 * accepted. Tests build a RuntimeTestHost first, then a manager, because the host resets the
 * GameConst folders the manager works in. Refusals and failures show up as error logs starting
 * with "DATA: ", so the tests check the log as well as the disk.
 */
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests.Resources;

public class DataFileTests
{
    // The device folder is a phone path; keep it inside the test's client folder.
    private static ResourceManager Manager()
    {
        // Set after the host is built, since the host's constructor resets GameConst.
        GameConst._DevicePath = Util.PathCombine(Application.persistentDataPath, "device");
        return new GameObject("svc").AddComponent<ResourceManager>();
    }

    [Fact]
    public void SavedBytesComeBackAndMissingFilesAreNoneWithoutALog()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        Assert.Null(rm.LoadUserData("never/saved.bin"));
        rm.SaveUserData("a/b/c/deep.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], rm.LoadUserData("a/b/c/deep.bin")!);
        Assert.True(File.Exists(Path.Combine(GameConst.UserPath, "a/b/c/deep.bin")));
        // An empty file must load as an empty array, not as null, which is the answer for a
        // missing file.
        rm.SaveDeviceData("empty.bin", []);
        Assert.Equal([], rm.LoadDeviceData("empty.bin")!);
        // The folder "x" does not exist yet, so the save has to create it.
        var full = Util.PathCombine(Application.persistentDataPath, "x", "full.bin");
        rm.SaveData(full, [9]);
        Assert.Equal([9], rm.LoadData(full)!);
        // One byte saved over three must come back as one byte: a save replaces the file and
        // leaves no tail of the old content.
        rm.SaveUserData("a/b/c/deep.bin", [4]);
        Assert.Equal([4], rm.LoadUserData("a/b/c/deep.bin")!);
        Assert.DoesNotContain(h.Engine.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void RemovalsTakeFoldersWholeAndIgnoreTheWrongKind()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        rm.SaveUserData("tree/one/1.bin", [1]);
        rm.SaveUserData("tree/two/2.bin", [2]);
        // "tree/one" is a folder, so the file removal leaves it and its content alone; the path
        // removal two lines on takes the whole tree.
        rm.RemoveUserFile("tree/one");
        Assert.NotNull(rm.LoadUserData("tree/one/1.bin"));
        rm.RemoveUserPath("tree");
        Assert.False(Directory.Exists(Path.Combine(GameConst.UserPath, "tree")));
        // Removing what is already gone, folder or file, must pass without an error log.
        rm.RemoveUserPath("tree");
        rm.RemoveDeviceFile("nothing.bin");
        rm.SaveDeviceData("f.bin", [1]);
        rm.RemoveDeviceFile("f.bin");
        Assert.Null(rm.LoadDeviceData("f.bin"));
        Assert.DoesNotContain(h.Engine.Logs, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// In "a/../../escape.bin" the first ".." cancels "a" and the second climbs out of the folder.
    /// Rooted paths, drive letters and backslashes have to be refused as well.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("a/../../escape.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/x.bin")]
    [InlineData("..\\escape.bin")]
    public void RelativePathsCannotLeaveTheirFolder(string path)
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        rm.SaveUserData(path, [1]);
        Assert.Null(rm.LoadUserData(path));
        rm.RemoveUserPath(path);
        // The slash is trimmed because GetDirectoryName on a path ending in one returns the folder
        // itself, not its parent. The parent is where "../escape.bin" would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(GameConst.UserPath.TrimEnd('/'))!, "escape.bin")));
        Assert.Contains(h.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("DATA: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void FullPathsOutsideTheClientFoldersAreRefusedAndFailuresAreLogged()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        // The random name keeps a leftover file or a parallel run from upsetting the File.Exists
        // check.
        var outside = Path.Combine(Path.GetTempPath(), "fernwork-outside-" + Guid.NewGuid().ToString("N") + ".bin");
        rm.SaveData(outside, [1]);
        Assert.False(File.Exists(outside));
        Assert.Null(rm.LoadData("/etc/hostname"));
        // A file where a folder is expected: caught and logged, nothing thrown.
        rm.SaveUserData("plain", [1]);
        rm.SaveUserData("plain/child.bin", [2]);
        Assert.Equal([1], rm.LoadUserData("plain")!);
        // Three errors: the outside save, the outside load and the save below "plain". The prefix
        // here is the shorter "DATA: " because the last one is a failed write, not a refusal.
        Assert.Equal(3, h.Engine.Logs.Count(l => l.Type == LogType.Error && l.Text.StartsWith("DATA: ", StringComparison.Ordinal)));
    }
}

public class DataFileContainmentTests
{
    private static ResourceManager Manager() => new GameObject("svc").AddComponent<ResourceManager>();

    /// <summary>
    /// Attributes take only constants, so the rows name a folder and the path is looked up here,
    /// once the host has set up GameConst.
    /// </summary>
    private static string Folder(string name) => name switch
    {
        "DataPath" => GameConst.DataPath,
        "UserPath" => GameConst.UserPath,
        "LogPath" => GameConst.LogPath,
        "DevicePath" => GameConst.DevicePath,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // Full paths built from the client's own folders, as scripts build them, including a ".." that stays inside.
    [Theory]
    [InlineData("DataPath", "notes/a.bin")]
    [InlineData("UserPath", "notes/a.bin")]
    [InlineData("LogPath", "x/../b.bin")]
    [InlineData("DevicePath", "c.bin")]
    public void Full_paths_from_the_client_folders_are_accepted(string folder, string rest)
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        // Trimming first gives exactly one slash between folder and rest, whether or not the
        // folder ends in one.
        var full = Folder(folder).TrimEnd('/') + "/" + rest;
        rm.SaveData(full, [7, 8]);
        Assert.Equal([7, 8], rm.LoadData(full)!);
        rm.RemoveFile(full);
        Assert.Null(rm.LoadData(full));
        rm.SaveData(Folder(folder).TrimEnd('/') + "/tree/f.bin", [1]);
        rm.RemovePath(Folder(folder).TrimEnd('/') + "/tree");
        Assert.False(Directory.Exists(Folder(folder).TrimEnd('/') + "/tree"));
        Assert.DoesNotContain(h.Engine.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_relative_dot_dot_that_stays_inside_is_accepted()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        // Nothing creates "a": the path is reduced to "b.bin", and the load by that plain name
        // finds the bytes.
        rm.SaveUserData("a/../b.bin", [3]);
        Assert.Equal([3], rm.LoadUserData("b.bin")!);
        Assert.DoesNotContain(h.Engine.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void The_packaged_folder_is_readable_but_never_written()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        Directory.CreateDirectory(GameConst.ResPath);
        var packaged = GameConst.ResPath + "/version.json";
        File.WriteAllText(packaged, "{}");
        Assert.Equal("{}"u8.ToArray(), rm.LoadData(packaged)!);
        rm.SaveData(packaged, [1]);
        rm.RemoveFile(packaged);
        Assert.Equal("{}", File.ReadAllText(packaged));
        // The save and the removal log one refusal apiece, while the load before them logs none.
        Assert.Equal(2, h.Engine.Logs.Count(l => l.Type == LogType.Error && l.Text.StartsWith("DATA: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Symbolic_links_that_leave_the_folder_are_refused()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        var outside = Path.Combine(h.AppRoot, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "s");
        Directory.CreateDirectory(GameConst.UserPath);
        // Two links lead out, one to a folder and one to a file, so both a link in the middle of a
        // path and a link as its last part are covered.
        Directory.CreateSymbolicLink(Path.Combine(GameConst.UserPath, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(GameConst.UserPath, "file-out"), Path.Combine(outside, "secret.txt"));
        // A link that stays inside is fine.
        Directory.CreateDirectory(Path.Combine(GameConst.UserPath, "real"));
        Directory.CreateSymbolicLink(Path.Combine(GameConst.UserPath, "in"), Path.Combine(GameConst.UserPath, "real"));

        Assert.Null(rm.LoadUserData("out/secret.txt"));
        rm.SaveUserData("out/new.bin", [1]);
        // Removing the link by its own name is refused too, because the path is judged by where it
        // leads.
        rm.RemoveUserPath("out");
        Assert.Null(rm.LoadData(GameConst.UserPath + "/file-out"));
        rm.SaveUserData("in/ok.bin", [5]);

        Assert.False(File.Exists(Path.Combine(outside, "new.bin")));
        Assert.True(File.Exists(Path.Combine(outside, "secret.txt")));
        // Read through the real folder, which shows that the write followed the inner link.
        Assert.Equal([5], File.ReadAllBytes(Path.Combine(GameConst.UserPath, "real", "ok.bin")));
        // Four refusals: load, save and remove through "out", and the load of "file-out". The save
        // through "in" adds none.
        Assert.Equal(4, h.Engine.Logs.Count(l => l.Type == LogType.Error && l.Text.StartsWith("DATA: refused", StringComparison.Ordinal)));
    }
}
