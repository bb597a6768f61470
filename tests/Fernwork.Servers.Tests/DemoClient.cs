using System.Net.Sockets;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;
using Google.Protobuf;

namespace Fernwork.Servers.Tests;

/// <summary>A raw TCP client speaking the frame format, for driving the game server in tests.</summary>
internal sealed class DemoClient : IAsyncDisposable
{
    // Guards against a hung test only; no test relies on how long anything takes.
    private static readonly TimeSpan s_Guard = TimeSpan.FromSeconds(10);

    private readonly TcpClient m_Tcp;
    private readonly NetworkStream m_Stream;

    private DemoClient(TcpClient tcp)
    {
        m_Tcp = tcp;
        m_Stream = tcp.GetStream();
    }

    public uint PlayerId { get; private set; }

    /// <param name="from">A local address to connect from (any of 127.0.0.0/8 works on loopback), to play a second machine.</param>
    public static async Task<DemoClient> ConnectAsync(string host, int port, System.Net.IPAddress? from = null)
    {
        var tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
        tcp.NoDelay = true;
        await tcp.ConnectAsync(host, port).WaitAsync(s_Guard);
        return new DemoClient(tcp);
    }

    public static async Task<DemoClient> LoginAsync(GameServer server, string name, System.Net.IPAddress? from = null)
    {
        var client = await ConnectAsync(server.Host, server.Port, from);
        await client.SendAsync(MsgId.LoginReq, new LoginReq { Name = name });
        var ack = LoginAck.Parser.ParseFrom(await client.ExpectAsync(MsgId.LoginAck));
        client.PlayerId = ack.PlayerId;
        client.LastLogin = ack;
        return client;
    }

    public LoginAck? LastLogin { get; private set; }

    public Task SendAsync(MsgId id, IMessage? message) => SendRawAsync(FrameCodec.Encode((int)id, message));

    public async Task SendRawAsync(byte[] bytes) => await m_Stream.WriteAsync(bytes).AsTask().WaitAsync(s_Guard);

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<(MsgId Id, byte[] Payload)?> ReceiveAsync()
    {
        using var cts = new CancellationTokenSource(s_Guard);
        var header = new byte[FrameCodec.HeaderSize];
        try
        {
            var got = await m_Stream.ReadAtLeastAsync(header, header.Length, false, cts.Token);
            if (got < header.Length)
            {
                return null;
            }

            var (length, id) = FrameCodec.ReadHeader(header);
            var payload = new byte[length - FrameCodec.MinLength];
            got = await m_Stream.ReadAtLeastAsync(payload, payload.Length, false, cts.Token);
            return got < payload.Length ? null : ((MsgId)id, payload);
        }
        catch (IOException)
        {
            // A reset counts as closed.
            return null;
        }
    }

    public async Task<byte[]> ExpectAsync(MsgId id)
    {
        var frame = await ReceiveAsync();
        Assert.True(frame is not null, $"connection closed while waiting for {id}");
        Assert.Equal(id, frame.Value.Id);
        return frame.Value.Payload;
    }

    /// <summary>Reads until the server closes; returns the frames seen on the way.</summary>
    public async Task<List<MsgId>> ReadUntilClosedAsync()
    {
        var seen = new List<MsgId>();
        while (await ReceiveAsync() is { } frame)
        {
            seen.Add(frame.Id);
        }

        return seen;
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stream.DisposeAsync();
        m_Tcp.Dispose();
    }
}
