using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>
/// The folders `fernwork play` works in: the demo build, a release tree that the embedded update
/// server publishes, and an installed client whose packaged content is one version behind it and
/// holds only what the update screen needs, so the first play downloads the rest for real.
/// The build and its releases are signed with a development key pair made in build/ on first use,
/// and the client's package trusts only that key, so the demo runs signed end to end.
/// </summary>
internal sealed class PlayProfile
{
    /// <summary>Bundles a client needs before any download: the update screen and its emoji.</summary>
    public static readonly string[] BootBundles = ["persist_emoji", "update"];

    public PlayProfile(string repoRoot, string source)
    {
        Source = Path.GetFullPath(source);
        // One build folder per content folder, so playing another folder never leaves its build behind.
        Build = Path.Combine(repoRoot, "build", "content", FolderName(Source));
        Root = Path.Combine(repoRoot, "build", "play");
        Keys = Path.Combine(repoRoot, "build", "dev-keys");
    }

    /// <summary>A folder name of its own for each content folder: its name and a hash of its full path.</summary>
    public static string FolderName(string source)
    {
        var full = Path.GetFullPath(source);
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12];
        return $"{Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar))}-{key}";
    }

    /// <summary>The development signing key pair (release.key, release.pub).</summary>
    public string Keys { get; }

    public string Source { get; }

    public string Build { get; }

    public string Root { get; }

    public string Releases => Path.Combine(Root, "releases");

    public string Media => Path.Combine(Root, "media");

    public string Client => Path.Combine(Root, "client");

    /// <summary>Where a running play records its servers, so `play --join` can start more clients against them.</summary>
    public string ServersFile => Path.Combine(Root, "servers.json");

    /// <summary>The folder of the n-th extra client (1, 2, ...).</summary>
    public string JoinedClient(int n) => Path.Combine(Root, "joined", n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private string BuildStamp => Path.Combine(Build, ".built");

    private string PublishStamp => Path.Combine(Root, ".published");

    /// <summary>
    /// Builds the content when anything in it changed since the last build (a file added, removed,
    /// resized or edited: modification times alone miss deletions and copies); returns whether it built.
    /// </summary>
    public bool BuildIfStale()
    {
        var (key, _) = SigningChoice.DevelopmentKey(Keys);
        using (key)
        {
            // The key the package trusts is part of the build: a new development pair builds again.
            var hash = ContentHash(Source) + " " + ReleaseKeys.ReadPublicKey(Keys);
            if (File.Exists(BuildStamp) && File.ReadAllText(BuildStamp) == hash) return false;
            var result = ContentBuilder.Build(Source, Build, signing: ReleaseSigning.With(key));
            if (!result.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", result.Errors), CliErrors.Failure);
            File.WriteAllText(BuildStamp, hash);
            return true;
        }
    }

    /// <summary>A hash of the folder's file list with every file's size and contents.</summary>
    public static string ContentHash(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        var buffer = new byte[81920];
        foreach (var (full, rel) in files)
        {
            using var stream = File.OpenRead(full);
            hash.AppendData(Encoding.UTF8.GetBytes($"{rel}\n{stream.Length}\n"));
            int n;
            while ((n = stream.Read(buffer)) > 0) hash.AppendData(buffer, 0, n);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Publishes the build as the next content version unless that very build is the last one published.</summary>
    public PublishResult? PublishIfNew(bool fresh)
    {
        if (fresh && Directory.Exists(Releases)) Directory.Delete(Releases, true);
        var built = File.ReadAllText(BuildStamp);
        // A tree published before signing, or signed with a key since deleted, is published again.
        var keyFile = Path.Combine(Keys, ReleaseKeys.PrivateKeyFile);
        var (devKey, madeKey) = SigningChoice.DevelopmentKey(Keys);
        devKey.Dispose();
        var signed = ContentBuilder.ServerFolders.All(f => File.Exists(Path.Combine(Releases, f, Util.PlatformName, "version.json" + ReleaseSignature.Extension)));
        if (!fresh && !madeKey && signed && File.Exists(PublishStamp) && File.ReadAllText(PublishStamp) == built) return null;
        Directory.CreateDirectory(Root);
        using var key = ReleaseKeys.Load(keyFile);
        var result = ReleasePublisher.Publish(Path.Combine(Build, "server"), Releases, key);
        File.WriteAllText(PublishStamp, built);
        return result;
    }

    /// <summary>Lays out the client folder: the built package cut down to the boot bundles; downloaded data is kept unless <paramref name="fresh"/>.</summary>
    public void LayOutClient(bool fresh) => LayOutClient(Client, fresh);

    public void LayOutClient(string client, bool fresh)
    {
        if (fresh && Directory.Exists(client))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(client))
            {
                if (Path.GetFileName(entry) == ClientLock.FileName) continue;
                if (Directory.Exists(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }
        }
        var data = Path.Combine(client, "Fernwork_Data");
        var package = Path.Combine(data, "package");
        if (Directory.Exists(package)) Directory.Delete(package, true);
        var builtData = Path.Combine(Build, "app", "Fernwork_Data");
        DataFolders.CopyTree(Path.Combine(builtData, "package"), package);
        File.Copy(Path.Combine(builtData, "version.json"), Path.Combine(data, "version.json"), overwrite: true);
        // For a debugger: which content file each downloaded script module came from.
        var sourceMap = Path.Combine(builtData, Runtime.Debugging.SourcePaths.MapFileName);
        if (File.Exists(sourceMap)) File.Copy(sourceMap, Path.Combine(data, Runtime.Debugging.SourcePaths.MapFileName), overwrite: true);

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

    /// <summary>Points the client at the running servers and turns its update path on (signing is the package's).</summary>
    public void Configure(Func<int, Uri> configUrl) => Configure(Client, configUrl);

    public void Configure(string client, Func<int, Uri> configUrl)
    {
        var settings = new JsonObject
        {
            ["gameConfigUrl1"] = configUrl(1).ToString(),
            ["gameConfigUrl2"] = configUrl(2).ToString(),
            ["gameConfigUrl3"] = configUrl(3).ToString(),
            // No releasePublicKey: the package's release.pub already trusts the development key.
            ["debugLog"] = true,
        };
        JsonRecordIO.WriteText(Path.Combine(client, "Fernwork_Data", DeploymentSettings.FileName), settings.ToJsonString());
        var user = Path.Combine(client, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
    }
}
