using System.CommandLine;
using System.Net;
using Fernwork.Servers;

namespace Fernwork.Cli.Commands;

/// <summary>fernwork serve: the configuration, update, game and media servers alone, until Ctrl+C.</summary>
internal static class ServeCommand
{
    public const int DefaultConfigPort = 8888;

    public static Command Create()
    {
        var release = new Option<DirectoryInfo>("--release") { Description = "the update-server release tree to publish", DefaultValueFactory = _ => new DirectoryInfo("build/play/releases") };
        var media = new Option<DirectoryInfo>("--media") { Description = "where uploaded voice and pictures are kept", DefaultValueFactory = _ => new DirectoryInfo("build/media") };
        var bind = new Option<string>("--bind") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var host = new Option<string?>("--host") { Description = "host name put into the advertised addresses (default: the bound address)" };
        var configPort = new Option<int>("--config-port") { Description = "game-configuration server port", DefaultValueFactory = _ => DefaultConfigPort };
        var updatePort = new Option<int>("--update-port") { Description = "update server port (0: any free port)" };
        var gamePort = new Option<int>("--game-port") { Description = "game server port (0: any free port)" };
        var mediaPort = new Option<int>("--media-port") { Description = "media server port (0: any free port)" };
        var configFile = new Option<FileInfo?>("--config") { Description = "a JSON file with the game's own configuration keys" };
        var signKey = SigningChoice.SignKeyOption();
        signKey.Description = "the release.key the game configuration is signed with (default: the development pair in build/dev-keys, as play signs with)";
        var unsigned = SigningChoice.UnsignedOption();
        unsigned.Description = "serve the game configuration unsigned: only clients built with --unsigned accept it";
        var loopbackClients = new Option<int?>("--loopback-clients") { Description = "game connections and logins to take from this machine (a bot swarm run here); other addresses keep the per-address limits" };
        var command = new Command("serve", "Run the local configuration, update, game and media servers")
        {
            release, media, bind, host, configPort, updatePort, gamePort, mediaPort, configFile, signKey, unsigned, loopbackClients,
        };
        var throttle = new ThrottleOptions();
        throttle.AddTo(command);
        command.SetAction(r => CliErrors.Guard(() =>
        {
            if (!IPAddress.TryParse(r.GetValue(bind), out var address)) throw new CliException($"--bind: \"{r.GetValue(bind)}\" is not an IP address");
            if (r.GetValue(loopbackClients) is < 1) throw new CliException("--loopback-clients must be at least 1");
            var releaseDir = r.GetValue(release)!;
            if (!releaseDir.Exists) throw new CliException($"release tree {releaseDir.FullName} does not exist (run fernwork play once to publish the demo there, or fernwork publish SRC DIR)");
            using var key = SigningChoice.Resolve(r.GetValue(signKey), r.GetValue(unsigned));
            var options = new LocalServersOptions
            {
                ConfigSigner = key is null ? null : bytes => Runtime.Boot.ReleaseSignature.Sign(key, bytes),
                ReleaseRoot = releaseDir.FullName,
                UpdateThrottle = throttle.Read(r),
                MediaRoot = r.GetValue(media)!.FullName,
                BindAddress = address,
                AdvertisedHost = r.GetValue(host),
                ConfigPort = r.GetValue(configPort),
                UpdatePort = r.GetValue(updatePort),
                GamePort = r.GetValue(gamePort),
                MediaPort = r.GetValue(mediaPort),
                ConfigFile = r.GetValue(configFile)?.FullName,
                Game = r.GetValue(loopbackClients) is { } n
                    ? Fernwork.Servers.Game.GameServerOptions.ForLoopbackClients(n)
                    : null,
            };
            return Serve(options);
        }));
        return command;
    }

    private static int Serve(LocalServersOptions options)
    {
        Directory.CreateDirectory(options.MediaRoot);
        LocalServers servers;
        try
        {
            servers = LocalServers.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            var hint = options.ConfigPort == DefaultConfigPort ? $" (the configuration server's default port is {DefaultConfigPort}: --config-port 0 picks a free one)" : "";
            throw new CliException($"cannot start the servers: {PortMessage(e)}{hint}", CliErrors.Failure);
        }
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            PrintAddresses(servers);
            Console.Out.WriteLine("Serving; press Ctrl+C to stop.");
            stop.Wait();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>The first line of the failure, which names the address and port ("... address already in use").</summary>
    internal static string PortMessage(Exception e) => e.Message.Split('\n')[0].Trim();

    public static void PrintAddresses(LocalServers servers)
    {
        for (var env = 1; env <= 3; env++) Console.Out.WriteLine($"config (env {env})  {servers.GameConfigUrl(env)}");
        Console.Out.WriteLine($"update          {servers.ResourceUpdateUrl}");
        Console.Out.WriteLine($"game            {servers.GameServerHost}:{servers.GameServerPort}");
        Console.Out.WriteLine($"media           {servers.MediaUrl}");
    }
}
