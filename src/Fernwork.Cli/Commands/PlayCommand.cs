using System.CommandLine;
using System.Text.Json.Nodes;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork play: builds the demo when it changed, publishes it on the embedded update server,
/// starts the local servers on free ports and plays the client against them. With --join it starts
/// one more client, in a folder of its own, against the servers of a play that is running.
/// </summary>
internal static class PlayCommand
{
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
        var command = new Command("play", "Play the demo game against the embedded local servers") { source, headless, frames, fresh, screenshot, join, debug, profile, inspect };
        var throttle = new ThrottleOptions();
        throttle.AddTo(command);
        command.SetAction(r => CliErrors.Guard(() =>
        {
            var options = new PlayOptions(r.GetValue(source)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(fresh), r.GetValue(screenshot), r.GetValue(debug), r.GetValue(profile), r.GetValue(inspect));
            return r.GetValue(join) ? Join(options) : Play(options, throttle.Read(r));
        }));
        return command;
    }

    private sealed record PlayOptions(DirectoryInfo Source, bool Headless, int? Frames, bool Fresh, FileInfo? Screenshot, int? Debug, FileInfo? Profile, int? Inspect);

    private static int Play(PlayOptions o, Servers.Hosting.NetworkThrottle? throttle)
    {
        BuildContentCommand.RequireContentFolder(o.Source);
        if (o.Frames is < 1) throw new CliException("--frames must be at least 1");
        ClientSession.RequireDisplay(o.Headless);
        ScreenshotPath.RequireWritable(o.Screenshot);
        var profile = new PlayProfile(Workspace.Root, o.Source.FullName);
        using var clientLock = ClientLock.Acquire(profile.Client, "start another client with fernwork play --join");
        if (profile.BuildIfStale()) Console.Error.WriteLine($"fernwork: built {o.Source.FullName}");
        if (profile.PublishIfNew(o.Fresh) is { } published)
            Console.Error.WriteLine($"fernwork: published content version {published.Resver} ({published.FilesCopied} files new or changed)");
        profile.LayOutClient(o.Fresh);

        Directory.CreateDirectory(profile.Media);
        var servers = LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = profile.Releases, MediaRoot = profile.Media, UpdateThrottle = throttle })
            .GetAwaiter().GetResult();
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
        ScreenshotPath.RequireWritable(o.Screenshot);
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
        using var debug = DebugOption.Start(o.Debug);
        using var profile = ProfileOption.Start(o.Profile);
        ClientSession.Start(client);
        var inspector = InspectOption.Start(o.Inspect, host);
        if (o.Screenshot is not null)
        {
            host.Run(Math.Max(0, (o.Frames ?? 600) - 1));
            host.RequestScreenshot(o.Screenshot.FullName);
            host.Run(1);
            if (host is WindowHost { ScreenshotError: { } err }) Console.Error.WriteLine($"fernwork: {err}");
        }
        else
        {
            host.Run(o.Frames);
        }
        profile.Dispose();
        InspectOption.Stop(inspector);
        ClientSession.Stop();
        debug?.Finish(Application.ExitCode);
        return Application.ExitCode;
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
        try
        {
            var record = JsonNode.Parse(File.ReadAllText(profile.ServersFile));
            if (!ClientLock.IsRunning(record?["pid"]?.GetValue<int>() ?? 0)) return null;
            var urls = Enumerable.Range(1, 3).Select(env => new Uri(record![$"gameConfigUrl{env}"]!.GetValue<string>())).ToArray();
            return env => urls[Math.Clamp(env, 1, 3) - 1];
        }
        catch (Exception e) when (e is ArgumentException or System.Text.Json.JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }
}
