using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;
using NSec.Cryptography;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>
/// An installed client folder at content version 1 and a real update server with a release tree,
/// ready to boot headless on the update path.
/// </summary>
public sealed class BootFixture : IAsyncDisposable
{
    public BootFixture(bool updatePath = true)
    {
        Host = new RuntimeTestHost();
        ServerRoot = Path.Combine(Host.AppRoot, "server");
        Directory.CreateDirectory(ServerRoot);
        Server = new TestFileServer(ServerRoot);
        WriteServer("config/a.json", $$"""{"resourceUpdateUrl":"{{Server.BaseUrl}}cdn/","gameServerPort":1}""");
        WriteSettings(null);

        DemoPackage.InstallInto(Application.streamingAssetsPath);
        PackageVersion("""{"limitver":1,"enginever":1,"resver":1,"updatever":0,"cheatrate":100}""");
        PackageFiles(new() { ["assetbundles/base"] = "base-v1" });
        File.WriteAllText(Application.streamingAssetsPath + "/config.json", """{"channel":"test","n":3}""");
        if (updatePath) Host.WriteUserFile("UPDATE.txt", "1");
    }

    public RuntimeTestHost Host { get; }

    /// <summary>The publisher key once <see cref="UseSigning"/> turned signing on; records published after that are signed with it.</summary>
    public Key? SignKey { get; private set; }

    /// <summary>
    /// Signs what is published from now on and makes the client trust the key (or the given
    /// "releasePublicKey" JSON value instead, such as an array of two keys).
    /// </summary>
    public void UseSigning(string? trustedJson = null)
    {
        SignKey = NewKey();
        WriteSettings(trustedJson ?? $"\"{ReleaseSignature.FormatPublicKey(SignKey.PublicKey)}\"");
        SignServer(ConfigPath);
    }

    /// <summary>The game configuration on the server (signed once signing is on).</summary>
    public const string ConfigPath = "config/a.json";

    /// <summary>
    /// Signs what is published from now on with a key the package trusts (its release.pub, as a signed
    /// build writes it); the settings name no key.
    /// </summary>
    public void UsePackagedSigning()
    {
        SignKey = NewKey();
        File.WriteAllText(PackagedReleaseKeys.PathIn(Application.streamingAssetsPath), PackagedReleaseKeys.Format([ReleaseSignature.FormatPublicKey(SignKey.PublicKey)]));
        SignServer(ConfigPath);
    }

    /// <summary>Replaces settings.json with exactly this text.</summary>
    public void WriteSettingsText(string text)
    {
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), text);
        DeploymentSettings.Reload();
    }

    /// <summary>The settings the fixture writes, with more keys after its own.</summary>
    public string SettingsWith(string extra) => $$"""{"gameConfigUrl1":"{{Server.BaseUrl}}config/a.json","debugLog":true{{extra}}}""";

    /// <summary>Limits the update to this many downloads at once.</summary>
    public void MaxDownloads(int n) => WriteSettings(null, $",\"maxDownloads\":{n}");

    public static Key NewKey() => Key.Create(ReleaseSignature.Algorithm);

    private void WriteSettings(string? releaseKeyJson, string extra = "")
    {
        var key = releaseKeyJson is null ? "" : $",\"releasePublicKey\":{releaseKeyJson}";
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName),
            $$"""{"gameConfigUrl1":"{{Server.BaseUrl}}config/a.json","debugLog":true{{key}}{{extra}}}""");
        DeploymentSettings.Reload();
    }

    /// <summary>Writes the signature of a server file as it is now (with <paramref name="key"/>, or the publisher's).</summary>
    public void SignServer(string relative, Key? key = null) =>
        WriteServer(relative + ReleaseSignature.Extension, ReleaseSignature.Sign(key ?? SignKey!, File.ReadAllBytes(Path.Combine(ServerRoot, relative))));

    public string ServerRoot { get; }

    public TestFileServer Server { get; }

    public List<(string Text, float Progress)> Progress { get; } = new();

    public GameManager Game => GameManager.Instance!;

    public string CdnPath(string name) => "cdn/rq5_test/android/" + name;

    public void WriteServer(string relative, string text) => WriteServer(relative, Encoding.UTF8.GetBytes(text));

    public void WriteServer(string relative, byte[] bytes)
    {
        var path = Path.Combine(ServerRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void PackageVersion(string json)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath + "/data");
        File.WriteAllText(Application.streamingAssetsPath + "/data/version.json", json);
    }

    public static string FileList(Dictionary<string, string> files, bool sha256 = false) =>
        JsonRecordIO.ToJson(new JsonFileInfo
        {
            bundleList = files.Select(f => new JsonBundleInfo
            {
                name = f.Key,
                size = Encoding.UTF8.GetByteCount(f.Value),
                md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(f.Value))),
                sha256 = sha256 ? ReleaseSignature.Sha256Hex(Encoding.UTF8.GetBytes(f.Value)) : null,
            }).ToList(),
        });

    public void PackageFiles(Dictionary<string, string> files) =>
        File.WriteAllText(Application.streamingAssetsPath + "/data/files.json", FileList(files));

    /// <summary>Publishes content version <paramref name="resver"/> with the given files on the update server.</summary>
    /// <summary>
    /// Publishes content version <paramref name="resver"/> with the given files on the update
    /// server; once signing is on, as a signing publisher does (sha256 entries, pins, signatures).
    /// </summary>
    public void Publish(int resver, Dictionary<string, string> files, string? versionJson = null, string online = "print('online')")
    {
        var version = versionJson ?? $$"""{"limitver":1,"enginever":1,"resver":{{resver}},"updatever":{{resver}},"cheatrate":100,"notice":7}""";
        var list = FileList(files, sha256: SignKey is not null);
        if (SignKey is not null)
        {
            var record = JsonNode.Parse(version)!.AsObject();
            record[ReleaseSignature.FilesPinKey] = ReleaseSignature.Sha256Hex(Encoding.UTF8.GetBytes(list));
            record[ReleaseSignature.OnlineUpdatePinKey] = ReleaseSignature.Sha256Hex(Encoding.UTF8.GetBytes(online));
            version = record.ToJsonString();
        }
        WriteServer(CdnPath("version.json"), version);
        WriteServer(CdnPath($"files_{resver}.json"), list);
        WriteServer(CdnPath("onlineupdate.txt"), online);
        foreach (var (name, content) in files) WriteServer(CdnPath(name), content);
        if (SignKey is null) return;
        foreach (var record in new[] { "version.json", $"files_{resver}.json", "onlineupdate.txt" }) SignServer(CdnPath(record));
    }

    /// <summary>Starts the first scene (the boot builds the update screen from the packaged bundle) and runs frames until the boot ends.</summary>
    public bool Boot(TimeSpan? limit = null)
    {
        GameManager.ProgressShown += Record;
        try
        {
            StartupScene.Create(DeploymentSettings.Current);
            return RunUntilBootEnds(limit);
        }
        finally
        {
            GameManager.ProgressShown -= Record;
        }
    }

    public bool RunUntilBootEnds(TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < until)
        {
            Host.Engine.Step();
            if (Game.m_Init || Game.m_InitFail || Game.m_InitRoutine is { IsDone: true }) return Game.m_Init;
            Thread.Sleep(1);
        }
        throw new TimeoutException("the boot did not end in time");
    }

    private void Record(string text, float progress) => Progress.Add((text, progress));

    public IEnumerable<string> Texts => Progress.Select(p => p.Text).Where(t => !t.StartsWith("补丁包大小") && t.Length > 0).Distinct();

    /// <summary>Tears the scene down (as a quit does) so a second boot starts fresh over the same folders.</summary>
    public void Restart()
    {
        Scene.Clear();
        Progress.Clear();
        GameConst.ResetForTests();
    }

    public string DataFile(string name) => Path.Combine(GameConst.DataPath, name);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Host.Dispose();
    }
}
