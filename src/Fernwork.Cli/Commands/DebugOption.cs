using System.CommandLine;
using Fernwork.Runtime.Debugging;

namespace Fernwork.Cli.Commands;

/// <summary>--debug PORT: serves the Debug Adapter Protocol on 127.0.0.1:PORT for the run's scripts (0 picks a free port).</summary>
internal static class DebugOption
{
    public static Option<int?> Create() => new("--debug")
    {
        Description = "serve the Debug Adapter Protocol on 127.0.0.1:PORT (loopback only) for a debugger such as VS Code or nvim-dap",
        HelpName = "PORT",
    };

    /// <summary>Starts listening, or returns null without --debug; the caller finishes and disposes it.</summary>
    public static DebugSession? Start(int? port)
    {
        if (port is null) return null;
        if (port is < 0 or > 65535) throw new CliException("--debug needs a port from 1 to 65535 (0: any free port)");
        DebugSession session;
        try
        {
            session = DebugSession.Start(port.Value);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new CliException($"cannot listen for a debugger on 127.0.0.1:{port}: {e.Message}");
        }
        Console.Error.WriteLine($"fernwork: debugger listening on 127.0.0.1:{session.Port}");
        return session;
    }

    /// <summary>Tells the client the exit code, then stops listening.</summary>
    public static void End(DebugSession? session, int exitCode)
    {
        if (session is null) return;
        session.Finish(exitCode);
        session.Dispose();
    }
}
