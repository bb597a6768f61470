using System.Net;
using System.Net.Sockets;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Net;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>One received event, payload copied.</summary>
public sealed record NetRecord(NetEvent Kind, int Id, byte[]? Payload, int Frame)
{
    public string Text => Payload is null ? string.Empty : System.Text.Encoding.UTF8.GetString(Payload);
}

/// <summary>A handler that records everything it is given, with the frame it arrived in.</summary>
public sealed class RecordingHandler : INetHandler
{
    public List<NetRecord> Events { get; } = new();

    public Action<NetRecord>? OnRecord { get; set; }

    public void OnNetEvent(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload)
    {
        var record = new NetRecord(e, pbid, hasPayload ? payload.ToArray() : null, Time.frameCount);
        Events.Add(record);
        OnRecord?.Invoke(record);
    }

    public IEnumerable<NetRecord> Of(NetEvent kind) => Events.Where(r => r.Kind == kind);
}

/// <summary>A TCP server on 127.0.0.1 that accepts connections and sends exactly the bytes a test gives it.</summary>
public sealed class TestPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();

    public TestPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var socket = await _listener.AcceptSocketAsync(cts.Token);
        socket.NoDelay = true;
        lock (_accepted) _accepted.Add(socket);
        return socket;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes from <paramref name="socket"/>.</summary>
    public static async Task<byte[]> ReadExactlyAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var got = 0;
        while (got < count)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, cts.Token);
            if (n == 0) throw new IOException("peer closed early");
            got += n;
        }
        return buffer;
    }

    /// <summary>
    /// A port that refuses connections: bound but never listening, and held until the socket is disposed, so
    /// no other test can take it in between.
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
        {
            foreach (var s in _accepted) s.Dispose();
        }
    }
}

public static class NetTestKit
{
    /// <summary>Steps frames, letting real time pass for I/O, until <paramref name="condition"/> holds.</summary>
    public static async Task PumpUntil(EngineTestHost host, Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            host.Step();
            await Task.Delay(1);
        }
    }

    /// <summary>Steps a few frames with real time between them, for "nothing more happens" checks.</summary>
    public static async Task PumpFor(EngineTestHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            await Task.Delay(2);
        }
    }

    public static byte[] Frame(int id, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 4];
        var length = payload.Length + 2;
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        frame[2] = (byte)(id >> 8);
        frame[3] = (byte)id;
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }
}
