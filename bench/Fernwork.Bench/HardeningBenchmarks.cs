using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Lua;
using Fernwork.Runtime.Boot;

namespace Fernwork.Bench;

/// <summary>
/// What the guards against hostile peers and runaway scripts cost: a burst of distinct errors into
/// the error log (recorded in memory, one write), and a bound call with the Lua memory limit on and off.
/// </summary>
[MemoryDiagnoser]
public class HardeningBenchmarks
{
    private const int Errors = 4000;
    private readonly string[] _texts = Enumerable.Range(0, Errors).Select(i => $"GetRemoteVersion  failed \nerror=bad record {i} \nurl=http://127.0.0.1/x").ToArray();
    private EngineTestHost _host = null!;
    private LogManager _log = null!;
    private LuaState _lua = null!;
    private LuaFunction _boundLoop = null!;

    [Params(false, true)]
    public bool MemoryLimit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _lua = new LuaState();
        if (MemoryLimit) _lua.MemoryLimit = 1L << 30;
        _lua.Module("Game").StaticClass("Bench").Function("Add", (double a, double b) => a + b);
        _lua.DoString("function boundLoop(n) local add, s = Game.Bench.Add, 0 for i = 1, n do s = add(s, i) end return s end");
        _boundLoop = _lua.GetFunction("boundLoop")!;
    }

    [IterationSetup(Target = nameof(ErrorBurstIntoTheLog))]
    public void FreshLog() => _log = new GameObject("svc").AddComponent<LogManager>();

    [IterationCleanup(Target = nameof(ErrorBurstIntoTheLog))]
    public void DropLog() => EngineObject.DestroyImmediate(_log.gameObject);

    /// <summary>4,000 distinct errors and the one rewrite the next frame makes.</summary>
    [Benchmark]
    public void ErrorBurstIntoTheLog()
    {
        foreach (var text in _texts) _log.LogCallback(text, string.Empty, LogType.Error);
        _log.Flush();
    }

    /// <summary>1,000 Lua → C# calls of a bound function with two numbers.</summary>
    [Benchmark]
    public void BoundCallLoop() => _boundLoop.Call(1000);

    [GlobalCleanup]
    public void Cleanup()
    {
        _boundLoop.Dispose();
        _lua.Dispose();
        _host.Dispose();
    }
}
