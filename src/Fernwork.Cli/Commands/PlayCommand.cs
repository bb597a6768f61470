using System.CommandLine;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Servers;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork play: builds the demo when it changed, publishes it on the embedded update server,
/// starts the local servers on free ports and plays the client against them.
/// </summary>
internal static class PlayCommand
{
    public static Command Create()
    {
        var source = new Option<DirectoryInfo>("--content") { Description = "the content source folder", DefaultValueFactory = _ => new DirectoryInfo("content/demo") };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var fresh = new Option<bool>("--fresh") { Description = "start from a new install: forget downloaded content and published versions" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "save the last frame as a PNG (window only)" };
        var command = new Command("play", "Play the demo game against the embedded local servers") { source, headless, frames, fresh, screenshot };
        command.SetAction(r => CliErrors.Guard(() => Play(r.GetValue(source)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(fresh), r.GetValue(screenshot))));
        return command;
    }

    private static int Play(DirectoryInfo source, bool headless, int? frames, bool fresh, FileInfo? screenshot)
    {
        BuildContentCommand.RequireContentFolder(source);
        if (frames is < 1) throw new CliException("--frames must be at least 1");
        ClientSession.RequireDisplay(headless);
        ScreenshotPath.RequireWritable(screenshot);
        var profile = new PlayProfile(Directory.GetCurrentDirectory(), source.FullName);
        if (profile.BuildIfStale()) Console.Error.WriteLine($"fernwork: built {source.FullName}");
        if (profile.PublishIfNew(fresh) is { } published)
            Console.Error.WriteLine($"fernwork: published content version {published.Resver} ({published.FilesCopied} files new or changed)");
        profile.LayOutClient(fresh);

        Directory.CreateDirectory(profile.Media);
        var servers = LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = profile.Releases, MediaRoot = profile.Media })
            .GetAwaiter().GetResult();
        try
        {
            profile.Configure(servers.GameConfigUrl);
            using var console = new ConsoleLogSink();
            using var host = ClientSession.OpenHost(headless);
            using var progress = headless ? ClientSession.PrintProgress() : null;
            ClientSession.Start(profile.Client);
            if (screenshot is not null)
            {
                host.Run(Math.Max(0, (frames ?? 600) - 1));
                host.RequestScreenshot(screenshot.FullName);
                host.Run(1);
            }
            else
            {
                host.Run(frames);
            }
            ClientSession.Stop();
            return Application.ExitCode;
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
