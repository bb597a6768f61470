using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>
/// Downloads wait in the staging folder until the commit; at boot the data folder is brought back to
/// exactly what its committed list describes; nothing in the staging folder follows a link.
/// </summary>
public sealed class StagedUpdateTests
{
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["assetbundles/test_ui"] = "ui-v2",
        ["assetbundles/test_lua"] = "lua-v2",
    };

    private static readonly Dictionary<string, string> V3 = new()
    {
        ["assetbundles/test_ui"] = "ui-v3-new-layout",
        ["assetbundles/test_lua"] = "lua-v3-new-scripts",
    };

    private static int Resver(BootFixture f) => (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!;

    private static string Staging => StagingFolder.Of(GameConst.DataPath);

    [Fact]
    public async Task A_cut_v3_download_then_a_replayed_v2_record_leaves_exactly_v2()
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var v2Version = File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("version.json")));
        var v2Sig = File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("version.json.sig")));

        // v3's scripts arrive in full, its UI bundle is cut off: the update fails.
        f.Restart();
        f.Publish(3, V3);
        f.Server.Delays[f.CdnPath("assetbundles/test_ui")] = TimeSpan.FromMilliseconds(300);
        f.Server.Failures[f.CdnPath("assetbundles/test_ui")] = (500, 1);
        Assert.False(f.Boot());
        Assert.Equal(2, f.Server.HitsFor(f.CdnPath("assetbundles/test_lua")));
        Assert.Equal("lua-v2", File.ReadAllText(f.DataFile("assetbundles/test_lua")));

        // The attacker replays the genuine v2 record (it equals the committed one, so it is accepted).
        f.Restart();
        f.WriteServer(f.CdnPath("version.json"), v2Version);
        f.WriteServer(f.CdnPath("version.json.sig"), v2Sig);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal(2, Resver(f));
        foreach (var (name, text) in V2) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Staging));
    }

    [Theory]
    [InlineData("tampered, package has it", "assetbundles/base", false)]
    [InlineData("tampered, only downloadable", "assetbundles/test_ui", true)]
    [InlineData("deleted, only downloadable", "assetbundles/test_lua", true)]
    [InlineData("unlisted bundle", "assetbundles/test_extra", false)]
    public async Task At_boot_the_data_folder_is_put_back_to_its_committed_list(string change, string name, bool refetched)
    {
        await using var f = new BootFixture();
        // assetbundles/base is the package's own file, listed the same in the package and in v2.
        var v2 = new Dictionary<string, string>(V2) { ["assetbundles/base"] = "base-v1" };
        f.Publish(2, v2);
        Assert.True(f.Boot());
        var hits = f.Server.HitsFor(f.CdnPath(name));

        var path = f.DataFile(name);
        switch (change)
        {
            case "unlisted bundle": File.WriteAllText(path, "left by an earlier version"); break;
            case "deleted, only downloadable": File.Delete(path); break;
            default: File.WriteAllText(path, change.StartsWith("tampered, package") ? "base-XX" : "ui-XX"); break;
        }
        f.Restart();
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        if (refetched)
        {
            Assert.Equal(v2[name], File.ReadAllText(path));
            Assert.Equal(hits + 1, f.Server.HitsFor(f.CdnPath(name)));
            Assert.Equal(BootFixture.FileList(v2), File.ReadAllText(f.DataFile("files.json")));
        }
        else
        {
            Assert.False(File.Exists(path));
            Assert.Equal(hits, f.Server.HitsFor(f.CdnPath(name)));
        }
        if (!change.StartsWith("deleted")) Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith(name) && l.Text.EndsWith("removed"));
        Assert.Equal(2, Resver(f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_commit_cut_by_a_crash_is_put_back_or_finished_at_the_next_boot(bool versionWritten)
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var v2List = File.ReadAllText(f.DataFile("files.json"));

        // The state a crash leaves halfway through committing v3: the ui bundle moved into place (the v2
        // one aside), the lua bundle still staged, and the v3 version record written or not.
        var staging = StagingFolder.Prepare(GameConst.DataPath);
        Directory.CreateDirectory(Path.Combine(staging, "backup"));
        File.Move(f.DataFile("assetbundles/test_ui"), Path.Combine(staging, "backup", "0.old"));
        File.WriteAllText(f.DataFile("assetbundles/test_ui"), V3["assetbundles/test_ui"]);
        File.WriteAllText(Path.Combine(staging, "lua.part"), V3["assetbundles/test_lua"]);
        var v3Version = """{"limitver":1,"enginever":1,"resver":3}""";
        var entries = new JsonArray(
            Entry("assetbundles/test_ui", "nothing.part", "0.old"),
            Entry("assetbundles/test_lua", "lua.part", "1.old"));
        File.WriteAllText(Path.Combine(staging, UpdateCommit.JournalName),
            new JsonObject { ["version"] = v3Version, ["oldFiles"] = v2List, ["entries"] = entries }.ToJsonString());
        if (versionWritten)
        {
            File.Move(Path.Combine(staging, "lua.part"), f.DataFile("assetbundles/test_lua"), overwrite: true);
            File.WriteAllText(f.DataFile("files.json"), BootFixture.FileList(V3));
            File.WriteAllText(f.DataFile("version.json"), v3Version);
        }

        f.Restart();
        f.Publish(versionWritten ? 3 : 2, versionWritten ? V3 : V2);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        var expected = versionWritten ? V3 : V2;
        foreach (var (name, text) in expected) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
        Assert.Equal(versionWritten ? 3 : 2, Resver(f));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Staging));

        JsonNode Entry(string name, string staged, string backup) => new JsonObject
        {
            ["name"] = name,
            ["target"] = f.DataFile(name),
            ["staged"] = Path.Combine(staging, staged),
            ["backup"] = Path.Combine(staging, "backup", backup),
            ["hadOld"] = true,
        };
    }

    [Theory]
    [InlineData("not JSON")]
    [InlineData("an entry without its fields")]
    [InlineData("a target outside the data folder")]
    public async Task A_damaged_or_hostile_commit_journal_is_not_acted_on(string journal)
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var victim = Path.Combine(f.Host.AppRoot, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var staging = StagingFolder.Prepare(GameConst.DataPath);
        var text = journal switch
        {
            "not JSON" => "{ cut",
            "an entry without its fields" => """{"version":"x","entries":[{"name":"a"}]}""",
            _ => new JsonObject
            {
                ["version"] = "x",
                ["entries"] = new JsonArray(new JsonObject
                {
                    ["name"] = "a", ["target"] = victim, ["staged"] = Path.Combine(staging, "gone.part"),
                    ["backup"] = Path.Combine(staging, "backup", "0.old"), ["hadOld"] = false,
                }),
            }.ToJsonString(),
        };
        File.WriteAllText(Path.Combine(staging, UpdateCommit.JournalName), text);
        f.Restart();
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal("keep me", File.ReadAllText(victim));
        foreach (var (name, content) in V2) Assert.Equal(content, File.ReadAllText(f.DataFile(name)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Staging));
    }

    [Theory]
    [InlineData("the staging folder is a link")]
    [InlineData("a folder inside it is a link")]
    [InlineData("a file inside it is a link")]
    [InlineData("a dangling link")]
    public async Task A_link_in_the_staging_folder_is_never_followed(string where)
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        var victim = Path.Combine(f.Host.AppRoot, "victim");
        Directory.CreateDirectory(Path.Combine(victim, "deep"));
        File.WriteAllText(Path.Combine(victim, "precious.txt"), "keep me");
        File.WriteAllText(Path.Combine(victim, "deep", "also.txt"), "keep me too");
        var staging = StagingFolder.Of(GameConst.DataPath);
        switch (where)
        {
            case "the staging folder is a link":
                Directory.CreateSymbolicLink(staging, victim);
                break;
            case "a folder inside it is a link":
                Directory.CreateDirectory(staging);
                Directory.CreateSymbolicLink(Path.Combine(staging, "sub"), victim);
                break;
            case "a file inside it is a link":
                Directory.CreateDirectory(staging);
                File.CreateSymbolicLink(Path.Combine(staging, "x.part"), Path.Combine(victim, "precious.txt"));
                break;
            default:
                File.CreateSymbolicLink(staging, Path.Combine(victim, "not-there"));
                break;
        }

        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(victim, "precious.txt")));
        Assert.Equal("keep me too", File.ReadAllText(Path.Combine(victim, "deep", "also.txt")));
        Assert.Equal(new[] { "also.txt", "precious.txt" }, Directory.EnumerateFiles(victim, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(victim, "not-there")));
        Assert.Null(new DirectoryInfo(staging).LinkTarget);
        foreach (var (name, text) in V2) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
    }

    [Theory]
    [InlineData("\"filesName\":\"\\ud800\",")]
    [InlineData("\"notice2\":[\"\\udfff\\ud800\"],")]
    public async Task A_signed_version_record_with_half_a_character_is_refused_with_its_text(string inserted)
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        // Genuinely signed: the publisher's own record carries the escape.
        var path = f.CdnPath("version.json");
        f.WriteServer(path, File.ReadAllText(Path.Combine(f.ServerRoot, path)).Replace("{\"limitver\"", "{" + inserted + "\"limitver\""));
        f.SignServer(path);
        Assert.False(f.Boot());
        Assert.Equal("获取远程版本信息失败", f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("GetRemoteVersion  failed") && l.Text.Contains("not valid Unicode"));
        Assert.Equal(1, Resver(f));
        Assert.False(File.Exists(f.DataFile("files.json")));

        // Every later boot says the same, instead of crashing where the record is committed.
        f.Restart();
        Assert.False(f.Boot());
        Assert.Equal("获取远程版本信息失败", f.Progress[^1].Text);
    }
}
