using System.Diagnostics;
using System.Globalization;
using Fernwork.Lua;

namespace Fernwork.Runtime.Bots;

/// <summary>
/// N bots in one process, all stepped by one frame loop on the calling thread: each frame every bot's
/// socket delivers what arrived and its timers and Update run. Prints a line per second and a summary.
/// </summary>
public sealed class BotSwarm
{
    private const int MaxPumpsPerFrame = 8;

    private readonly List<Bot> m_Bots = [];
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly TextWriter m_Out;
    private int m_Failed;
    private int m_Quit;
    private int m_PeakLoggedIn;
    private int m_Unreachable;
    private int m_Refused;
    private int m_Closed;

    public BotSwarm(BotSwarmOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Count, 1, nameof(options.Count));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FrameRate, 1, nameof(options.FrameRate));
        Options = options;
        m_Out = options.Output;
    }

    public BotSwarmOptions Options { get; }

    public BotStats Stats { get; } = new();

    private readonly Stopwatch m_Clock = new();

    /// <summary>Seconds since the swarm started, read now (the bots' realtimeSinceStartup).</summary>
    public double Clock => m_Clock.Elapsed.TotalSeconds;

    /// <summary>Runs until the duration is over, <paramref name="stop"/> is signalled or every bot finished.</summary>
    public BotSwarmResult Run(CancellationToken stop = default)
    {
        var clock = m_Clock;
        clock.Start();
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        var live = new List<Bot>(Options.Count);
        for (var i = 1; i <= Options.Count; i++)
        {
            var bot = new Bot(this, i);
            m_Bots.Add(bot);
            bot.Start(Options.Script);
            if (bot.Finished) Retire(bot);
            else live.Add(bot);
        }
        m_Out.WriteLine(Invariant($"started {Options.Count} bots in {clock.Elapsed.TotalSeconds:0.00} s against {Options.Host}:{Options.Port}"));

        var frameDelta = 1.0 / Options.FrameRate;
        var started = clock.Elapsed.TotalSeconds;
        double previous = started, nextFrame = started, nextReport = started + 1;
        long frames = 0, framesThisSecond = 0, inMark = 0, outMark = 0;
        var end = Options.Duration?.TotalSeconds ?? double.PositiveInfinity;
        var wait = stop.WaitHandle;
        while (!stop.IsCancellationRequested && live.Count > 0)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now - started >= end) break;
            var dt = now - previous;
            previous = now;
            // A socket handles one event per pump: a slow frame pumps as often as the frames it stood for.
            var pumps = Math.Clamp((int)Math.Ceiling(dt * Options.FrameRate - 0.25), 1, MaxPumpsPerFrame);
            for (var i = 0; i < live.Count; i++)
            {
                var bot = live[i];
                bot.Step(now, dt, pumps);
                if (!bot.Finished) continue;
                Retire(bot);
                live.RemoveAt(i--);
            }
            frames++;
            framesThisSecond++;
            m_PeakLoggedIn = Math.Max(m_PeakLoggedIn, CountLoggedIn(live));

            if (now >= nextReport)
            {
                var rtt = Stats.TakeSecond();
                m_Out.WriteLine(Invariant(
                    $"{Math.Round(now - started),4:0}s  logged in {CountLoggedIn(live)}/{Options.Count}  connected {CountConnected(live)}  in {Stats.FramesIn - inMark}/s  out {Stats.FramesOut - outMark}/s  rtt {Describe(rtt)}  {Ended()}failed {m_Failed}  loop {framesThisSecond} fps"));
                inMark = Stats.FramesIn;
                outMark = Stats.FramesOut;
                framesThisSecond = 0;
                nextReport += 1;
                if (nextReport <= now) nextReport = Math.Floor(now) + 1;
            }

            nextFrame += frameDelta;
            var idle = nextFrame - clock.Elapsed.TotalSeconds;
            if (idle > 0) wait.WaitOne(TimeSpan.FromSeconds(idle));
            else if (idle < -frameDelta) nextFrame = clock.Elapsed.TotalSeconds; // behind: do not catch up in a burst
        }

        var ran = Math.Max(clock.Elapsed.TotalSeconds - started, 1e-9);
        var result = Summarise(live, ran, frames, Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart);
        foreach (var bot in live) bot.Stop();
        return result;
    }

    private static int CountConnected(List<Bot> live)
    {
        var n = 0;
        foreach (var bot in live)
            if (bot.Connected) n++;
        return n;
    }

    private static int CountLoggedIn(List<Bot> live)
    {
        var n = 0;
        foreach (var bot in live)
            if (bot.LoggedIn) n++;
        return n;
    }

    private string Ended() =>
        m_Unreachable + m_Refused + m_Closed == 0 ? "" : Invariant($"refused {m_Refused}  closed {m_Closed}  unreachable {m_Unreachable}  ");

    /// <summary>One line per ended connection: which bot, how, and the server's or the system's words.</summary>
    internal void OnConnectionEnded(Bot bot, ConnectionEnd how, string text)
    {
        switch (how)
        {
            case ConnectionEnd.Unreachable:
                m_Unreachable++;
                Options.Errors.WriteLine($"{bot.Name} could not connect: {text}");
                break;
            case ConnectionEnd.Refused:
                m_Refused++;
                Options.Errors.WriteLine($"{bot.Name} refused before logging in: {text}");
                break;
            default:
                m_Closed++;
                Options.Errors.WriteLine($"{bot.Name} connection closed: {text}");
                break;
        }
    }

    private void Retire(Bot bot)
    {
        if (bot.Failure is { } failure)
        {
            m_Failed++;
            // A script that quits because its connection ended: that line is already printed.
            if (bot.LastEnd is null || !failure.StartsWith("exit code ", StringComparison.Ordinal))
                Options.Errors.WriteLine($"{bot.Name} failed: {failure}");
        }
        else m_Quit++;
        bot.Stop();
    }

    private BotSwarmResult Summarise(List<Bot> live, double seconds, long frames, TimeSpan cpu)
    {
        var connected = CountConnected(live);
        var loggedIn = CountLoggedIn(live);
        m_PeakLoggedIn = Math.Max(m_PeakLoggedIn, loggedIn);
        long luaKb = 0;
        foreach (var bot in live) luaKb += bot.LuaMemoryKb;
        using var self = Process.GetCurrentProcess();
        var rss = self.WorkingSet64;
        var peak = self.PeakWorkingSet64;
        var rtt = Stats.All();
        const double Mb = 1024.0 * 1024.0;
        var n = Options.Count;
        m_Out.WriteLine(Invariant($"summary: {n} bots for {seconds:0.0} s against {Options.Host}:{Options.Port}"));
        m_Out.WriteLine(Invariant($"  bots        {loggedIn} logged in at the end (peak {m_PeakLoggedIn}), {connected} connected, {m_Failed} failed, {m_Quit} quit"));
        m_Out.WriteLine(Invariant($"  connections {m_Refused} refused before logging in, {m_Closed} closed after, {m_Unreachable} could not connect"));
        m_Out.WriteLine(Invariant($"  frames      in {Stats.FramesIn} ({Stats.FramesIn / seconds:0}/s), out {Stats.FramesOut} ({Stats.FramesOut / seconds:0}/s)"));
        m_Out.WriteLine(Invariant($"  round trip  {rtt.Count} measured: {Describe(rtt)}{(rtt.Count > 0 ? $", max {rtt.Max:0.0} ms" : "")}"));
        if (Stats.Counters.Count > 0)
            m_Out.WriteLine("  counters    " + string.Join(", ", Stats.Counters.Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture))));
        m_Out.WriteLine(Invariant(
            $"  process     memory {rss / Mb:0} MB ({rss / Mb / n:0.00} MB per bot), peak {peak / Mb:0} MB, Lua {luaKb / 1024.0:0.0} MB, managed {GC.GetTotalMemory(false) / Mb:0} MB"));
        m_Out.WriteLine(Invariant(
            $"  cpu         {cpu.TotalSeconds:0.0} s ({cpu.TotalSeconds / seconds * 100:0}% of one core), loop {frames / seconds:0} fps"));
        return new BotSwarmResult(n, loggedIn, m_Failed, m_Quit, Stats.FramesIn, Stats.FramesOut, rtt, rss, cpu);
    }

    private static string Describe(Percentiles p) =>
        p.Count == 0 ? "-" : Invariant($"p50 {p.P50:0.0} p90 {p.P90:0.0} p99 {p.P99:0.0} ms");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A file's bytes for Bot.ReadFile, relative to the script's folder, read once for every bot.</summary>
    internal byte[] ReadFile(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Options.Script.Folder, path));
        if (m_Files.TryGetValue(full, out var bytes)) return bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaException($"Bot.ReadFile: cannot read {path}: {e.Message}");
        }
        m_Files[full] = bytes;
        return bytes;
    }
}

/// <summary>How a swarm run ended.</summary>
public sealed record BotSwarmResult(int Bots, int LoggedIn, int Failed, int Quit, long FramesIn, long FramesOut,
    Percentiles Rtt, long MemoryBytes, TimeSpan Cpu);
