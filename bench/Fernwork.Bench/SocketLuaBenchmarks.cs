using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Lua.Bindings;
using Fernwork.Runtime.Net;

namespace Fernwork.Bench;

/// <summary>
/// The case a game meets: the server floods frames whose payloads all differ (a running number in every
/// payload, rewritten before each write), the socket is pumped as the frame loop does, and the network
/// manager hands each message to a Lua handler as a Lua string. Results are per delivered frame.
/// </summary>
[MemoryDiagnoser]
public class SocketLuaBenchmarks
{
    internal const int FramesPerInvoke = 200_000;

    private TcpListener? _listener;
    private Socket? _server;
    private CancellationTokenSource? _stop;
    private Task? _flood;
    private GameSocket? _socket;
    private EngineTestHost? _engine;
    private LuaState? _lua;
    private INetHandler? _handler;
    private readonly Counting _counter = new();

    [Params(16, 200)]
    public int PayloadSize { get; set; }

    /// <summary>False: the bridge's Lua-wrapper path, where the managed side makes every call of the delivery.</summary>
    [Params(true, false)]
    public bool Trampoline { get; set; }

    /// <summary>The game's state runs under a memory limit, which the delivery switches on around the handler.</summary>
    [Params(false, true)]
    public bool MemoryLimit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineTestHost();
        _lua = new LuaState(null, Trampoline);
        if (Trampoline && !_lua.UsesTrampoline) throw new InvalidOperationException("no native trampoline: " + Fernwork.Lua.Native.BridgeNative.Unavailable);
        if (MemoryLimit) _lua.MemoryLimit = 256L * 1024 * 1024;
        EngineBindings.Register(_lua);
        GameBindings.Register(_lua);
        _lua.DoString("""
            received, bytes, last = 0, 0, nil
            function onNet(kind, id, payload)
                if kind == 2 then
                    received = received + 1
                    bytes = bytes + #payload
                    last = payload
                end
            end
            """);
        _handler = LuaCallbacks.NetHandler(_lua.GetFunction("onNet"), "bench");
        var manager = new GameObject("Network").AddComponent<NetworkManager>();
        manager.RegisterLuaFunction(_handler);
        _counter.Manager = manager;

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _socket = new GameSocket(_counter);
        manager.m_Socket = _socket;
        _socket.ConnectServer("127.0.0.1", port);
        _server = _listener.AcceptSocket();
        _server.NoDelay = true;

        var frameLength = PayloadSize + 4;
        var count = 64 * 1024 / frameLength;
        var blob = new byte[count * frameLength];
        var random = new Random(5);
        random.NextBytes(blob);
        for (var i = 0; i < count; i++)
        {
            var f = blob.AsSpan(i * frameLength);
            BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)(PayloadSize + 2));
            BinaryPrimitives.WriteUInt16BigEndian(f[2..], 1001);
        }
        _stop = new CancellationTokenSource();
        var server = _server;
        var token = _stop.Token;
        _flood = Task.Run(async () =>
        {
            uint serial = 0;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    // Every payload on the wire is new: its first four bytes are a running number.
                    for (var i = 0; i < count; i++) BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(i * frameLength + 4), serial++);
                    await server.SendAsync(blob, SocketFlags.None, token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        });

        var spin = new SpinWait();
        while (!_socket.m_Connected)
        {
            _socket.Pump();
            spin.SpinOnce();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop?.Cancel();
        _socket?.Dispose();
        _server?.Dispose();
        _listener?.Stop();
        _flood?.Wait(TimeSpan.FromSeconds(5));
        LuaCallbacks.Release(_handler);
        _lua?.Dispose();
        _engine?.Dispose();
    }

    /// <summary>Messages the Lua handler has been given so far.</summary>
    public long Delivered => _counter.Frames;

    /// <summary>One frame's pump, as the network manager runs it.</summary>
    public void PumpOnce() => _socket!.Pump();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long PumpIntoLua()
    {
        var socket = _socket!;
        var target = _counter.Frames + FramesPerInvoke;
        while (_counter.Frames < target) socket.Pump();
        return _counter.Frames;
    }

    /// <summary>Counts read events on their way to the network manager, which calls the Lua handler.</summary>
    private sealed class Counting : INetEventReceiver
    {
        public NetworkManager? Manager;
        public long Frames;

        public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len)
        {
            if (e == NetEvent.Read) Frames++;
            Manager!.OnEvent(gameSocket, e, pbid, bytes, len);
        }

        public void OnMessage(GameSocket gameSocket, int pbid, ReadOnlySpan<byte> payload)
        {
            Frames++;
            Manager!.OnMessage(gameSocket, pbid, payload);
        }
    }
}
