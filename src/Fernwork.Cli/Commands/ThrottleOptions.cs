using System.CommandLine;
using Fernwork.Servers.Hosting;

namespace Fernwork.Cli.Commands;

/// <summary>--throttle and --latency: a slow network on the embedded update server, to watch an update screen.</summary>
internal sealed class ThrottleOptions
{
    public Option<string?> Rate { get; } = new("--throttle") { Description = "limit each update-server response to this rate (for example 200KB/s)" };

    public Option<string?> Latency { get; } = new("--latency") { Description = "delay each update-server response by this much (for example 80ms)" };

    public void AddTo(Command command)
    {
        command.Options.Add(Rate);
        command.Options.Add(Latency);
    }

    public NetworkThrottle? Read(ParseResult r)
    {
        var rate = r.GetValue(Rate);
        var latency = r.GetValue(Latency);
        if (rate is null && latency is null) return null;
        try
        {
            return new NetworkThrottle(rate is null ? 0 : NetworkThrottle.ParseRate(rate), latency is null ? TimeSpan.Zero : NetworkThrottle.ParseLatency(latency));
        }
        catch (FormatException e)
        {
            throw new CliException(e.Message);
        }
    }
}
