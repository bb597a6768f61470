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
        var server = new Option<Uri?>("--server") { Description = "the game configuration address to use instead of starting the embedded servers" };
        var command = new Command("dev", "Run a content folder online with its scripts and assets reloaded as they change") { src, headless, frames, server };
        var screen = new ScreenOptions();
        screen.AddTo(command);
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(src)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(server), screen.Read(r))));
        return command;
    }

    private static int Run(DirectoryInfo src, bool headless, int? frames, Uri? server, ScreenOptions.Choice screen)
    {
        BuildContentCommand.RequireContentFolder(src);
        if (frames is < 1) throw new CliException("--frames must be at least 1");
        if (server is not null && (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https")))
            throw new CliException($"--server must be an http:// or https:// address, not {server}");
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
            return RunClient(profile, scripts, headless, frames, screen);
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunClient(DevProfile profile, string scripts, bool headless, int? frames, ScreenOptions.Choice screen)
    {
        using var console = new ConsoleLogSink();
        using var host = ClientSession.OpenHost(headless);
        using var progress = headless ? ClientSession.PrintProgress() : null;
        using var boot = new BootWatch();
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
        boot.Run(host, frames, headless);
        ClientSession.Stop();
        return boot.ExitCode(Application.ExitCode);
    }

    /// <summary>Ctrl+C ends the frame loop, so the servers stop and the client lock goes; a second Ctrl+C ends the process at once.</summary>
    private sealed class CtrlC : IDisposable
    {
        public CtrlC() => Console.CancelKeyPress += OnCancel;

        private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (Application.QuitRequested) return;
            e.Cancel = true;
            Application.Quit(0);
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
