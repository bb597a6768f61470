using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Hosting;

/// <summary>Logger factories for the local servers.</summary>
public static class ServerLogging
{
    /// <summary>
    /// A console logger that only speaks up for warnings and errors, so servers embedded
    /// in a game's process do not drown its own console output.
    /// </summary>
    public static ILoggerFactory CreateQuiet(LogLevel minimum = LogLevel.Warning) =>
        LoggerFactory.Create(b => b
            .SetMinimumLevel(minimum)
            // A failed start (a port in use) reaches the caller as an exception it words for the user;
            // the host's own report of it is a stack trace.
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            }));
}
