using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>
/// The folders `fernwork dev` works in, one set per content folder under build/dev/: the build of the
/// folder (bundles, the client folder and the release tree the embedded update server serves) and
/// the media the servers keep. The client's persistentdata/ sits inside the client folder and is never
/// emptied by a rebuild, so what the game saved survives runs.
/// </summary>
internal sealed class DevProfile
{
    public DevProfile(string repoRoot, string source)
    {
        Source = Path.GetFullPath(source);
        Root = Path.Combine(repoRoot, "build", "dev", PlayProfile.FolderName(Source));
    }

    public string Source { get; }

    public string Root { get; }

    /// <summary>The build output: app/ and server/.</summary>
    public string Build => Path.Combine(Root, "content");

    public string Client => Path.Combine(Build, "app");

    public string Releases => Path.Combine(Build, "server");

    public string Media => Path.Combine(Root, "media");

    /// <summary>The packaged bundles of the client, which a rebuild rewrites.</summary>
    public string PackageBundles => Path.Combine(Client, "Fernwork_Data", "package", "data", GameConst.AbDirName);

    private string BuildStamp => Path.Combine(Build, ".built");

    /// <summary>Builds the folder when anything in it changed since the last build; true when it built.</summary>
    public bool BuildIfStale()
    {
        var hash = PlayProfile.ContentHash(Source);
        if (File.Exists(BuildStamp) && File.ReadAllText(BuildStamp) == hash) return false;
        Rebuild(hash);
        return true;
    }

    /// <summary>Builds now; a failed build is a <see cref="CliException"/> with one line per fault.</summary>
    public void Rebuild(string? hash = null)
    {
        var result = ContentBuilder.Build(Source, Build);
        if (!result.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", result.Errors), CliErrors.Failure);
        File.WriteAllText(BuildStamp, hash ?? PlayProfile.ContentHash(Source));
    }

    /// <summary>Points the client at a configuration server and turns its update path on, so it boots online as a player's does.</summary>
    public void Configure(Func<int, Uri> configUrl)
    {
        var settings = new JsonObject
        {
            ["gameConfigUrl1"] = configUrl(1).ToString(),
            ["gameConfigUrl2"] = configUrl(2).ToString(),
            ["gameConfigUrl3"] = configUrl(3).ToString(),
            ["debugLog"] = true,
        };
        JsonRecordIO.WriteText(Path.Combine(Client, "Fernwork_Data", DeploymentSettings.FileName), settings.ToJsonString());
        var user = Path.Combine(Client, "persistentdata", "user");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "UPDATE.txt"), "1");
    }
}
