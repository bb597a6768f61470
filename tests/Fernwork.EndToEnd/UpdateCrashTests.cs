using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;

namespace Fernwork.EndToEnd;

/// <summary>
/// Kills the client at random moments of a hot update, then boots it again: the data folder must
/// always end consistent, and the scripts must never start over an unverified file. The release
/// is signed and the client checks it, as a shipped client does.
/// </summary>
[Collection(InProcessContentBuilds.Name)]
public sealed class UpdateCrashTests
{
    private const int Trials = 20;
    private const int ExtraFiles = 24;
    private const int ExtraSize = 384 * 1024;

    [Fact]
    public async Task A_client_killed_mid_update_always_recovers_to_a_consistent_data_folder()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-crash-" + Guid.NewGuid().ToString("N"));
        var build = ContentBuilder.Build(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), Path.Combine(work, "build"));
        Assert.True(build.Success, string.Join("; ", build.Errors));
        var releases = Path.Combine(work, "releases");
        var publicKey = ReleaseKeys.Generate(Path.Combine(work, "keys"));
        using var key = ReleaseKeys.Load(Path.Combine(work, "keys", ReleaseKeys.PrivateKeyFile));
        var published = ReleasePublisher.Publish(build.ServerFolder, releases, key);
        var list = AddExtraFiles(releases, published.Resver, key);

        await using var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = releases,
            MediaRoot = Path.Combine(work, "media"),
            ConfigSigner = bytes => ReleaseSignature.Sign(key, bytes),
        });
        var app = build.AppFolder;
        File.WriteAllText(Path.Combine(app, "Fernwork_Data", "settings.json"), $$"""{"gameConfigUrl1":"{{servers.GameConfigUrl(1)}}","releasePublicKey":"{{publicKey}}","debugLog":true}""");
        var user = Path.Combine(app, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
        var data = Path.Combine(app, "persistentdata", "data");

        var rng = new Random(20261223);
        var killedWhileDownloading = 0;
        for (var trial = 0; trial < Trials; trial++)
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            using (var victim = StartClient(app))
            {
                var output = new System.Text.StringBuilder();
                victim.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                victim.BeginOutputReadLine();
                await Task.Delay(rng.Next(150, 1400));
                victim.Kill(entireProcessTree: true);
                await victim.WaitForExitAsync();
                lock (output) if (output.ToString().Contains("start download:")) killedWhileDownloading++;
            }

            using var again = StartClient(app);
            var stdout = await again.StandardOutput.ReadToEndAsync();
            await again.WaitForExitAsync();
            Assert.True(again.ExitCode == 0, $"trial {trial}: exit {again.ExitCode}\n{stdout}");
            Assert.Contains("[Info] [demo] Main: the game starts", stdout);
            Assert.Contains("[Info] signature verified: ", stdout);
            AssertConsistent(data, Path.Combine(app, "Fernwork_Data", "package", "data"), list, published.Resver, trial);
        }
        Assert.True(killedWhileDownloading > 0, "no kill landed during a download");
        Directory.Delete(work, true);
    }

    private static Process StartClient(string app)
    {
        var psi = FernworkCli.Built("run", "--app", app, "--headless", "--until-boot", "--frames", "3000");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Adds large plain files to the newest release so a download takes long enough to be interrupted, and signs it again.</summary>
    private static JsonFileInfo AddExtraFiles(string releases, int resver, NSec.Cryptography.Key key)
    {
        JsonFileInfo? last = null;
        foreach (var folder in new[] { "rq5_test", "rq5" })
        {
            var platform = Path.Combine(releases, folder, "android");
            var listPath = Path.Combine(platform, $"files_{resver}.json");
            var list = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(listPath));
            var rng = new Random(7);
            for (var i = 0; i < ExtraFiles; i++)
            {
                var bytes = new byte[ExtraSize];
                rng.NextBytes(bytes);
                var name = $"extra/blob{i:D2}.bin";
                Directory.CreateDirectory(Path.Combine(platform, "extra"));
                File.WriteAllBytes(Path.Combine(platform, name), bytes);
                list.bundleList.Add(new JsonBundleInfo { name = name, size = bytes.Length, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)) });
            }
            var listBytes = System.Text.Encoding.UTF8.GetBytes(JsonRecordIO.ToJson(list));
            File.WriteAllBytes(listPath, listBytes);
            File.WriteAllBytes(listPath + ReleaseSignature.Extension, ReleaseSignature.Sign(key, listBytes));
            var versionPath = Path.Combine(platform, "version.json");
            var version = JsonNode.Parse(File.ReadAllText(versionPath))!;
            version[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(listBytes);
            var versionBytes = System.Text.Encoding.UTF8.GetBytes(version.ToJsonString());
            File.WriteAllBytes(versionPath, versionBytes);
            File.WriteAllBytes(versionPath + ReleaseSignature.Extension, ReleaseSignature.Sign(key, versionBytes));
            last = list;
        }
        return last!;
    }

    /// <summary>Every listed file, as the client finds it (data folder first, then the package), is the listed one.</summary>
    private static void AssertConsistent(string data, string package, JsonFileInfo list, int resver, int trial)
    {
        var version = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "version.json")))!;
        Assert.Equal(resver, (int)version["resver"]!);
        Assert.Equal(JsonRecordIO.ToJson(list), File.ReadAllText(Path.Combine(data, "files.json")));
        foreach (var entry in list.bundleList)
        {
            var path = Path.Combine(data, entry.name);
            if (!File.Exists(path)) path = Path.Combine(package, entry.name);
            Assert.True(File.Exists(path), $"trial {trial}: {entry.name} missing");
            Assert.Equal(entry.md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
