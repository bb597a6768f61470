using System.CommandLine;
using System.Text.Json.Nodes;
using Fernwork.Content;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Lua;
using Fernwork.Servers;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork dev SRC: runs a content source folder for development, online. Assets come from a build
/// of the folder kept under build/dev/ (with the client's saved data beside it, so it survives runs),
/// scripts straight from SRC/lua, and every edited script or asset is reloaded into the running game.
/// The embedded servers start as for play, serving that very build, unless --server (or
/// FERNWORK_GAME_CONFIG_URL) names a configuration server to use instead.
/// </summary>
internal static class DevCommand
{
    public static Command Create()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "the content source folder (for example content/demo)" };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var server = new Option<string?>("--server") { Description = "the game configuration address to use instead of starting the embedded servers" };
        var debug = DebugOption.Create();
        var profile = ProfileOption.Create();
        var inspect = InspectOption.Create();
        var command = new Command("dev", "Run a content folder online with its scripts and assets reloaded as they change") { src, headless, frames, server, debug, profile, inspect };
        var screen = new ScreenOptions();
        screen.AddTo(command);
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(src)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(server),
            new DevTools(r.GetValue(debug), r.GetValue(profile), r.GetValue(inspect)), screen.Read(r))));
        return command;
    }

    /// <summary>The debugger, profiler and inspector options of a dev run.</summary>
    private sealed record DevTools(int? DebugPort, FileInfo? ProfileFile, int? InspectPort);

    private static int Run(DirectoryInfo src, bool headless, int? frames, string? serverText, DevTools tools, ScreenOptions.Choice screen)
    {
        BuildContentCommand.RequireContentFolder(src);
        if (frames is < 1) throw new CliException("--frames must be at least 1");
        Uri? server = null;
        if (serverText is not null && (!Uri.TryCreate(serverText, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https")))
            throw new CliException($"--server must be an http:// or https:// address, not {serverText}");
        ClientSession.RequireDisplay(headless);
        var scripts = Path.Combine(src.FullName, ContentBuilder.LuaFolder);
        var profile = new DevProfile(Workspace.Root, src.FullName);
        using var clientLock = ClientLock.Acquire(profile.Client, "a dev run of this folder is already running");
        if (profile.BuildIfStale()) Console.Error.WriteLine($"fernwork: built {src.FullName}");

        var external = server ?? (Environment.GetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable) is { Length: > 0 } env ? new Uri(env) : null);
        LocalServers? servers = null;
        if (external is null)
        {
            Directory.CreateDirectory(profile.Media);
            servers = LocalServers.StartAsync(new LocalServersOptions { ReleaseRoot = profile.Releases, MediaRoot = profile.Media }).GetAwaiter().GetResult();
        }
        using var stop = new CtrlC();
        try
        {
            profile.Configure(servers is null ? _ => external! : servers.GameConfigUrl);
            Console.Error.WriteLine($"fernwork: client folder {profile.Client} (saved data is kept in its persistentdata/)");
            Console.Error.WriteLine(servers is null
                ? $"fernwork: game configuration from {external}"
                : $"fernwork: embedded servers: configuration {servers.GameConfigUrl(1)}, game {servers.GameServerHost}:{servers.GameServerPort}");
            return RunClient(profile, scripts, headless, frames, tools, screen);
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunClient(DevProfile profile, string scripts, bool headless, int? frames, DevTools tools, ScreenOptions.Choice screen)
    {
        using var console = new ConsoleLogSink();
        using var host = ClientSession.OpenHost(headless);
        using var progress = headless ? ClientSession.PrintProgress() : null;
        using var boot = new BootWatch();
        using var debug = DebugOption.Start(tools.DebugPort);
        using var profiler = ProfileOption.Start(tools.ProfileFile);
        DeveloperHotupdate.luaDir = scripts;
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(scripts);
        Engine.Core.DevMode.Enabled = true;
        Application.Configure(profile.Client);
        DeploymentSettings.Reload();
        var main = StartupScene.Create(DeploymentSettings.Current);
        // Scripts are read from the source folder, not from the built bundles.
        GameConst.LuaBundleMode = false;
        main.gameObject.AddComponent<DevScriptWatcher>();
        main.gameObject.AddComponent<DevAssetWatcher>().Profile = profile;
        screen.Apply(host);
        var inspector = InspectOption.Start(tools.InspectPort, host);
        boot.Run(host, frames, headless);
        profiler.Dispose();
        InspectOption.Stop(inspector);
        ClientSession.Stop();
        var exit = boot.ExitCode(Application.ExitCode);
        debug?.Finish(exit);
        return exit;
    }

    /// <summary>
    /// Ctrl+C (or a polite kill, SIGTERM) ends the frame loop, so the servers stop and the client lock
    /// goes; a second one ends the process at once.
    /// </summary>
    private sealed class CtrlC : IDisposable
    {
        private readonly System.Runtime.InteropServices.PosixSignalRegistration _term;

        public CtrlC()
        {
            Console.CancelKeyPress += OnCancel;
            _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                if (Application.QuitRequested) return;
                context.Cancel = true;
                Application.Quit(0);
            });
        }

        private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (Application.QuitRequested) return;
            e.Cancel = true;
            Application.Quit(0);
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            _term.Dispose();
        }
    }
}
