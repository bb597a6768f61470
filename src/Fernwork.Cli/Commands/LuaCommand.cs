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
        var file = new Argument<string>("FILE") { Description = "the Lua script to run (options after it are the script's)" };
        var args = new Argument<string[]>("ARGS") { Description = "arguments for the script (the global arg)", Arity = ArgumentArity.ZeroOrMore };
        var frames = new Option<int>("--frames") { Description = "frames to run before giving up (exit code 3)", DefaultValueFactory = _ => 600 };
        var app = new Option<DirectoryInfo?>("--app") { Description = "an installed client folder to run in (default: a temporary one)" };
        var log = new Option<bool>("--log") { Description = "also write the engine log to standard error" };
        var window = new Option<bool>("--window") { Description = "draw in a window instead of headless" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "in a window: save the last of --frames frames as a PNG (reaching the limit is then a success)" };
        var debug = DebugOption.Create();
        var profile = ProfileOption.Create();
        var inspect = InspectOption.Create();
        var command = new Command("lua", "Run a Lua script headless (or in a window) with the runtime's services") { file, args, frames, app, log, window, screenshot, debug, profile, inspect };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(file)!, r.GetValue(args) ?? [], r.GetValue(frames), r.GetValue(app), r.GetValue(log),
            r.GetValue(window) || r.GetValue(screenshot) is not null, r.GetValue(screenshot), r.GetValue(debug), r.GetValue(profile), r.GetValue(inspect))));
        return command;
    }

    /// <summary>The options of `fernwork lua` that take a value: the token after them is not the script.</summary>
    private static readonly string[] s_valueOptions = ["--frames", "--app", "--screenshot", "--debug", "--profile", "--inspect"];

    /// <summary>
    /// Everything after the script's name belongs to the script, as with luajit: `fernwork lua FILE --help`
    /// passes --help to FILE. The parser is told so by a "--" right after FILE.
    /// </summary>
    public static string[] SeparateScriptArguments(string[] args)
    {
        if (args.Length < 2 || args[0] != "lua") return args;
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--") return args;
            if (a.StartsWith('-') && a.Length > 1)
            {
                if (Array.IndexOf(s_valueOptions, a) >= 0) i++;
                continue;
            }
            return [.. args[..(i + 1)], "--", .. args[(i + 1)..]];
        }
        return args;
    }

    private static int Run(string given, string[] args, int frames, DirectoryInfo? app, bool log, bool window, FileInfo? screenshot, int? debugPort, FileInfo? profileFile, int? inspectPort)
    {
        var file = new FileInfo(given);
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
            LuaState.FlushStandardStreams();
            if (message.Length > 0) Console.Error.WriteLine(message);
            if (message.Length > 0 && traceback.Length > 0) Console.Error.WriteLine(traceback);
            Application.Quit(1);
        }

        using var sink = log ? new ConsoleLogSink(Console.Error) : null;
        using var warnings = log ? null : new WarningSink();
        using IFrameHost host = window ? ClientSession.OpenHost(headless: false) : ClientSession.Watched(new HeadlessHost { PaceToRealTime = true });
        var debug = DebugOption.Start(debugPort);
        using var profile = ProfileOption.Start(profileFile);
        LuaErrors.ScriptError += OnError;
        // print is Lua's own here: bytes as given, through the same buffered stream as io.write.
        LuaManager.StandardPrint = true;
        // os.exit ends the process at once, as Lua's does, even inside pcall or a callback.
        Fernwork.Inspector.InspectorServer? inspector = null;
        LuaManager.ExitProcess = code =>
        {
            // The profile is written and the debugger told the exit code before the process goes.
            profile.Dispose();
            DebugOption.End(debug, code);
            LuaState.FlushStandardStreams();
            Console.Out.Flush();
            Console.Error.Flush();
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, true);
            Environment.Exit(code);
        };
        ScriptRunner.Interpreter = Environment.ProcessPath is { } exe ? (exe.Contains(' ') ? $"\"{exe}\"" : exe) + " lua" : "fernwork lua";
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(file.DirectoryName!);
        try
        {
            // --log asks to see the log: the release filter would drop Util.Log and warnings before the sink.
            // Under a debugger the first line waits for the client's configurationDone, so a breakpoint there hits.
            ScriptRunner.Start(root, file.FullName, args, keepAllLog: log, givenPath: given,
                beforeEntry: debug is null ? null : _ => debug.WaitForConfiguration(Console.Error.WriteLine));
            inspector = InspectOption.Start(inspectPort, host);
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
            LuaState.FlushStandardStreams();
            var exit = Application.QuitRequested ? Application.ExitCode : FrameLimitExit;
            if (!Application.QuitRequested) Console.Error.WriteLine($"fernwork: {file.Name} did not call os.exit within {ran} frames");
            profile.Dispose();
            InspectOption.Stop(inspector);
            ClientSession.Stop();
            DebugOption.End(debug, exit);
            debug = null;
            return exit;
        }
        finally
        {
            debug?.Dispose();
            LuaState.FlushStandardStreams();
            LuaManager.ExitProcess = null;
            LuaManager.StandardPrint = false;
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
