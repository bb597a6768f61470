using System.Diagnostics;
using System.Globalization;
using Fernwork.Lua;

namespace Fernwork.Runtime.Bots;

/// <summary>
/// N bots in one process, in groups of a thread each (a Lua state belongs to the thread that made it):
/// every group runs its own frame loop, in which each of its bots' sockets delivers what arrived and its
/// timers and Update run. The calling thread prints a line per second and the summary.
/// </summary>
public sealed class BotSwarm
{
    private const int MaxPumpsPerFrame = 8;

    /// <summary>Bots per group thread when the thread count is left to the swarm.</summary>
    private const int BotsPerThread = 250;

    private readonly List<Bot> m_Bots = [];
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly Lock m_FilesLock = new();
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
        if (options.Threads is { } t) ArgumentOutOfRangeException.ThrowIfLessThan(t, 1, nameof(options.Threads));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.StartsPerSecond, 1, nameof(options.StartsPerSecond));
        Options = options;
        Output = TextWriter.Synchronized(options.Output);
        Errors = TextWriter.Synchronized(options.Errors);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FirstId, 1, nameof(options.FirstId));
        for (var i = 0; i < options.Count; i++) m_Bots.Add(new Bot(this, options.FirstId + i));
    }

    public BotSwarmOptions Options { get; }

    public BotStats Stats { get; } = new();

    /// <summary>The per-second lines, the summary and the scripts' print, from any group's thread.</summary>
    internal TextWriter Output { get; }

    internal TextWriter Errors { get; }

    private readonly Stopwatch m_Clock = new();

    /// <summary>Seconds since the swarm started, read now (the bots' realtimeSinceStartup).</summary>
    public double Clock => m_Clock.Elapsed.TotalSeconds;

    /// <summary>Group threads: the option, or one per 250 bots up to half the machine's cores.</summary>
    public int Threads => Options.Threads
        ?? Math.Clamp((Options.Count + BotsPerThread - 1) / BotsPerThread, 1, Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>Runs until the duration is over, <paramref name="stop"/> is signalled or every bot finished.</summary>
    public BotSwarmResult Run(CancellationToken stop = default)
    {
        m_Clock.Start();
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var threads = Math.Min(Threads, Options.Count);
        var groups = new BotGroup[threads];
        using var started = new CountdownEvent(threads);
        for (var g = 0; g < threads; g++)
        {
            // Bots spread round-robin, so each group holds a share of every part of the script's id range.
            var members = new List<Bot>();
            for (var i = g; i < m_Bots.Count; i += threads) members.Add(m_Bots[i]);
            groups[g] = new BotGroup(this, members, end.Token, started);
        }
        foreach (var group in groups) group.Start();
        started.Wait(CancellationToken.None);
        Output.WriteLine(Invariant($"starting {Options.Count} bots on {threads} thread{(threads == 1 ? "" : "s")}, {Options.StartsPerSecond} a second, against {Options.Host}:{Options.Port}"));

        var startedAt = m_Clock.Elapsed.TotalSeconds;
        var until = startedAt + (Options.Duration?.TotalSeconds ?? double.PositiveInfinity);
        var nextReport = startedAt + 1;
        long inMark = 0, outMark = 0;
        var frameMarks = new long[threads];
        while (!stop.IsCancellationRequested && groups.Any(g => !g.Finished))
        {
            var now = m_Clock.Elapsed.TotalSeconds;
            if (now >= until) break;
            var wait = Math.Min(nextReport, until) - now;
            if (wait > 0 && stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(wait, 0.05)))) break;
            now = m_Clock.Elapsed.TotalSeconds;
            if (now < nextReport) continue;

            var loggedIn = CountLoggedIn();
            m_PeakLoggedIn = Math.Max(m_PeakLoggedIn, loggedIn);
            var (framesIn, framesOut) = Frames();
            // The slowest group's loop rate: a bot there lags the most.
            var fps = long.MaxValue;
            for (var g = 0; g < threads; g++)
            {
                var frames = Volatile.Read(ref groups[g].Frames);
                if (!groups[g].Finished) fps = Math.Min(fps, frames - frameMarks[g]);
                frameMarks[g] = frames;
            }
            var rtt = Stats.TakeSecond();
            Output.WriteLine(Invariant(
                $"{Math.Round(now - startedAt),4:0}s  logged in {loggedIn}/{Options.Count}  connected {CountConnected()}  in {framesIn - inMark}/s  out {framesOut - outMark}/s  rtt {Describe(rtt)}  {Ended()}failed {Volatile.Read(ref m_Failed)}  loop {(fps == long.MaxValue ? 0 : fps)} fps"));
            inMark = framesIn;
            outMark = framesOut;
            nextReport += 1;
            if (nextReport <= now) nextReport = Math.Floor(now) + 1;
        }

        var ran = Math.Max(m_Clock.Elapsed.TotalSeconds - startedAt, 1e-9);
        end.Cancel();
        foreach (var group in groups) group.Join();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
        return Summarise(groups, ran, cpu);
    }

    private int CountConnected()
    {
        var n = 0;
        foreach (var bot in m_Bots)
            if (bot.Connected) n++;
        return n;
    }

    private int CountLoggedIn()
    {
        var n = 0;
        foreach (var bot in m_Bots)
            if (bot.LoggedIn) n++;
        return n;
    }

    private (long In, long Out) Frames()
    {
        long i = 0, o = 0;
        foreach (var bot in m_Bots)
        {
            i += Volatile.Read(ref bot.Network.FramesIn);
            o += Volatile.Read(ref bot.Network.FramesOut);
        }
        return (i, o);
    }

    private string Ended() =>
        m_Unreachable + m_Refused + m_Closed == 0 ? "" : Invariant($"refused {Volatile.Read(ref m_Refused)}  closed {Volatile.Read(ref m_Closed)}  unreachable {Volatile.Read(ref m_Unreachable)}  ");

    /// <summary>One line per ended connection: which bot, how, and the server's or the system's words.</summary>
    internal void OnConnectionEnded(Bot bot, ConnectionEnd how, string text)
    {
        switch (how)
        {
            case ConnectionEnd.Unreachable:
                Interlocked.Increment(ref m_Unreachable);
                Errors.WriteLine($"{bot.Name} could not connect: {text}");
                break;
            case ConnectionEnd.Refused:
                Interlocked.Increment(ref m_Refused);
                Errors.WriteLine($"{bot.Name} refused before logging in: {text}");
                break;
            default:
                Interlocked.Increment(ref m_Closed);
                Errors.WriteLine($"{bot.Name} connection closed: {text}");
                break;
        }
    }

    /// <summary>A bot that failed or quit: counted and reported. Its group's thread.</summary>
    internal void Retire(Bot bot)
    {
        if (bot.Failure is { } failure)
        {
            Interlocked.Increment(ref m_Failed);
            // A script that quits because its connection ended: that line is already printed.
            if (bot.LastEnd is null || !failure.StartsWith("exit code ", StringComparison.Ordinal))
                Errors.WriteLine($"{bot.Name} failed: {failure}");
        }
        else Interlocked.Increment(ref m_Quit);
        bot.Stop();
    }

    private BotSwarmResult Summarise(BotGroup[] groups, double seconds, TimeSpan cpu)
    {
        int connected = 0, loggedIn = 0;
        long luaKb = 0, loopFrames = long.MaxValue;
        foreach (var g in groups)
        {
            connected += g.ConnectedAtEnd;
            loggedIn += g.LoggedInAtEnd;
            luaKb += g.LuaKbAtEnd;
            loopFrames = Math.Min(loopFrames, g.Frames);
        }
        m_PeakLoggedIn = Math.Max(m_PeakLoggedIn, loggedIn);
        var (framesIn, framesOut) = Frames();
        using var self = Process.GetCurrentProcess();
        var rss = self.WorkingSet64;
        var peak = self.PeakWorkingSet64;
        var rtt = Stats.All();
        const double Mb = 1024.0 * 1024.0;
        var n = Options.Count;
        Output.WriteLine(Invariant($"summary: {n} bots for {seconds:0.0} s against {Options.Host}:{Options.Port}"));
        Output.WriteLine(Invariant($"  bots        {loggedIn} logged in at the end (peak {m_PeakLoggedIn}), {connected} connected, {m_Failed} failed, {m_Quit} quit"));
        Output.WriteLine(Invariant($"  connections {m_Refused} refused before logging in, {m_Closed} closed after, {m_Unreachable} could not connect"));
        Output.WriteLine(Invariant($"  frames      in {framesIn} ({framesIn / seconds:0}/s), out {framesOut} ({framesOut / seconds:0}/s)"));
        Output.WriteLine(Invariant($"  round trip  {rtt.Count} measured: {Describe(rtt)}{(rtt.Count > 0 ? $", max {rtt.Max:0.0} ms" : "")}"));
        var counters = Stats.CountersNow();
        if (counters.Length > 0)
            Output.WriteLine("  counters    " + string.Join(", ", counters.Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture))));
        Output.WriteLine(Invariant(
            $"  process     memory {rss / Mb:0} MB ({rss / Mb / n:0.00} MB per bot), peak {peak / Mb:0} MB, Lua {luaKb / 1024.0:0.0} MB, managed {GC.GetTotalMemory(false) / Mb:0} MB"));
        Output.WriteLine(Invariant(
            $"  cpu         {cpu.TotalSeconds:0.0} s ({cpu.TotalSeconds / seconds * 100:0}% of one core), {groups.Length} thread{(groups.Length == 1 ? "" : "s")}, slowest loop {loopFrames / seconds:0} fps"));
        return new BotSwarmResult(n, loggedIn, m_Failed, m_Quit, framesIn, framesOut, rtt, rss, cpu);
    }

    private static string Describe(Percentiles p) =>
        p.Count == 0 ? "-" : Invariant($"p50 {p.P50:0.0} p90 {p.P90:0.0} p99 {p.P99:0.0} ms");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A file's bytes for Bot.ReadFile, relative to the script's folder, read once for every bot.</summary>
    internal byte[] ReadFile(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Options.Script.Folder, path));
        lock (m_FilesLock)
        {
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

    /// <summary>
    /// Some of the swarm's bots on a thread of their own: it makes their Lua states, steps them at the
    /// swarm's frame rate and finally gives the states back, all on that thread.
    /// </summary>
    private sealed class BotGroup(BotSwarm swarm, List<Bot> bots, CancellationToken end, CountdownEvent started)
    {
        private Thread? m_Thread;
        private volatile bool m_Finished;

        /// <summary>Frames this group's loop has run.</summary>
        public long Frames;

        public bool Finished => m_Finished;

        public int ConnectedAtEnd { get; private set; }

        public int LoggedInAtEnd { get; private set; }

        public long LuaKbAtEnd { get; private set; }

        public void Start()
        {
            m_Thread = new Thread(Run) { IsBackground = true, Name = "bots" };
            m_Thread.Start();
        }

        public void Join() => m_Thread?.Join();

        private void Run()
        {
            var live = new List<Bot>(bots.Count);
            started.Signal();
            var pending = new Queue<Bot>(bots);
            // This group's share of the swarm's start rate, per frame of its loop.
            var startsPerFrame = Math.Max(1, (int)Math.Ceiling(swarm.Options.StartsPerSecond / (double)swarm.Threads / swarm.Options.FrameRate));

            var clock = swarm.m_Clock;
            var rate = swarm.Options.FrameRate;
            var frameDelta = 1.0 / rate;
            var wait = end.WaitHandle;
            double previous = clock.Elapsed.TotalSeconds, nextFrame = previous;
            while (!end.IsCancellationRequested && (live.Count > 0 || pending.Count > 0))
            {
                for (var i = 0; i < startsPerFrame && pending.TryDequeue(out var next); i++)
                {
                    next.Start(swarm.Options.Script);
                    if (next.Finished) swarm.Retire(next);
                    else live.Add(next);
                }

                var now = clock.Elapsed.TotalSeconds;
                var dt = now - previous;
                previous = now;
                // A socket handles what arrived per pump: a slow frame pumps as often as the frames it stood for.
                var pumps = Math.Clamp((int)Math.Ceiling(dt * rate - 0.25), 1, MaxPumpsPerFrame);
                for (var i = 0; i < live.Count; i++)
                {
                    var bot = live[i];
                    bot.Step(now, dt, pumps);
                    if (!bot.Finished) continue;
                    swarm.Retire(bot);
                    live.RemoveAt(i--);
                }
                Interlocked.Increment(ref Frames);

                nextFrame += frameDelta;
                var idle = nextFrame - clock.Elapsed.TotalSeconds;
                if (idle > 0) wait.WaitOne(TimeSpan.FromSeconds(idle));
                else if (idle < -frameDelta) nextFrame = clock.Elapsed.TotalSeconds; // behind: do not catch up in a burst
            }

            foreach (var bot in live)
            {
                if (bot.Connected) ConnectedAtEnd++;
                if (bot.LoggedIn) LoggedInAtEnd++;
                LuaKbAtEnd += bot.LuaMemoryKb;
            }
            foreach (var bot in live) bot.Stop();
            m_Finished = true;
        }
    }
}

/// <summary>How a swarm run ended.</summary>
public sealed record BotSwarmResult(int Bots, int LoggedIn, int Failed, int Quit, long FramesIn, long FramesOut,
    Percentiles Rtt, long MemoryBytes, TimeSpan Cpu);
