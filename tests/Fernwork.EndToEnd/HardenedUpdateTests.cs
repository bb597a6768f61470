using System.Diagnostics;
using System.Security.Cryptography;
using Fernwork.Content;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;
using NSec.Cryptography;

namespace Fernwork.EndToEnd;

/// <summary>
/// Content builds run inside the test process are not made at the same time: two at once in one process
/// were seen to fail ("Index was out of range") in the builder's shared state.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessContentBuilds
{
    public const string Name = "in-process content builds";
}

/// <summary>Runs only where this process may make a private mount namespace (to give a client a full or read-only disk).</summary>
public sealed class MountNamespaceFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> s_Available = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["--mount", "sh", "-c", "mount -t tmpfs -o size=16k tmpfs /mnt"]) { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public MountNamespaceFactAttribute()
    {
        if (!s_Available.Value) Skip = "needs unshare --mount and the right to mount (root or user namespaces)";
    }
}

/// <summary>
/// The update attacks and faults a real client meets, through the embedded servers and `fernwork run`:
/// a cut download followed by a replayed older record, a broken settings file, a full disk, a
/// read-only client folder.
/// </summary>
[Collection(InProcessContentBuilds.Name)]
public sealed class HardenedUpdateTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "fernwork-harden-" + Guid.NewGuid().ToString("N"));
    private readonly Key _key = Key.Create(ReleaseSignature.Algorithm);

    public void Dispose()
    {
        _key.Dispose();
        if (Directory.Exists(_work)) Directory.Delete(_work, true);
    }

    /// <summary>Builds a copy of the demo (changed by <paramref name="edit"/>) into work/NAME.</summary>
    private ContentBuildResult Build(string name, Action<string>? edit = null, bool signed = true)
    {
        var source = Path.Combine(_work, name + "-src");
        DataFolders.CopyTree(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), source);
        edit?.Invoke(source);
        var build = ContentBuilder.Build(source, Path.Combine(_work, name), signing: signed ? ReleaseSigning.With(_key) : ReleaseSigning.Unsigned);
        Assert.True(build.Success, string.Join("; ", build.Errors));
        return build;
    }

    private static void Configure(string app, string settings)
    {
        File.WriteAllText(Path.Combine(app, "Fernwork_Data", DeploymentSettings.FileName), settings);
        var user = Path.Combine(app, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
    }

    private static FernworkCli.Result Run(string app, Dictionary<string, string?>? env = null) =>
        RunVia(null, app, env);

    /// <summary>Runs the client to the end of its boot, inside <paramref name="shellPrefix"/> (a mount namespace) when given.</summary>
    private static FernworkCli.Result RunVia(string? shellPrefix, string app, Dictionary<string, string?>? env = null)
    {
        var client = FernworkCli.Built("run", "--app", app, "--headless", "--until-boot", "--frames", "3000");
        ProcessStartInfo psi;
        if (shellPrefix is null) psi = client;
        else
        {
            psi = new ProcessStartInfo("unshare") { ArgumentList = { "--mount", "sh", "-c", shellPrefix + " && exec \"$@\"", "sh", client.FileName } };
            foreach (var a in client.ArgumentList) psi.ArgumentList.Add(a);
            foreach (var (k, v) in client.Environment) psi.Environment[k] = v;
        }
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish its boot");
        }
        return new FernworkCli.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The embedded servers over a release tree; the game configuration signed with the release key unless told otherwise.</summary>
    private async Task<LocalServers> Serve(string releases, bool signConfig = true) =>
        await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = releases,
            MediaRoot = Path.Combine(_work, "media"),
            ConfigSigner = signConfig ? bytes => ReleaseSignature.Sign(_key, bytes) : null,
        });

    private static string Settings(LocalServers servers, string extra = "") =>
        $$"""{"gameConfigUrl1":"{{servers.GameConfigUrl(1)}}","debugLog":true{{extra}}}""";

    private static string Platform(string releases) => Path.Combine(releases, "rq5_test", "android");

    [Fact]
    public async Task A_cut_v3_download_and_a_replayed_signed_v2_never_run_v3_scripts_with_v2_content()
    {
        var v1 = Build("v1");
        var releases = Path.Combine(_work, "releases");
        Assert.Equal(2, ReleasePublisher.Publish(v1.ServerFolder, releases, _key).Resver);
        var platform = Platform(releases);
        var v2Version = File.ReadAllBytes(Path.Combine(platform, "version.json"));
        var v2Sig = File.ReadAllBytes(Path.Combine(platform, "version.json.sig"));
        await using var servers = await Serve(releases);
        var app = v1.AppFolder;
        Configure(app, Settings(servers));
        var first = Run(app);
        Assert.True(first.ExitCode == 0, first.StdOut + first.StdErr);
        var v2List = File.ReadAllText(Path.Combine(app, "persistentdata", "data", "files.json"));

        // v3 changes the scripts and the UI; its (large) UI bundle is cut off halfway, long after the scripts arrived.
        var v3 = Build("v3", src =>
        {
            var main = Path.Combine(src, "lua", "main.lua");
            File.WriteAllText(main, "print(\"[demo] v3 scripts are running\")\n" + File.ReadAllText(main));
            var art = new byte[4 << 20];
            new Random(3).NextBytes(art);
            File.WriteAllBytes(Path.Combine(src, "assets", "UI", "v3-art.bytes"), art);
        });
        Assert.Equal(3, ReleasePublisher.Publish(v3.ServerFolder, releases, _key).Resver);
        var ui = Path.Combine(platform, "assetbundles", "ui");
        var whole = File.ReadAllBytes(ui);
        File.WriteAllBytes(ui, whole[..(whole.Length / 2)]);
        var cut = Run(app);
        Assert.Equal(1, cut.ExitCode);
        Assert.Contains("[Progress] 补丁下载失败，请手动清理目录后重试 0", cut.StdOut);
        Assert.Contains("start download: ", cut.StdOut);
        // The scripts that did arrive wait in the staging folder: nothing of v3 is live.
        AssertExactlyV2();

        // The attacker replays the genuine v2 record, which equals the committed one.
        File.WriteAllBytes(Path.Combine(platform, "version.json"), v2Version);
        File.WriteAllBytes(Path.Combine(platform, "version.json.sig"), v2Sig);
        var replayed = Run(app);
        Assert.True(replayed.ExitCode == 0, replayed.StdOut + replayed.StdErr);
        Assert.Contains("[Info] [demo] Main: the game starts", replayed.StdOut);
        Assert.DoesNotContain("v3 scripts are running", replayed.StdOut);
        AssertExactlyV2();

        void AssertExactlyV2()
        {
            var data = Path.Combine(app, "persistentdata", "data");
            Assert.Equal(v2List, File.ReadAllText(Path.Combine(data, "files.json")));
            foreach (var entry in JsonRecordIO.Parse<JsonFileInfo>(v2List).bundleList)
            {
                var path = Path.Combine(data, entry.name);
                if (!File.Exists(path)) path = Path.Combine(app, "Fernwork_Data", "package", "data", entry.name);
                Assert.True(entry.sha256 == Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))), $"{entry.name} is not the v2 file");
            }
        }
    }

    [Fact]
    public async Task A_configuration_server_that_does_not_sign_is_refused_by_a_signed_client()
    {
        var v1 = Build("v1");
        var releases = Path.Combine(_work, "releases");
        ReleasePublisher.Publish(v1.ServerFolder, releases, _key);
        await using var servers = await Serve(releases, signConfig: false);
        Configure(v1.AppFolder, Settings(servers));
        var r = Run(v1.AppFolder);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("[Progress] 获取游戏配置失败 0", r.StdOut);
        Assert.Contains("signature check failed: no signature at " + servers.GameConfigUrl(1), r.StdOut);
        Assert.DoesNotContain("version.json", r.StdOut);
    }

    [Fact]
    public async Task A_broken_settings_file_does_not_turn_signing_off()
    {
        var signed = Build("signed");
        // The attacker's release: unsigned, with a script of its own.
        var evil = Build("evil", src => File.AppendAllText(Path.Combine(src, "lua", "main.lua"), "\nprint(\"[demo] attacker code ran\")\n"), signed: false);
        var releases = Path.Combine(_work, "releases");
        ReleasePublisher.Publish(evil.ServerFolder, releases);
        await using var servers = await Serve(releases);
        var app = signed.AppFolder;
        // A trailing comma: the settings cannot be read, so the configuration address comes from the environment.
        Configure(app, Settings(servers, ","));
        var r = Run(app, new() { [DeploymentSettings.ConfigUrlVariable] = servers.GameConfigUrl(1).ToString() });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("updates are refused: settings.json cannot be read", r.StdOut);
        // The first record it cannot trust is the game configuration: the boot stops there.
        Assert.Contains("[Progress] 获取游戏配置失败 0", r.StdOut);
        Assert.DoesNotContain("attacker code ran", r.StdOut);
        Assert.False(File.Exists(Path.Combine(app, "persistentdata", "data", "files.json")));
    }

    [Fact]
    public async Task An_unsigned_client_warns_at_every_start()
    {
        var unsigned = Build("unsigned", signed: false);
        var releases = Path.Combine(_work, "releases");
        ReleasePublisher.Publish(unsigned.ServerFolder, releases);
        await using var servers = await Serve(releases);
        Configure(unsigned.AppFolder, Settings(servers));
        for (var start = 0; start < 2; start++)
        {
            var r = Run(unsigned.AppFolder);
            Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
            Assert.Contains("fernwork: warning: this client was built with --unsigned", r.StdErr);
            Assert.Contains("updates are not signed", r.StdOut);
        }
    }

    [MountNamespaceFact]
    public async Task A_full_disk_says_so_instead_of_blaming_the_network()
    {
        var v1 = Build("v1");
        var v2 = Build("v2", src => File.AppendAllText(Path.Combine(src, "lua", "main.lua"), "\n-- v2\n"));
        var releases = Path.Combine(_work, "releases");
        ReleasePublisher.Publish(v2.ServerFolder, releases, _key);
        await using var servers = await Serve(releases);
        var app = v1.AppFolder;
        Configure(app, Settings(servers));
        var persistent = Path.Combine(app, "persistentdata");
        // Room for the version record, not for the downloads.
        var r = RunVia($"mount -t tmpfs -o size=24k tmpfs '{persistent}' && mkdir -p '{persistent}/user' && echo 1 > '{persistent}/user/UPDATE.txt'", app);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("[Progress] 磁盘空间不足，请清理空间后重试 0", r.StdOut);
        Assert.DoesNotContain("请检查网络", r.StdOut);
    }

    [MountNamespaceFact]
    public async Task A_read_only_client_folder_starts_and_says_updates_are_off()
    {
        var v1 = Build("v1");
        var releases = Path.Combine(_work, "releases");
        ReleasePublisher.Publish(v1.ServerFolder, releases, _key);
        await using var servers = await Serve(releases);
        var app = v1.AppFolder;
        Configure(app, Settings(servers));
        var r = RunVia($"mount --bind '{app}' '{app}' && mount -o remount,bind,ro '{app}'", app);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("[Error] updates are off: the data folder", r.StdOut);
        Assert.Contains("[Info] [demo] Main: the game starts", r.StdOut);
        Assert.DoesNotContain("start download:", r.StdOut);
        Assert.False(Directory.Exists(Path.Combine(app, "persistentdata", "data")));
    }
}
