using System.CommandLine;
using System.Globalization;
using Fernwork.Runtime.Bots;
using Fernwork.Servers;
using Fernwork.Servers.Game;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork bots N SCRIPT [ARGS...] [--server HOST:PORT] [--seconds S]: a load test of N headless bots in this
/// process, each running SCRIPT in a Lua state of its own against the game server (the embedded one,
/// started here, unless --server names another). Exit code 1 when any bot failed.
/// </summary>
internal static class BotsCommand
{
    public static Command Create()
    {
        var count = new Argument<int>("N") { Description = "how many bots" };
        var script = new Argument<FileInfo>("SCRIPT") { Description = "the Lua script every bot runs (see samples/bot.lua)" };
        var scriptArgs = new Argument<string[]>("ARGS") { Description = "arguments for the script (Bot.args)", Arity = ArgumentArity.ZeroOrMore };
        var server = new Option<string?>("--server") { Description = "the game server as HOST:PORT (default: start the embedded servers)" };
        var seconds = new Option<double?>("--seconds") { Description = "how long to run (default: until Ctrl+C or every bot ended)" };
        var threads = new Option<int?>("--threads") { Description = "threads the bots are spread over (default: one per 250 bots, up to half the cores)" };
        var first = new Option<int?>("--first") { Description = "number of the first bot (default 1): swarms on several machines take ranges of their own, so names do not collide" };
        var command = new Command("bots", "Run headless bots against a game server and report its load") { count, script, scriptArgs, server, seconds, threads, first };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(count), r.GetValue(script)!, r.GetValue(scriptArgs) ?? [], r.GetValue(server), r.GetValue(seconds), r.GetValue(threads), r.GetValue(first))));
        return command;
    }

    private static int Run(int count, FileInfo script, string[] scriptArgs, string? server, double? seconds, int? threads, int? first)
    {
        if (count < 1) throw new CliException("N must be at least 1");
        if (first is < 1) throw new CliException("--first must be at least 1");
        if (threads is < 1) throw new CliException("--threads must be at least 1");
        if (seconds is { } s && !(s > 0 && double.IsFinite(s))) throw new CliException("--seconds must be a number above 0");
        if (!script.Exists) throw new CliException($"script {script.FullName} does not exist");
        (string Host, int Port)? address = server is null ? null : ParseServer(server);
        var botScript = new BotScript(script.FullName, scriptArgs);

        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        string? temp = null;
        LocalServers? servers = null;
        try
        {
            if (address is null)
            {
                temp = Path.Combine(Path.GetTempPath(), "fernwork-bots-" + Environment.ProcessId);
                servers = StartServers(temp, count);
                address = (servers.GameServerHost, servers.GameServerPort);
                Console.Out.WriteLine($"embedded game server {address.Value.Host}:{address.Value.Port}");
            }
            var swarm = new BotSwarm(new BotSwarmOptions
            {
                Count = count,
                Script = botScript,
                Host = address.Value.Host,
                Port = address.Value.Port,
                Duration = seconds is { } d ? TimeSpan.FromSeconds(d) : null,
                Threads = threads,
                FirstId = first ?? 1,
            });
            var result = swarm.Run(stop.Token);
            return result.Failed > 0 ? CliErrors.Failure : 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (temp is not null && Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    private static LocalServers StartServers(string temp, int bots)
    {
        var release = Path.Combine(temp, "release");
        Directory.CreateDirectory(release);
        try
        {
            return LocalServers.StartAsync(new LocalServersOptions
            {
                ReleaseRoot = release,
                MediaRoot = Path.Combine(temp, "media"),
                // The embedded server's own limits would turn the swarm away (it all comes from loopback);
                // any other address keeps them, and a real server keeps its own.
                Game = GameServerOptions.ForLoopbackClients(bots + 16),
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            throw new CliException($"cannot start the servers: {ServeCommand.PortMessage(e)}", CliErrors.Failure);
        }
    }

    /// <summary>HOST:PORT, with [v6]:PORT for an IPv6 address.</summary>
    internal static (string Host, int Port) ParseServer(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
        {
            var host = text[..colon];
            if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
            if (host.Length > 0 && !host.Contains(':') || System.Net.IPAddress.TryParse(host, out _)) return (host, port);
        }
        throw new CliException($"--server: \"{text}\" is not HOST:PORT (for example 127.0.0.1:9000)");
    }
}
