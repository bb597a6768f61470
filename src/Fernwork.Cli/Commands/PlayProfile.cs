using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>
/// The folders `fernwork play` works in: the demo build, a release tree that the embedded update
/// server publishes, and an installed client whose packaged content is one version behind it and
/// holds only what the update screen needs, so the first play downloads the rest for real.
/// Releases are signed with a development key pair made in build/ on first use, and the client
/// trusts only that key, so the demo runs signed end to end.
/// </summary>
internal sealed class PlayProfile
{
    /// <summary>Bundles a client needs before any download: the update screen and its emoji.</summary>
    public static readonly string[] BootBundles = ["persist_emoji", "update"];

    public PlayProfile(string repoRoot, string source)
    {
        Source = source;
        Build = Path.Combine(repoRoot, "build", "demo");
        Root = Path.Combine(repoRoot, "build", "play");
        Keys = Path.Combine(repoRoot, "build", "dev-keys");
    }

    /// <summary>The development signing key pair (release.key, release.pub).</summary>
    public string Keys { get; }

    public string Source { get; }

    public string Build { get; }

    public string Root { get; }

    public string Releases => Path.Combine(Root, "releases");

    public string Media => Path.Combine(Root, "media");

    public string Client => Path.Combine(Root, "client");

    private string BuildStamp => Path.Combine(Build, ".built");

    private string PublishStamp => Path.Combine(Root, ".published");

    /// <summary>Builds the content when a source file is newer than the last build; returns whether it built.</summary>
    public bool BuildIfStale()
    {
        var stamp = new FileInfo(BuildStamp);
        var newest = Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories).Max(f => File.GetLastWriteTimeUtc(f));
        if (stamp.Exists && stamp.LastWriteTimeUtc >= newest) return false;
        var result = ContentBuilder.Build(Source, Build);
        if (!result.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", result.Errors), CliErrors.Failure);
        File.WriteAllText(BuildStamp, DateTime.UtcNow.ToString("O"));
        return true;
    }

    /// <summary>Publishes the build as the next content version when it changed since the last publish.</summary>
    public PublishResult? PublishIfNew(bool fresh)
    {
        if (fresh && Directory.Exists(Releases)) Directory.Delete(Releases, true);
        var published = new FileInfo(PublishStamp);
        var built = new FileInfo(BuildStamp);
        // A tree published before signing, or signed with a key since deleted, is published again.
        var keyFile = Path.Combine(Keys, ReleaseKeys.PrivateKeyFile);
        var madeKey = !File.Exists(keyFile);
        if (madeKey) ReleaseKeys.Generate(Keys);
        var signed = ContentBuilder.ServerFolders.All(f => File.Exists(Path.Combine(Releases, f, Util.PlatformName, "version.json" + ReleaseSignature.Extension)));
        if (!fresh && !madeKey && signed && published.Exists && published.LastWriteTimeUtc >= built.LastWriteTimeUtc) return null;
        Directory.CreateDirectory(Root);
        using var key = ReleaseKeys.Load(keyFile);
        var result = ReleasePublisher.Publish(Path.Combine(Build, "server"), Releases, key);
        File.WriteAllText(PublishStamp, DateTime.UtcNow.ToString("O"));
        return result;
    }

    /// <summary>Lays out the client folder: the built package cut down to the boot bundles; downloaded data is kept unless <paramref name="fresh"/>.</summary>
    public void LayOutClient(bool fresh)
    {
        if (fresh && Directory.Exists(Client)) Directory.Delete(Client, true);
        var data = Path.Combine(Client, "Fernwork_Data");
        var package = Path.Combine(data, "package");
        if (Directory.Exists(package)) Directory.Delete(package, true);
        var builtData = Path.Combine(Build, "app", "Fernwork_Data");
        DataFolders.CopyTree(Path.Combine(builtData, "package"), package);
        File.Copy(Path.Combine(builtData, "version.json"), Path.Combine(data, "version.json"), overwrite: true);

        var listPath = Path.Combine(package, "data", "files.json");
        var list = JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(listPath));
        foreach (var entry in list.bundleList.ToList())
        {
            if (BootBundles.Any(b => entry.name == GameConst.AbDirName + "/" + b)) continue;
            File.Delete(Path.Combine(package, "data", entry.name));
            list.bundleList.Remove(entry);
        }
        JsonRecordIO.WriteText(listPath, JsonRecordIO.ToJson(list));
    }

    /// <summary>Points the client at the running servers and turns its update path on.</summary>
    public void Configure(Func<int, Uri> configUrl)
    {
        var settings = new JsonObject
        {
            ["gameConfigUrl1"] = configUrl(1).ToString(),
            ["gameConfigUrl2"] = configUrl(2).ToString(),
            ["gameConfigUrl3"] = configUrl(3).ToString(),
            ["releasePublicKey"] = ReleaseKeys.ReadPublicKey(Keys),
            ["debugLog"] = true,
        };
        JsonRecordIO.WriteText(Path.Combine(Client, "Fernwork_Data", DeploymentSettings.FileName), settings.ToJsonString());
        var user = Path.Combine(Client, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
    }
}
