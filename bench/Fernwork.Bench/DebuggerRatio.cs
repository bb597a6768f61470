using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Debugging;
using Fernwork.Runtime.Lua;

namespace Fernwork.Bench;

/// <summary>
/// `debugger-ratio [ROUNDS] [WALKERS]`: the frame time of a script-heavy headless game (2,000 walkers moved in Lua,
/// engine transforms written from Lua every frame) with no debugger, with a client attached and no
/// breakpoints, with one breakpoint set in a file that does not run (the line hook on, the JIT off),
/// and while a profile records (spans and Lua sampling); and the bytes a frame allocates. Measured
/// interleaved in one process, round after round, on the same Lua state, so machine load hits each
/// alike; prints the median of each and the ratios. Budgets: attached ≤ 1.05 × none, profiling ≤ 1.05 × none.
/// </summary>
internal static class DebuggerRatio
{
    private const string Game = """
local GameObject, Vector3 = Engine.GameObject, Engine.Vector3
local walkers = {}
for i = 1, WALKERS do walkers[i] = { x = i, y = 0, vx = math.sin(i), vy = math.cos(i), name = "w" .. i } end
local movers = {}
for i = 1, 100 do movers[i] = GameObject.New("Mover" .. i).transform end
local frame = 0
local function step(w, dt)
  w.x = w.x + w.vx * dt
  w.y = w.y + w.vy * dt
  return w.x * w.y
end
function Update()
  frame = frame + 1
  local sum = 0
  for i = 1, #walkers do sum = sum + step(walkers[i], 0.016) end
  for i = 1, #movers do
    local t = movers[i]
    t.localPosition = Vector3.New(i, frame % 100, sum % 7)
  end
  local label = string.format("%d %.2f", frame, sum)
  if #label == 0 then print(label) end
end
""";

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "debugger-ratio") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 15;
        var walkers = args.Length > 2 ? int.Parse(args[2]) : 2000;
        const int frames = 200;
        var root = Path.Combine(Path.GetTempPath(), "fernwork-bench-debugger-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "Fernwork_Data", "package"));
        var script = Path.Combine(root, "game.lua");
        File.WriteAllText(script, Game.Replace("WALKERS", walkers.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var other = Path.Combine(root, "other.lua");
        File.WriteAllText(other, "return 1\n");
        using var engine = new EngineTestHost();
        using var host = new HeadlessHost();
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(root);
        var manager = ScriptRunner.Start(root, script, []);
        host.Run(60);

        var none = new List<double>();
        var attached = new List<double>();
        var hooked = new List<double>();
        var profiled = new List<double>();
        var profileFile = Path.Combine(root, "bench.json");
        for (var r = 0; r < rounds; r++)
        {
            none.Add(Measure(host, frames));
            using (var session = DebugSession.Start(0))
            {
                session.Attach(manager.luaState!);
                using var client = Client.Connect(session.Port);
                client.Request("initialize", """{"adapterID":"bench"}""");
                client.Request("attach", "{}");
                client.Request("configurationDone", "{}");
                // Frames take microseconds here: run them until the reader thread delivered the requests.
                RunUntil(host, () => session.Configured);
                attached.Add(Measure(host, frames));
                client.Request("setBreakpoints", $$"""{"source":{"path":{{System.Text.Json.JsonSerializer.Serialize(other)}}},"breakpoints":[{"line":1}]}""");
                RunUntil(host, () => manager.luaState!.DoString<bool>("return debug.gethook() ~= nil"));
                hooked.Add(Measure(host, frames));
            }
            host.Run(5);
            var profiler = Fernwork.Runtime.Profiling.FrameProfiler.Start(profileFile);
            profiled.Add(Measure(host, frames));
            profiler.Stop();
            host.Run(5);
        }
        // Bytes the main thread allocates per frame with nothing recording and no debugger.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var n = Median(none);
        var a = Median(attached);
        var h = Median(hooked);
        Console.WriteLine($"frame time, {walkers} walkers, median of {rounds} rounds of {frames} frames:");
        Console.WriteLine($"  no debugger:                     {n:F3} ms");
        Console.WriteLine($"  client attached, no breakpoints: {a:F3} ms  ({a / n:F3} x)");
        Console.WriteLine($"  a breakpoint in another file:    {h:F3} ms  ({h / n:F3} x)");
        var pr = Median(profiled);
        Console.WriteLine($"  profiling (spans + Lua sampling): {pr:F3} ms  ({pr / n:F3} x)");
        Console.WriteLine($"  allocated per frame, nothing recording: {allocated:F1} B");
        Directory.Delete(root, true);
        return true;
    }

    private static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the debugger did not take the client's requests");
            host.Run(1);
            Thread.Yield();
        }
    }

    private static double Measure(HeadlessHost host, int frames)
    {
        var clock = Stopwatch.StartNew();
        host.Run(frames);
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>A bare DAP client: writes requests; the adapter answers on the main thread during frames.</summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp;
        private int _seq;

        private Client(TcpClient tcp) => _tcp = tcp;

        public static Client Connect(int port)
        {
            var c = new Client(new TcpClient("127.0.0.1", port));
            // Nobody reads the answers in this benchmark: drain them so the adapter never blocks.
            var s = c._tcp.GetStream();
            new Thread(() =>
            {
                var buffer = new byte[65536];
                try
                {
                    while (s.Read(buffer) > 0)
                    {
                    }
                }
                catch (IOException)
                {
                }
                catch (ObjectDisposedException)
                {
                }
            }) { IsBackground = true }.Start();
            return c;
        }

        public void Request(string command, string arguments)
        {
            var body = Encoding.UTF8.GetBytes($$"""{"seq":{{++_seq}},"type":"request","command":"{{command}}","arguments":{{arguments}}}""");
            var s = _tcp.GetStream();
            s.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            s.Write(body);
        }

        public void Dispose() => _tcp.Dispose();
    }
}
