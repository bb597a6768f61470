using BenchmarkDotNet.Attributes;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Lua.Bindings;
using Fernwork.Runtime.Net;

namespace Fernwork.Bench;

/// <summary>
/// The script surface's hot paths: a bound property read and write from Lua, and socket events
/// delivered to a Lua handler with their payload. The handler path should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BindingBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _moveLoop = null!;
    private INetHandler _handler = null!;
    private readonly byte[] _payload = new byte[64];

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        EngineBindings.Register(_lua);
        GameBindings.Register(_lua);
        var go = new Fernwork.Engine.Core.GameObject("bench");
        _lua.SetGlobal("t", go.transform);
        _lua.DoString("""
            function moveLoop(n)
                local p = Engine.Vector3.New(0, 0, 0)
                for i = 1, n do t.localPosition = p; p = t.localPosition end
            end
            received = 0
            function onNet(kind, id, payload) received = received + #payload end
            """);
        _moveLoop = _lua.GetFunction("moveLoop")!;
        _handler = LuaCallbacks.NetHandler(_lua.GetFunction("onNet"), "bench")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _moveLoop.Dispose();
        (_handler as IDisposable)?.Dispose();
        _lua.Dispose();
    }

    /// <summary>1,000 writes and reads of a Vector3 property from Lua.</summary>
    [Benchmark]
    public void TransformPositionFromLua() => _moveLoop.Call(1000);

    [Benchmark]
    public void NetEventIntoLuaHandler() => _handler.OnNetEvent(NetEvent.Read, 7, _payload, true);
}
