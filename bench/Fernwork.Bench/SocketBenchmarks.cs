using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fernwork.Runtime.Net;

namespace Fernwork.Bench;

/// <summary>
/// The game socket over loopback: a server floods whole frames, the socket is pumped as the frame loop
/// would, and every parsed message is handed to a handler. Results are per delivered frame.
/// </summary>
[MemoryDiagnoser]
public class SocketBenchmarks
{
    private const int FramesPerInvoke = 200_000;

    private TcpListener? _listener;
    private Socket? _server;
    private CancellationTokenSource? _stop;
    private Task? _flood;
    private GameSocket? _socket;
    private readonly Counter _counter = new();

    [Params(0, 16, 200)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _socket = new GameSocket(_counter);
        _socket.ConnectServer("127.0.0.1", port);
        _server = _listener.AcceptSocket();
        _server.NoDelay = true;

        // A blob of whole frames, written over and over until the benchmark ends.
        var frame = new byte[PayloadSize + 4];
        frame[0] = (byte)((PayloadSize + 2) >> 8);
        frame[1] = (byte)(PayloadSize + 2);
        frame[2] = 0x03;
        frame[3] = 0xE9;
        var blob = Enumerable.Repeat(frame, 64 * 1024 / frame.Length).SelectMany(f => f).ToArray();
        _stop = new CancellationTokenSource();
        var server = _server;
        var token = _stop.Token;
        _flood = Task.Run(async () =>
        {
            try
            {
                while (!token.IsCancellationRequested) await server.SendAsync(blob, SocketFlags.None, token);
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
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long PumpAndDeliver()
    {
        var socket = _socket!;
        var target = _counter.Frames + FramesPerInvoke;
        while (_counter.Frames < target) socket.Pump();
        return _counter.Bytes;
    }

    /// <summary>Stands where the network manager and the script handler stand: takes each message synchronously.</summary>
    private sealed class Counter : INetEventReceiver, INetHandler
    {
        public long Frames;
        public long Bytes;

        public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len)
        {
            if (bytes is null) OnNetEvent(e, pbid, ReadOnlySpan<byte>.Empty, false);
            else OnNetEvent(e, pbid, bytes.AsSpan(0, len), true);
        }

        public void OnNetEvent(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload)
        {
            if (e != NetEvent.Read) return;
            Frames++;
            Bytes += payload.Length + pbid;
        }
    }
}
