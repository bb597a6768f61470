using System.CommandLine;
using Fernwork.Engine.Hosting;
using Fernwork.Inspector;

namespace Fernwork.Cli.Commands;

/// <summary>--inspect PORT: the live inspector page on 127.0.0.1:PORT, with a random token in its URL (0 picks a free port).</summary>
internal static class InspectOption
{
    public static Option<int?> Create() => new("--inspect")
    {
        Description = "serve the live inspector page (scene tree, fields, log, Lua console, frame graphs) on 127.0.0.1:PORT; its URL carries a token",
        HelpName = "PORT",
    };

    /// <summary>Starts the page once the game's scene exists; null without --inspect.</summary>
    public static InspectorServer? Start(int? port, IFrameHost host)
    {
        if (port is null) return null;
        if (port is < 0 or > 65535) throw new CliException("--inspect needs a port from 1 to 65535 (0: any free port)");
        InspectorServer server;
        try
        {
            server = InspectorServer.StartAsync(port.Value, host.Graphics.HasPixels ? host.RequestScreenshot : null).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            throw new CliException($"cannot serve the inspector on 127.0.0.1:{port}: {e.Message}");
        }
        Console.Error.WriteLine($"fernwork: inspector at {server.Url}");
        return server;
    }

    public static void Stop(InspectorServer? server) => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
