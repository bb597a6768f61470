namespace Fernwork.Runtime.Bots;

/// <summary>What the swarm counts: frames each way, round trips the scripts measured, and their own counters.</summary>
public sealed class BotStats
{
    private readonly List<double> m_RttSecond = [];
    private readonly List<double> m_RttAll = [];

    public long FramesIn;
    public long FramesOut;

    /// <summary>The scripts' own counters (<c>Bot.Count</c>), by name.</summary>
    public SortedDictionary<string, long> Counters { get; } = new(StringComparer.Ordinal);

    public void AddRtt(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) return;
        m_RttSecond.Add(ms);
        m_RttAll.Add(ms);
    }

    public void Count(string name, long n)
    {
        Counters.TryGetValue(name, out var v);
        Counters[name] = v + n;
    }

    public int RttSamples => m_RttAll.Count;

    /// <summary>Percentiles of the round trips since the last call, then starts a new second.</summary>
    public Percentiles TakeSecond()
    {
        var p = Percentiles.Of(m_RttSecond);
        m_RttSecond.Clear();
        return p;
    }

    public Percentiles All() => Percentiles.Of(m_RttAll);
}

/// <summary>How a bot's connection ended.</summary>
public enum ConnectionEnd
{
    /// <summary>It never connected (refused, unreachable, no such host).</summary>
    Unreachable,

    /// <summary>The server let it connect but ended the connection before it logged in.</summary>
    Refused,

    /// <summary>The connection ended after it logged in.</summary>
    Closed,
}

/// <summary>Round-trip percentiles in milliseconds; <see cref="Count"/> 0 when nothing was measured.</summary>
public readonly record struct Percentiles(int Count, double P50, double P90, double P99, double Max)
{
    public static Percentiles Of(List<double> samples)
    {
        if (samples.Count == 0) return default;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Percentiles(sorted.Length, At(sorted, 0.50), At(sorted, 0.90), At(sorted, 0.99), sorted[^1]);
    }

    // Nearest rank: the smallest sample with at least p of the samples at or below it.
    private static double At(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
