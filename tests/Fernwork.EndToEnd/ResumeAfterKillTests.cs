using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;
using Fernwork.Servers.Hosting;

namespace Fernwork.EndToEnd;

/// <summary>
/// The client is killed (SIGKILL) in the middle of a large file; the next boot asks for the rest with
/// a Range request and finishes from the bytes kept in the update's temporary folder.
/// </summary>
public sealed class ResumeAfterKillTests
{
    private const int BigSize = 24 << 20;

    [Fact]
    public async Task A_client_killed_at_60_percent_of_a_large_file_resumes_it_at_the_next_boot()
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-resume-" + Guid.NewGuid().ToString("N"));
        var build = ContentBuilder.Build(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), Path.Combine(work, "build"));
        Assert.True(build.Success, string.Join("; ", build.Errors));
        var releases = Path.Combine(work, "releases");
        var publicKey = ReleaseKeys.Generate(Path.Combine(work, "keys"));
        using var key = ReleaseKeys.Load(Path.Combine(work, "keys", ReleaseKeys.PrivateKeyFile));
        var published = ReleasePublisher.Publish(build.ServerFolder, releases, key);
        var big = AddBigFile(releases, published.Resver, key);

        // Slow enough that the kill lands mid-file: about 3 s for the big file.
        await using var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = releases,
            MediaRoot = Path.Combine(work, "media"),
            UpdateThrottle = new NetworkThrottle(8L << 20, TimeSpan.Zero),
            // The client trusts the release key, so it takes only a game configuration signed with it.
            ConfigSigner = bytes => ReleaseSignature.Sign(key, bytes),
        });
        var app = build.AppFolder;
        File.WriteAllText(Path.Combine(app, "Fernwork_Data", "settings.json"), $$"""{"gameConfigUrl1":"{{servers.GameConfigUrl(1)}}","releasePublicKey":"{{publicKey}}","debugLog":true}""");
        var user = Path.Combine(app, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
        var resume = Path.Combine(app, "persistentdata", "data.partial", "resume");

        long keptAtKill;
        using (var victim = StartClient(app))
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (true)
            {
                var part = Directory.Exists(resume) ? Directory.GetFiles(resume, "*.part").FirstOrDefault() : null;
                if (part is not null && new FileInfo(part).Length >= BigSize * 6L / 10) break;
                Assert.True(DateTime.UtcNow < until && !victim.HasExited, "the big file never reached 60 %");
                await Task.Delay(20);
            }
            victim.Kill(entireProcessTree: true);
            await victim.WaitForExitAsync();
            keptAtKill = new FileInfo(Directory.GetFiles(resume, "*.part").Single()).Length;
        }
        Assert.False(File.Exists(Path.Combine(app, "persistentdata", "data", big.name)));

        using var again = StartClient(app);
        var stdout = await again.StandardOutput.ReadToEndAsync();
        await again.WaitForExitAsync();
        Assert.True(again.ExitCode == 0, stdout);
        // The bytes written before the kill are the start of the file; the rest came with a Range request.
        var resumedLine = stdout.Split('\n').Single(l => l.Contains("(resuming after ", StringComparison.Ordinal));
        var resumedAt = long.Parse(resumedLine[(resumedLine.IndexOf("(resuming after ", StringComparison.Ordinal) + 16)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(resumedAt, BigSize / 2, keptAtKill);
        var data = Path.Combine(app, "persistentdata", "data", big.name);
        Assert.Equal(big.sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(data))));
        Assert.Empty(Directory.GetFileSystemEntries(resume));
        Directory.Delete(work, true);
    }

    private static Process StartClient(string app)
    {
        var psi = FernworkCli.Built("run", "--app", app, "--headless", "--until-boot", "--frames", "100000");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Adds one large file to the newest release of the environment the client uses, and signs the records again.</summary>
    private static JsonBundleInfo AddBigFile(string releases, int resver, NSec.Cryptography.Key key)
    {
        var platform = Path.Combine(releases, "rq5_test", "android");
        var listPath = Path.Combine(platform, $"files_{resver}.json");
        var list = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(listPath));
        var bytes = new byte[BigSize];
        new Random(3).NextBytes(bytes);
        var entry = new JsonBundleInfo { name = "extra/big.bin", size = bytes.Length, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), sha256 = ReleaseSignature.Sha256Hex(bytes) };
        Directory.CreateDirectory(Path.Combine(platform, "extra"));
        File.WriteAllBytes(Path.Combine(platform, entry.name), bytes);
        list.bundleList.Add(entry);
        var listBytes = System.Text.Encoding.UTF8.GetBytes(JsonRecordIO.ToJson(list));
        File.WriteAllBytes(listPath, listBytes);
        File.WriteAllBytes(listPath + ReleaseSignature.Extension, ReleaseSignature.Sign(key, listBytes));
        var versionPath = Path.Combine(platform, "version.json");
        var version = JsonNode.Parse(File.ReadAllText(versionPath))!;
        version[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(listBytes);
        var versionBytes = System.Text.Encoding.UTF8.GetBytes(version.ToJsonString());
        File.WriteAllBytes(versionPath, versionBytes);
        File.WriteAllBytes(versionPath + ReleaseSignature.Extension, ReleaseSignature.Sign(key, versionBytes));
        return entry;
    }
}
