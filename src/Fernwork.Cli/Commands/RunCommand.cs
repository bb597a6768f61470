using System.CommandLine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork run --app DIR [--headless] [--frames N] [--screenshot FILE]: starts an installed client folder.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var app = new Option<DirectoryInfo>("--app") { Description = "the installed client folder (holding Fernwork_Data)", Required = true };
        var headless = new Option<bool>("--headless") { Description = "run without a window, with a fixed virtual frame time" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "save the last frame as a PNG (window only)" };
        var untilBoot = new Option<bool>("--until-boot") { Description = "stop once the boot handed over to the scripts (exit 0) or failed (exit 1)" };
        var debug = DebugOption.Create();
        var profile = ProfileOption.Create();
        var inspect = InspectOption.Create();
        var command = new Command("run", "Start an installed client folder") { app, headless, frames, screenshot, untilBoot, debug, profile, inspect };
        var screen = new ScreenOptions();
        screen.AddTo(command);
        command.SetAction(result => CliErrors.Guard(() => Run(
            result.GetValue(app)!, result.GetValue(headless), result.GetValue(frames), result.GetValue(screenshot), result.GetValue(untilBoot), result.GetValue(debug), result.GetValue(profile), result.GetValue(inspect), screen.Read(result))));
        return command;
    }

    private static int Run(DirectoryInfo app, bool headless, int? frames, FileInfo? screenshot, bool untilBoot, int? debugPort, FileInfo? profileFile, int? inspectPort, ScreenOptions.Choice screen)
    {
        if (!Directory.Exists(Path.Combine(app.FullName, Application.DataFolderName)))
            throw new CliException($"{app.FullName} is not a client folder: it has no {Application.DataFolderName} folder");
        if (frames is < 1) throw new CliException("--frames must be at least 1");
        ClientSession.RequireDisplay(headless);
        ScreenshotPath.RequireWritable(screenshot, headless);

        using var clientLock = ClientLock.Acquire(app.FullName, "two clients cannot share one folder: start another with fernwork play --join");
        using var console = new ConsoleLogSink();
        StartupTrace.Mark("run: arguments checked");
        using var host = ClientSession.OpenHost(headless);
        StartupTrace.Mark("run: frame host open");
        using var debug = DebugOption.Start(debugPort);
        using var profile = ProfileOption.Start(profileFile);
        using var progress = headless ? ClientSession.PrintProgress() : null;
        using var boot = new BootWatch();
        ClientSession.Start(app.FullName);
        screen.Apply(host);
        StartupTrace.Mark("run: first scene created");
        var inspector = InspectOption.Start(inspectPort, host);
        if (untilBoot)
        {
            var exit = ClientSession.RunUntilBootEnds(host, frames);
            profile.Dispose();
            InspectOption.Stop(inspector);
            ClientSession.Stop();
            debug?.Finish(exit);
            StartupTrace.Memory("at exit");
            return exit;
        }
        if (screenshot is not null)
        {
            var before = Math.Max(0, (frames ?? 60) - 1);
            boot.Run(host, before, headless);
            host.RequestScreenshot(screenshot.FullName);
            host.Run(1);
            if (host is WindowHost { ScreenshotError: { } err }) Console.Error.WriteLine($"fernwork: {err}");
        }
        else
        {
            boot.Run(host, frames, headless);
        }
        profile.Dispose();
        InspectOption.Stop(inspector);
        ClientSession.Stop();
        debug?.Finish(Application.ExitCode);
        StartupTrace.Memory("at exit");
        return boot.ExitCode(Application.ExitCode);
    }
}
