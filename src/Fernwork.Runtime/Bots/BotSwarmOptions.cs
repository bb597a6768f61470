namespace Fernwork.Runtime.Bots;

public sealed class BotSwarmOptions
{
    public required int Count { get; init; }

    public required BotScript Script { get; init; }

    public required string Host { get; init; }

    public required int Port { get; init; }

    /// <summary>How long to run; null runs until stopped or until every bot has finished.</summary>
    public TimeSpan? Duration { get; init; }

    /// <summary>Frames per second of the loop that drives every bot (a game client's rate by default).</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>
    /// Bots started per second: a swarm that arrives at once is a login storm (every newcomer's enter
    /// notice goes to everyone already there), not the steady load being measured.
    /// </summary>
    public int StartsPerSecond { get; init; } = 500;

    /// <summary>Number of the first bot (its Bot.id and name); swarms on several machines take ranges of their own.</summary>
    public int FirstId { get; init; } = 1;

    /// <summary>Threads the bots are spread over; null: one per 250 bots, up to half the cores.</summary>
    public int? Threads { get; init; }

    /// <summary>The per-second lines, the summary and the scripts' print.</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>Failed bots with their tracebacks.</summary>
    public TextWriter Errors { get; init; } = Console.Error;
}
