using System.CommandLine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork lua FILE [ARGS]: runs a Lua file as the entry script of a headless runtime with the
/// services attached and the binding surface registered. Its global "Update" runs every frame;
/// the run ends with os.exit(code), with exit code 3 when the frame limit runs out first, and
/// with exit code 1 (message and traceback on standard error) at the first script error.
/// </summary>
internal static class LuaCommand
{
    public const int FrameLimitExit = 3;

    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "the Lua script to run" };
        var args = new Argument<string[]>("ARGS") { Description = "arguments for the script (the global arg)", Arity = ArgumentArity.ZeroOrMore };
        var frames = new Option<int>("--frames") { Description = "frames to run before giving up (exit code 3)", DefaultValueFactory = _ => 600 };
        var app = new Option<DirectoryInfo?>("--app") { Description = "an installed client folder to run in (default: a temporary one)" };
        var log = new Option<bool>("--log") { Description = "also write the engine log to standard error" };
        var window = new Option<bool>("--window") { Description = "draw in a window instead of headless" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "in a window: save the last of --frames frames as a PNG (reaching the limit is then a success)" };
        var command = new Command("lua", "Run a Lua script headless (or in a window) with the runtime's services") { file, args, frames, app, log, window, screenshot };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(file)!, r.GetValue(args) ?? [], r.GetValue(frames), r.GetValue(app), r.GetValue(log),
            r.GetValue(window) || r.GetValue(screenshot) is not null, r.GetValue(screenshot))));
        return command;
    }

    private static int Run(FileInfo file, string[] args, int frames, DirectoryInfo? app, bool log, bool window, FileInfo? screenshot)
    {
        if (!file.Exists) throw new CliException($"script {file.FullName} does not exist");
        if (frames < 1) throw new CliException("--frames must be at least 1");
        if (app is { Exists: false }) throw new CliException($"client folder {app.FullName} does not exist");
        if (screenshot is not null && frames < 2) throw new CliException("--screenshot needs --frames of at least 2");
        if (window) ClientSession.RequireDisplay(headless: false);
        var temp = app is null ? Path.Combine(Path.GetTempPath(), "fernwork-lua-" + Environment.ProcessId) : null;
        var root = app?.FullName ?? temp!;
        Directory.CreateDirectory(Path.Combine(root, Application.DataFolderName, Application.PackageFolderName));

        var failed = false;
        void OnError(string message, string traceback)
        {
            if (failed) return;
            failed = true;
            Console.Error.WriteLine(message);
            if (traceback.Length > 0) Console.Error.WriteLine(traceback);
            Application.Quit(1);
        }

        using var sink = log ? new ConsoleLogSink(Console.Error) : null;
        using var warnings = log ? null : new WarningSink();
        using IFrameHost host = window ? ClientSession.OpenHost(headless: false) : ClientSession.Watched(new HeadlessHost { PaceToRealTime = true });
        LuaErrors.ScriptError += OnError;
        LuaManager.PrintSink = Console.Out.WriteLine;
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(file.DirectoryName!);
        try
        {
            // --log asks to see the log: the release filter would drop Util.Log and warnings before the sink.
            ScriptRunner.Start(root, file.FullName, args, keepAllLog: log);
            var ran = host.Run(screenshot is null ? frames : frames - 1);
            if (screenshot is not null && !Application.QuitRequested)
            {
                host.RequestScreenshot(screenshot.FullName);
                ran += host.Run(1);
                if (!host.Graphics.HasPixels) throw new CliException("no screenshot without a window");
                if (host is WindowHost { ScreenshotError: { } err }) throw new CliException(err);
                Console.Error.WriteLine($"fernwork: screenshot {screenshot.FullName}");
                if (!Application.QuitRequested) Application.Quit(0);
            }
            var exit = Application.QuitRequested ? Application.ExitCode : FrameLimitExit;
            if (!Application.QuitRequested) Console.Error.WriteLine($"fernwork: {file.Name} did not call os.exit within {ran} frames");
            ClientSession.Stop();
            return exit;
        }
        finally
        {
            LuaErrors.ScriptError -= OnError;
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}

/// <summary>Without --log, the warnings a script's calls cause still reach standard error.</summary>
internal sealed class WarningSink : IDisposable
{
    public WarningSink() => Log.MessageReceivedThreaded += OnLog;

    private static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning) Console.Error.WriteLine($"[Warning] {condition}");
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
