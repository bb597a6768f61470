using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests.Resources;

public class DataFileTests
{
    // The device folder is a phone path; keep it inside the test's client folder.
    private static ResourceManager Manager()
    {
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
        rm.SaveDeviceData("empty.bin", []);
        Assert.Equal([], rm.LoadDeviceData("empty.bin")!);
        var full = Util.PathCombine(Application.persistentDataPath, "x", "full.bin");
        rm.SaveData(full, [9]);
        Assert.Equal([9], rm.LoadData(full)!);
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
        rm.RemoveUserFile("tree/one");
        Assert.NotNull(rm.LoadUserData("tree/one/1.bin"));
        rm.RemoveUserPath("tree");
        Assert.False(Directory.Exists(Path.Combine(GameConst.UserPath, "tree")));
        rm.RemoveUserPath("tree");
        rm.RemoveDeviceFile("nothing.bin");
        rm.SaveDeviceData("f.bin", [1]);
        rm.RemoveDeviceFile("f.bin");
        Assert.Null(rm.LoadDeviceData("f.bin"));
        Assert.DoesNotContain(h.Engine.Logs, l => l.Type == LogType.Error);
    }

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
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(GameConst.UserPath.TrimEnd('/'))!, "escape.bin")));
        Assert.Contains(h.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("DATA: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void FullPathsOutsideTheClientFoldersAreRefusedAndFailuresAreLogged()
    {
        using var h = new RuntimeTestHost();
        var rm = Manager();
        var outside = Path.Combine(Path.GetTempPath(), "fernwork-outside-" + Guid.NewGuid().ToString("N") + ".bin");
        rm.SaveData(outside, [1]);
        Assert.False(File.Exists(outside));
        Assert.Null(rm.LoadData("/etc/hostname"));
        // A file where a folder is expected: caught and logged, nothing thrown.
        rm.SaveUserData("plain", [1]);
        rm.SaveUserData("plain/child.bin", [2]);
        Assert.Equal([1], rm.LoadUserData("plain")!);
        Assert.Equal(3, h.Engine.Logs.Count(l => l.Type == LogType.Error && l.Text.StartsWith("DATA: ", StringComparison.Ordinal)));
    }
}
