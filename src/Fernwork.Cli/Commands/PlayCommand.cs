using System.CommandLine;
using System.Text.Json.Nodes;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;
using Fernwork.Servers.Game;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork play: builds the demo when it changed, publishes it on the embedded update server,
/// starts the local servers on free ports and plays the client against them. With --join it starts
/// one more client, in a folder of its own, against the servers of a play that is running.
/// </summary>
internal static class PlayCommand
{
    /// <summary>Connections the game server of `play` takes from this machine (enough for a bot swarm beside the game).</summary>
    internal const int PlayLoopbackClients = 1100;

    public static Command Create()
    {
        var source = new Option<DirectoryInfo>("--content") { Description = "the content source folder", DefaultValueFactory = _ => Workspace.Demo };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var fresh = new Option<bool>("--fresh") { Description = "start from a new install: forget downloaded content and published versions" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "save the last frame as a PNG (window only)" };
        var join = new Option<bool>("--join") { Description = "start another client, with a folder of its own, against a play that is running" };
        var debug = DebugOption.Create();
        var profile = ProfileOption.Create();
        var inspect = InspectOption.Create();
        var frameStats = FrameStatsOption.Create();
        var command = new Command("play", "Play the demo game against the embedded local servers") { source, headless, frames, fresh, screenshot, join, debug, profile, inspect, frameStats };
        var throttle = new ThrottleOptions();
        throttle.AddTo(command);
        var screen = new ScreenOptions();
        screen.AddTo(command);
        command.SetAction(r => CliErrors.Guard(() =>
        {
            var options = new PlayOptions(r.GetValue(source)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(fresh), r.GetValue(screenshot), r.GetValue(debug), r.GetValue(profile), r.GetValue(inspect), screen.Read(r), r.GetValue(frameStats));
            return r.GetValue(join) ? Join(options) : Play(options, throttle.Read(r));
        }));
        return command;
    }

    private sealed record PlayOptions(DirectoryInfo Source, bool Headless, int? Frames, bool Fresh, FileInfo? Screenshot, int? Debug, FileInfo? Profile, int? Inspect, ScreenOptions.Choice Screen, bool FrameStats);

    private static int Play(PlayOptions o, Servers.Hosting.NetworkThrottle? throttle)
    {
        BuildContentCommand.RequireContentFolder(o.Source);
        if (o.Frames is < 1) throw new CliException("--frames must be at least 1");
        ClientSession.RequireDisplay(o.Headless);
        ScreenshotPath.RequireWritable(o.Screenshot, o.Headless);
        var profile = new PlayProfile(Workspace.Root, o.Source.FullName);
        using var clientLock = ClientLock.Acquire(profile.Client, "start another client with fernwork play --join");
        if (profile.BuildIfStale()) Console.Error.WriteLine($"fernwork: built {o.Source.FullName}");
        if (profile.PublishIfNew(o.Fresh) is { NothingChanged: false } published)
            Console.Error.WriteLine($"fernwork: published content version {published.Resver} ({published.FilesCopied} files new or changed)");
        profile.LayOutClient(o.Fresh);

        Directory.CreateDirectory(profile.Media);
        // The game configuration is signed with the release key too: it names the servers the client trusts.
        using var configKey = Content.ReleaseKeys.Load(Path.Combine(profile.Keys, Content.ReleaseKeys.PrivateKeyFile));
        var servers = LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = profile.Releases,
            MediaRoot = profile.Media,
            UpdateThrottle = throttle,
            ConfigSigner = bytes => Runtime.Boot.ReleaseSignature.Sign(configKey, bytes),
            // Only this machine reaches these servers: a second client or `fernwork bots --server` from
            // here is not a stranger to hold to one address's share.
            Game = GameServerOptions.ForLoopbackClients(PlayLoopbackClients),
        }).GetAwaiter().GetResult();
        try
        {
            // The client is pointed at the servers only now that they listen.
            profile.Configure(servers.GameConfigUrl);
            WriteServersRecord(profile, servers);
            return RunClient(profile.Client, o);
        }
        finally
        {
            if (File.Exists(profile.ServersFile)) File.Delete(profile.ServersFile);
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Join(PlayOptions o)
    {
        if (o.Frames is < 1) throw new CliException("--frames must be at least 1");
        ClientSession.RequireDisplay(o.Headless);
        ScreenshotPath.RequireWritable(o.Screenshot, o.Headless);
        var profile = new PlayProfile(Workspace.Root, o.Source.FullName);
        var configUrl = ReadServersRecord(profile)
            ?? throw new CliException("no fernwork play is running here: start one first, then join it with fernwork play --join");
        if (!File.Exists(Path.Combine(profile.Build, "app", Application.DataFolderName, "version.json")))
            throw new CliException($"the running play has no build of {o.Source.FullName}: join with the --content it was started with");
        var n = 1;
        while (ClientLock.Holder(profile.JoinedClient(n)) is not null) n++;
        var folder = profile.JoinedClient(n);
        using var clientLock = ClientLock.Acquire(folder, "try again");
        profile.LayOutClient(folder, o.Fresh);
        profile.Configure(folder, configUrl);
        Console.Error.WriteLine($"fernwork: joined as client {n + 1}; its folder is {folder}");
        return RunClient(folder, o);
    }

    private static int RunClient(string client, PlayOptions o)
    {
        using var console = new ConsoleLogSink();
        using var host = ClientSession.OpenHost(o.Headless);
        using var progress = o.Headless ? ClientSession.PrintProgress() : null;
        using var boot = new BootWatch();
        using var debug = DebugOption.Start(o.Debug);
        using var profile = ProfileOption.Start(o.Profile);
        using var frameStats = FrameStatsOption.Start(o.FrameStats, host);
        ClientSession.Start(client);
        o.Screen.Apply(host);
        var inspector = InspectOption.Start(o.Inspect, host);
        if (o.Screenshot is not null)
        {
            boot.Run(host, Math.Max(0, (o.Frames ?? 600) - 1), o.Headless);
            host.RequestScreenshot(o.Screenshot.FullName);
            host.Run(1);
            if (host is WindowHost { ScreenshotError: { } err }) Console.Error.WriteLine($"fernwork: {err}");
        }
        else
        {
            boot.Run(host, o.Frames, o.Headless);
        }
        profile.Dispose();
        InspectOption.Stop(inspector);
        ClientSession.Stop();
        var exit = boot.ExitCode(Application.ExitCode);
        debug?.Finish(exit);
        return exit;
    }

    /// <summary>The servers of this play and who runs them, for `play --join`.</summary>
    private static void WriteServersRecord(PlayProfile profile, LocalServers servers)
    {
        var record = new JsonObject { ["pid"] = Environment.ProcessId };
        for (var env = 1; env <= 3; env++) record[$"gameConfigUrl{env}"] = servers.GameConfigUrl(env).ToString();
        JsonRecordIO.WriteText(profile.ServersFile, record.ToJsonString());
    }

    /// <summary>The configuration URLs (by environment 1 to 3) of a play that is still running, else null.</summary>
    private static Func<int, Uri>? ReadServersRecord(PlayProfile profile)
    {
        if (!File.Exists(profile.ServersFile)) return null;
        JsonObject? record;
        try
        {
            record = JsonNode.Parse(File.ReadAllText(profile.ServersFile)) as JsonObject;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // A record from a crashed or older play, or a half-written one, is simply not a running play.
        if (record is null || !TryRead(record, "pid", out int pid) || !ClientLock.IsRunning(pid)) return null;
        var urls = new Uri[3];
        for (var env = 1; env <= 3; env++)
            if (!TryRead(record, $"gameConfigUrl{env}", out string? url) || !Uri.TryCreate(url, UriKind.Absolute, out urls[env - 1]!))
                return null;
        return env => urls[Math.Clamp(env, 1, 3) - 1];
    }

    private static bool TryRead<T>(JsonObject record, string key, out T value)
    {
        if (record[key] is JsonValue v && v.TryGetValue(out value!)) return true;
        value = default!;
        return false;
    }
}
