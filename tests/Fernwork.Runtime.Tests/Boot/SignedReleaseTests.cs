using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>A client with "releasePublicKey" set, against an update server that turned hostile.</summary>
public sealed class SignedReleaseTests
{
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["assetbundles/base"] = "base-v2-longer",
        ["scripts/main.lua"] = "print('signed')",
    };

    private const string VersionText = "获取远程版本信息失败";
    // A key configuration that cannot be used refuses the first signed record, the game configuration.
    private const string ConfigText = "获取游戏配置失败";
    private const string FileListText = "获取远程更新信息失败，请检查网络环境";
    private const string OnlineText = "获取更新脚本失败";
    private const string DownloadText = "补丁下载失败，请手动清理目录后重试";

    [Fact]
    public async Task A_correctly_signed_release_installs()
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));

        Assert.Equal("print('signed')", File.ReadAllText(f.DataFile("scripts/main.lua")));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        Assert.Equal("print('online')", Encoding.UTF8.GetString(f.Game.m_OnlineUpdate!));
        // The committed list keeps the sha256 entries it was verified with.
        Assert.Equal(BootFixture.FileList(V2, sha256: true), File.ReadAllText(f.DataFile("files.json")));
        foreach (var record in new[] { "version.json", "files_2.json", "onlineupdate.txt" })
        {
            Assert.Equal(1, f.Server.HitsFor(f.CdnPath(record + ".sig")));
            Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature verified: ") && l.Text.Contains("/" + record));
        }
        Assert.DoesNotContain(f.Host.Engine.Logs, l => l.Text.StartsWith("updates are not signed"));
    }

    [Theory]
    [InlineData("version tampered", "version.json", VersionText)]
    [InlineData("version signature missing", "version.json", VersionText)]
    [InlineData("version signed by another key", "version.json", VersionText)]
    [InlineData("file list tampered", "files_2.json", FileListText)]
    [InlineData("file list signature missing", "files_2.json", FileListText)]
    [InlineData("file list of another release", "files_2.json", FileListText)]
    [InlineData("file md5 updated in the list", "files_2.json", FileListText)]
    [InlineData("online script tampered", "onlineupdate.txt", OnlineText)]
    [InlineData("online script signed by another key", "onlineupdate.txt", OnlineText)]
    [InlineData("online script of another release", "onlineupdate.txt", OnlineText)]
    public async Task A_forged_record_is_refused_with_its_text_and_nothing_is_committed(string attack, string record, string shown)
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        var path = f.CdnPath(record);
        var attacker = BootFixture.NewKey();
        switch (attack)
        {
            case "version tampered":
                f.WriteServer(path, File.ReadAllText(Path.Combine(f.ServerRoot, path)).Replace("\"cheatrate\":100", "\"cheatrate\":1"));
                break;
            case "version signature missing" or "file list signature missing":
                File.Delete(Path.Combine(f.ServerRoot, path + ".sig"));
                break;
            case "version signed by another key" or "online script signed by another key":
                f.SignServer(path, attacker);
                break;
            case "file list tampered":
                f.WriteServer(path, BootFixture.FileList(new(V2) { ["scripts/main.lua"] = "os.execute('x')" }, sha256: true));
                break;
            case "file md5 updated in the list":
                // The file is swapped and the list updated to match it, but the list cannot be re-signed.
                f.WriteServer(f.CdnPath("scripts/main.lua"), "os.execute('x')");
                f.WriteServer(path, BootFixture.FileList(new(V2) { ["scripts/main.lua"] = "os.execute('x')" }));
                break;
            case "file list of another release" or "online script of another release":
                // Genuinely signed by the publisher, but for another version: the version record pins something else.
                f.WriteServer(path, record == "onlineupdate.txt" ? "print('old')" : BootFixture.FileList(new() { ["assetbundles/base"] = "base-v0" }, sha256: true));
                f.SignServer(path);
                break;
            default:
                f.WriteServer(path, "os.execute('rm -rf ~')");
                break;
        }

        Assert.False(f.Boot(), attack);
        Assert.Equal(shown, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature check failed: ") && l.Text.Contains("url=" + f.Server.BaseUrl + path));
        AssertNothingCommitted(f);
    }

    [Fact]
    public async Task A_signed_entry_whose_md5_matches_a_swapped_file_is_caught_by_its_sha256()
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        // As after an MD5 collision: the signed list's md5 fits the swapped file (same size), its sha256 does not.
        const string swapped = "print('evil')!!";
        Assert.Equal(V2["scripts/main.lua"].Length, swapped.Length);
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(f.ServerRoot, f.CdnPath("files_2.json"))))!;
        var entry = list["bundleList"]!.AsArray().Single(e => (string)e!["name"]! == "scripts/main.lua")!;
        entry["md5"] = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(swapped)));
        f.WriteServer(f.CdnPath("files_2.json"), list.ToJsonString());
        f.SignServer(f.CdnPath("files_2.json"));
        var version = JsonNode.Parse(File.ReadAllText(Path.Combine(f.ServerRoot, f.CdnPath("version.json"))))!;
        version[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("files_2.json"))));
        f.WriteServer(f.CdnPath("version.json"), version.ToJsonString());
        f.SignServer(f.CdnPath("version.json"));
        f.WriteServer(f.CdnPath("scripts/main.lua"), swapped);

        Assert.False(f.Boot());
        Assert.Equal(DownloadText, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("Get pkg failed:> error=sha256 check failed"));
        Assert.False(File.Exists(f.DataFile("scripts/main.lua")));
        AssertNothingCommitted(f);
    }

    [Fact]
    public async Task A_replayed_older_signed_version_is_refused()
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        var oldVersion = File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("version.json")));
        var oldSig = File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("version.json.sig")));
        Assert.True(f.Boot());
        f.Restart();
        f.Publish(3, new(V2) { ["assetbundles/base"] = "base-v3-longer-still" });
        Assert.True(f.Boot());

        f.Restart();
        f.WriteServer(f.CdnPath("version.json"), oldVersion);
        f.WriteServer(f.CdnPath("version.json.sig"), oldSig);
        Assert.False(f.Boot());
        Assert.Equal(VersionText, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("refused an older signed release: the version record has resver 2, below the committed 3"));
        Assert.Equal(3, f.Game.m_DataVersion!.resver);
        Assert.Null(f.Game.m_RemoteVersion);
    }

    [Fact]
    public async Task A_forged_version_on_recheck_leaves_the_verified_record()
    {
        await using var f = new BootFixture();
        f.UseSigning();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var verified = f.Game.m_RemoteVersionStr;
        f.WriteServer(f.CdnPath("version.json"), """{"resver":9,"http_list":[{"log_url":"http://evil/"}]}""");
        string? got = null;
        f.Game.RecheckVersion((t, _) => got = t, null);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (got is null && DateTime.UtcNow < until)
        {
            f.Host.Engine.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(verified, f.Game.m_RemoteVersionStr);
        Assert.DoesNotContain("evil", got);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature check failed: "));
    }

    [Theory]
    [InlineData("second key", true)]
    [InlineData("first key", true)]
    [InlineData("neither key", false)]
    public async Task While_rotating_either_of_two_configured_keys_is_accepted(string signer, bool installs)
    {
        await using var f = new BootFixture();
        var oldKey = BootFixture.NewKey();
        var newKey = BootFixture.NewKey();
        f.UseSigning($"[\"{ReleaseSignature.FormatPublicKey(oldKey.PublicKey)}\",\"{ReleaseSignature.FormatPublicKey(newKey.PublicKey)}\"]");
        f.Publish(2, V2);
        var key = signer switch { "second key" => newKey, "first key" => oldKey, _ => BootFixture.NewKey() };
        foreach (var record in new[] { "version.json", "files_2.json", "onlineupdate.txt" }) f.SignServer(f.CdnPath(record), key);
        f.SignServer(BootFixture.ConfigPath, key);
        Assert.Equal(installs, f.Boot());
        if (!installs) Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature check failed: not signed by either configured key"));
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("\"ed25519:tooshort\"")]
    [InlineData("\"AAAAC3NzaC1lZDI1NTE5AAAAIB\"")]
    [InlineData("42")]
    [InlineData("[\"a\",\"b\",\"c\"]")]
    [InlineData("[]")]
    [InlineData("null")]
    public async Task An_unusable_configured_key_refuses_updates_instead_of_skipping_the_check(string setting)
    {
        await using var f = new BootFixture();
        f.UseSigning(setting);
        f.Publish(2, V2);
        Assert.False(f.Boot());
        Assert.Equal(ConfigText, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature check failed: releasePublicKey "));
        AssertNothingCommitted(f);
    }

    [Fact]
    public async Task Without_a_key_updates_run_unchecked_and_the_boot_says_so_once()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        Assert.Equal("print('signed')", File.ReadAllText(f.DataFile("scripts/main.lua")));
        Assert.Single(f.Host.Engine.Logs, l => l.Text.StartsWith("updates are not signed"));
        Assert.DoesNotContain(f.Server.Hits.Keys, k => k.EndsWith(".sig"));
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("steered to another server")]
    [InlineData("signed by another key")]
    [InlineData("signature of another document")]
    public async Task A_game_configuration_that_fails_its_signature_is_refused(string attack)
    {
        await using var f = new BootFixture();
        f.UsePackagedSigning();
        f.Publish(2, V2);
        var path = BootFixture.ConfigPath;
        var genuine = File.ReadAllText(Path.Combine(f.ServerRoot, path));
        switch (attack)
        {
            case "unsigned":
                File.Delete(Path.Combine(f.ServerRoot, path + ".sig"));
                break;
            case "steered to another server":
                // A network attacker names its own game and media servers; the update server stays genuine.
                f.WriteServer(path, genuine.Replace("\"gameServerPort\":1", "\"gameServerPort\":1,\"gameServerHost\":\"203.0.113.9\""));
                break;
            case "signed by another key":
                f.WriteServer(path, genuine.Replace("\"gameServerPort\":1", "\"gameServerPort\":2"));
                f.SignServer(path, BootFixture.NewKey());
                break;
            default:
                // A genuine signature, of the version record.
                f.WriteServer(path + ".sig", File.ReadAllBytes(Path.Combine(f.ServerRoot, f.CdnPath("version.json.sig"))));
                break;
        }
        Assert.False(f.Boot());
        Assert.Equal("获取游戏配置失败", f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature check failed: ") && l.Text.Contains("url=" + f.Server.BaseUrl + path));
        Assert.Equal(0, f.Server.HitsFor(f.CdnPath("version.json")));
        Assert.Equal(string.Empty, f.Game.m_GameConfigStr);
        Assert.Null(f.Game.m_GameConfig);
        AssertNothingCommitted(f);
    }

    [Fact]
    public async Task The_key_in_the_package_is_enough_and_a_settings_key_only_adds_to_it()
    {
        await using var f = new BootFixture();
        f.UsePackagedSigning();
        f.Publish(2, V2);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("signature verified: "));

        // A key added by the settings is trusted as well as the package's, never instead of it.
        f.Restart();
        var added = BootFixture.NewKey();
        f.WriteSettingsText(f.SettingsWith($",\"releasePublicKey\":\"{ReleaseSignature.FormatPublicKey(added.PublicKey)}\""));
        f.Publish(3, new(V2) { ["scripts/main.lua"] = "print('three')" });
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal("print('three')", File.ReadAllText(f.DataFile("scripts/main.lua")));

        // An unsigned release is still refused: the settings' key did not turn the package's off.
        f.Restart();
        foreach (var sig in Directory.EnumerateFiles(Path.Combine(f.ServerRoot, "cdn"), "*.sig", SearchOption.AllDirectories)) File.Delete(sig);
        Assert.False(f.Boot());
        Assert.Equal(VersionText, f.Progress[^1].Text);
    }

    [Theory]
    [InlineData("a key named twice", "{\"debugLog\":true,\"debugLog\":false}")]
    [InlineData("a comment", "// settings\n{\"debugLog\":true}")]
    [InlineData("a trailing comma", "{\"debugLog\":true,}")]
    [InlineData("a truncated file", "{\"gameConfigUrl1\":\"http://")]
    [InlineData("not an object", "[1,2]")]
    public async Task A_malformed_settings_file_refuses_updates_instead_of_turning_signing_off(string damage, string text)
    {
        foreach (var packaged in new[] { true, false })
        {
            await using var f = new BootFixture();
            if (packaged) f.UsePackagedSigning();
            // The release is unsigned, as an attacker would serve it.
            f.Publish(2, new(V2) { ["scripts/main.lua"] = "os.execute('id')" });
            // The configuration address comes from the environment, since the file cannot give it.
            Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, f.Server.BaseUrl + "config/a.json");
            try
            {
                f.WriteSettingsText(text);
                Assert.False(f.Boot(), damage);
            }
            finally
            {
                Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, null);
            }
            Assert.Equal(ConfigText, f.Progress[^1].Text);
            Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("updates are refused: settings.json cannot be read"));
            Assert.DoesNotContain(f.Host.Engine.Logs, l => l.Text.StartsWith("updates are not signed"));
            AssertNothingCommitted(f);
        }
    }

    [Theory]
    [InlineData(null, "the package has no release.pub")]
    [InlineData("", "holds no key")]
    [InlineData("ed25519:broken\n", "release.pub \"ed25519:broken\" is not usable")]
    [InlineData("unsigned\ned25519:x\n", "together")]
    public async Task A_missing_or_damaged_package_key_file_refuses_updates(string? content, string logged)
    {
        await using var f = new BootFixture();
        var path = PackagedReleaseKeys.PathIn(Application.streamingAssetsPath);
        if (content is null) File.Delete(path);
        else File.WriteAllText(path, content);
        f.Publish(2, V2);
        Assert.False(f.Boot());
        Assert.Equal(ConfigText, f.Progress[^1].Text);
        Assert.True(f.Host.Engine.Logs.Any(l => l.Text.StartsWith("signature check failed: ") && l.Text.Contains(logged)), string.Join("\n", f.Host.Engine.Logs.Select(l => l.Text)));
        AssertNothingCommitted(f);
    }

    private static void AssertNothingCommitted(BootFixture f)
    {
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        Assert.False(File.Exists(f.DataFile("files.json")));
        Assert.False(File.Exists(f.DataFile("scripts/main.lua")));
        Assert.False(f.Game.m_Init);
    }
}
