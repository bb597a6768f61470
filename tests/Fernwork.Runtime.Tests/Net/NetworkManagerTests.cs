using System.Net;
using System.Net.Sockets;
using System.Text;
using Fernwork.Runtime.Net;
using static Fernwork.Runtime.Tests.Net.NetTestKit;

namespace Fernwork.Runtime.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly TestPeer _peer = new();
    private readonly NetworkManager _net;
    private readonly RecordingHandler _handler = new();

    public NetworkManagerTests()
    {
        _net = new GameObject("Net").AddComponent<NetworkManager>();
        _net.RegisterLuaFunction(_handler);
    }

    public void Dispose()
    {
        _net.Close();
        _peer.Dispose();
        _host.Dispose();
    }

    private async Task<Socket> ConnectAsync()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var server = await _peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");
        Assert.Equal(new NetRecord(NetEvent.Connect, 0, null, _handler.Events[0].Frame), _handler.Events[0]);
        return server;
    }

    [Fact]
    public async Task Delivers_a_message_without_payload_as_two_arguments()
    {
        var server = await ConnectAsync();
        await server.SendAsync(new byte[] { 0x00, 0x02, 0x00, 0x07 });
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 2, "the empty message");
        Assert.Equal((NetEvent.Read, 7, (byte[]?)null), (_handler.Events[1].Kind, _handler.Events[1].Id, _handler.Events[1].Payload));
        Assert.Equal(Instance(), _net);
    }

    private static NetworkManager? Instance() => NetworkManager.Instance;

    /// <summary>A message's arrival is stamped at the socket: a frame handled late still tells when it came.</summary>
    [Fact]
    public async Task A_message_tells_when_it_reached_the_socket_not_when_the_frame_loop_got_to_it()
    {
        var server = await ConnectAsync();
        _host.Engine.Step(); // the pump leaves a read waiting for the server
        double stampedAt = -1;
        _handler.OnRecord = r => { if (r.Kind == NetEvent.Read) stampedAt = _net.ReceivedAt; };
        var sent = NetworkManager.Clock();
        await server.SendAsync(Frame(4, "pong"u8));
        await Task.Delay(300); // no frame runs meanwhile
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 2, "the message");
        var handled = NetworkManager.Clock();
        Assert.InRange(stampedAt, sent, sent + 0.2);
        Assert.True(handled - stampedAt >= 0.25, $"arrived {stampedAt - sent:F3} s after sending, handled {handled - sent:F3} s after");
    }

    [Fact]
    public async Task Connects_to_a_literal_IPv6_address()
    {
        using var peer = new TestPeer(System.Net.IPAddress.IPv6Loopback);
        _net.ConnectServer("::1", peer.Port);
        await peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");
        Assert.Equal(NetEvent.Connect, _handler.Events[0].Kind);
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, _net.m_Socket!.m_Client!.Client.AddressFamily);
    }

    [Fact]
    public async Task A_host_name_uses_only_its_first_address()
    {
        var first = (await System.Net.Dns.GetHostAddressesAsync("localhost"))[0];
        using var peer = new TestPeer(first);
        _net.ConnectServer("localhost", peer.Port);
        await peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");
        Assert.Equal(NetEvent.Connect, _handler.Events[0].Kind);
        Assert.Equal(first.AddressFamily, _net.m_Socket!.m_Client!.Client.AddressFamily);
    }

    [Fact]
    public async Task Ids_and_lengths_above_0x7FFF_are_unsigned()
    {
        var server = await ConnectAsync();
        var payload = new byte[0x8001 - 2];
        new Random(5).NextBytes(payload);
        await server.SendAsync(Frame(0xFFFF, payload));
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 2, "the large message");
        Assert.Equal(65535, _handler.Events[1].Id);
        Assert.Equal(payload, _handler.Events[1].Payload);
    }

    [Fact]
    public async Task Three_frames_in_one_read_arrive_in_order_within_one_frame()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var server = await _peer.AcceptAsync();
        // Sent before the first read starts, so that read finds all three.
        await server.SendAsync(Frame(1, "a"u8).Concat(Frame(2, ""u8)).Concat(Frame(3, "ccc"u8)).ToArray());
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 4, "three messages");
        var reads = _handler.Of(NetEvent.Read).ToList();
        Assert.Equal([1, 2, 3], reads.Select(r => r.Id));
        Assert.Equal(["a", "", "ccc"], reads.Select(r => r.Text));
        Assert.Null(reads[1].Payload);
        Assert.Single(reads.Select(r => r.Frame).Distinct());
    }

    [Fact]
    public async Task A_burst_larger_than_one_small_read_arrives_whole_and_in_order_within_one_frame()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var server = await _peer.AcceptAsync();
        // 2,000 different 16-byte payloads (40 KB): far more than 2 KiB, far less than one read may take.
        var burst = Enumerable.Range(0, 2000).SelectMany(i => Frame(i, Encoding.ASCII.GetBytes($"payload {i,8}"))).ToArray();
        await server.SendAsync(burst);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_net.m_Socket!.m_Client!.Available < burst.Length)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the burst never arrived");
            await Task.Delay(1);
        }
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 2001, "the burst");
        var reads = _handler.Of(NetEvent.Read).ToList();
        Assert.Equal(Enumerable.Range(0, 2000), reads.Select(r => r.Id));
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => $"payload {i,8}"), reads.Select(r => r.Text));
        Assert.Single(reads.Select(r => r.Frame).Distinct());
    }

    [Fact]
    public async Task A_frame_split_one_byte_per_read_is_delivered_after_its_last_byte()
    {
        var server = await ConnectAsync();
        var frame = Frame(0x1234, "xyz"u8);
        var socket = _net.m_Socket!;
        for (var i = 0; i < frame.Length; i++)
        {
            await server.SendAsync(frame.AsMemory(i, 1));
            var expected = i + 1;
            // Arrived and handled by a pump (its read event consumed); the next read may already be waiting.
            await PumpUntil(_host.Engine, () => Handled(socket, expected) || _handler.Events.Count > 1, "byte " + i);
            if (i < frame.Length - 1) Assert.Single(_handler.Events);
        }
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 2, "the split message");
        Assert.Equal((0x1234, "xyz"), (_handler.Events[1].Id, _handler.Events[1].Text));
    }

    private static bool Handled(GameSocket socket, int bytes)
    {
        lock (socket) return socket.m_BufferRightPos == bytes && socket.m_Events.Count == 0;
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x01)]
    public async Task A_length_below_two_fails_and_leaves_the_bytes_at_the_head(byte length)
    {
        var server = await ConnectAsync();
        await server.SendAsync(Frame(9, "ok"u8).Concat(new byte[] { 0x00, length, 0x00, 0x05 }).ToArray());
        await PumpUntil(_host.Engine, () => _handler.Of(NetEvent.Exception).Any(), "the failure");
        Assert.Equal((9, "ok"), (_handler.Events[1].Id, _handler.Events[1].Text));
        Assert.Equal("msglen < 2", _handler.Of(NetEvent.Exception).First().Text);
        var socket = _net.m_Socket!;
        Assert.False(socket.m_Connected);
        Assert.Equal(new byte[] { 0x00, length }, socket.m_Buffer.AsSpan(socket.m_BufferLeftPos, 2).ToArray());
    }

    [Fact]
    public async Task Refused_connection_reports_the_exception_text()
    {
        using var refusing = TestPeer.RefusingPort(out var port);
        _net.ConnectServer("127.0.0.1", port);
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the failure");
        var failure = Assert.Single(_handler.Events);
        Assert.Equal(NetEvent.Exception, failure.Kind);
        Assert.Contains("SocketException", failure.Text);
    }

    [Fact]
    public async Task Unresolvable_host_name_reports_a_failure()
    {
        // Answered in-process as a resolver answers an unknown name: no query leaves the machine.
        var resolve = GameSocket.ResolveHost;
        GameSocket.ResolveHost = name => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        try
        {
            _net.ConnectServer("no-such-host.invalid", 1);
            await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the DNS failure");
        }
        finally
        {
            GameSocket.ResolveHost = resolve;
        }
        var failure = Assert.Single(_handler.Events);
        Assert.Equal(NetEvent.Exception, failure.Kind);
        Assert.Contains("SocketException", failure.Text);
    }

    [Fact]
    public async Task Server_closing_is_reported_at_once_after_what_it_sent()
    {
        var server = await ConnectAsync();
        await server.SendAsync(Frame(4, "bye"u8).Concat(Frame(5, ""u8)).ToArray());
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        // No send is needed: the closed read alone reports it, within a few frames.
        await PumpUntil(_host.Engine, () => _handler.Of(NetEvent.Exception).Any(), "the close", seconds: 5);
        Assert.Equal([(NetEvent.Read, 4, "bye"), (NetEvent.Read, 5, ""), (NetEvent.Exception, 0, GameSocket.ClosedByServer)],
            _handler.Events.Skip(1).Select(r => (r.Kind, r.Id, r.Text)));
        Assert.False(_net.m_Socket!.m_Connected);
        await PumpFor(_host.Engine, 10);
        Assert.Single(_handler.Of(NetEvent.Exception));
    }

    [Fact]
    public async Task A_burst_of_many_reads_arrives_within_one_frame()
    {
        var server = await ConnectAsync();
        // 100 KB: more than one read of the largest size, waiting when the frame's pump runs.
        var burst = Enumerable.Range(0, 5_000).SelectMany(i => Frame(i & 0xFFFF, Encoding.ASCII.GetBytes($"payload {i,8}"))).ToArray();
        var send = server.SendAsync(burst);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The read already outstanding may hold up to one read's worth; the rest waits in the kernel.
        while (!send.IsCompleted || _net.m_Socket!.m_Client!.Available < burst.Length - GameSocket.MaxReadSize)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the burst never arrived");
            await Task.Delay(1);
        }
        // What is measured is the reading, not the delivery budget, which a loaded machine can spend first.
        var budget = GameSocket.DeliveryBudget;
        GameSocket.DeliveryBudget = TimeSpan.FromSeconds(10);
        try
        {
            await PumpUntil(_host.Engine, () => _handler.Events.Count == 5_001, "the burst");
        }
        finally
        {
            GameSocket.DeliveryBudget = budget;
        }
        var reads = _handler.Of(NetEvent.Read).ToList();
        Assert.Equal(Enumerable.Range(0, 5_000).Select(i => $"payload {i,8}"), reads.Select(r => r.Text));
        Assert.Single(reads.Select(r => r.Frame).Distinct());
    }

    [Fact]
    public async Task Send_frames_with_a_length_that_counts_the_id()
    {
        var server = await ConnectAsync();
        _net.Send(1001, "abc"u8);
        _net.Send(7, Array.Empty<byte>());
        _net.Send(0xFFFF, new byte[] { 0x80 });
        var bytes = await TestPeer.ReadExactlyAsync(server, 7 + 4 + 5);
        Assert.Equal(
            new byte[] { 0x00, 0x05, 0x03, 0xE9, 0x61, 0x62, 0x63, 0x00, 0x02, 0x00, 0x07, 0x00, 0x03, 0xFF, 0xFF, 0x80 },
            bytes);
    }

    [Fact]
    public async Task Send_while_not_connected_drops_silently()
    {
        _net.Send(1, "lost"u8);
        _net.Close();
        _net.ConnectServer("127.0.0.1", _peer.Port);
        _net.Send(2, "too early"u8);
        var server = await _peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");
        _net.Close();
        _net.Close();
        _net.Send(3, "after close"u8);
        // The only thing the server ever sees is the end of the stream.
        Assert.Equal(0, await server.ReceiveAsync(new byte[16]).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Send_rejects_what_a_frame_cannot_carry()
    {
        await ConnectAsync();
        Assert.Throws<ArgumentOutOfRangeException>(() => _net.Send(65536, "x"u8));
        Assert.Throws<ArgumentOutOfRangeException>(() => _net.Send(-1, "x"u8));
        Assert.Throws<ArgumentOutOfRangeException>(() => _net.Send(1, new byte[NetworkManager.MaxPayload + 1]));
    }

    [Fact]
    public async Task Two_connects_in_one_frame_deliver_only_the_second_sockets_events()
    {
        using var other = new TestPeer();
        _net.ConnectServer("127.0.0.1", other.Port);
        var first = _net.m_Socket!;
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var firstServer = await other.AcceptAsync();
        var secondServer = await _peer.AcceptAsync();
        await firstServer.SendAsync(Frame(1, "old"u8));
        await secondServer.SendAsync(Frame(2, "new"u8));
        await PumpUntil(_host.Engine, () => _handler.Events.Count >= 2, "the second socket");
        await PumpFor(_host.Engine, 10);
        Assert.True(first.IsDisposed);
        Assert.Equal([(NetEvent.Connect, 0), (NetEvent.Read, 2)], _handler.Events.Select(e => (e.Kind, e.Id)));
    }

    [Fact]
    public async Task A_throwing_handler_is_logged_and_the_next_frame_still_arrives()
    {
        var server = await ConnectAsync();
        _handler.OnRecord = r =>
        {
            if (r.Id == 1) throw new InvalidOperationException("script failed");
        };
        await server.SendAsync(Frame(1, "x"u8).Concat(Frame(2, "y"u8)).ToArray());
        await PumpUntil(_host.Engine, () => _handler.Events.Count == 3, "both messages");
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("script failed"));
    }

    [Fact]
    public async Task A_handler_may_reply_and_reconnect_from_inside_the_pump()
    {
        var server = await ConnectAsync();
        _handler.OnRecord = r =>
        {
            if (r.Kind == NetEvent.Read) _net.Send(r.Id + 1, r.Payload);
        };
        await server.SendAsync(Frame(10, "ping"u8));
        var reply = TestPeer.ReadExactlyAsync(server, 8);
        await PumpUntil(_host.Engine, () => reply.IsCompleted, "the reply");
        Assert.Equal(Frame(11, "ping"u8), await reply);

        _handler.OnRecord = r =>
        {
            if (r.Id == 20) _net.ConnectServer("127.0.0.1", _peer.Port);
        };
        await server.SendAsync(Frame(20, ""u8).Concat(Frame(21, ""u8)).ToArray());
        var accept = _peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => accept.IsCompleted && _handler.Of(NetEvent.Connect).Count() == 2, "the new connection");
        // Frame 21 came after the switch, from the replaced socket: never delivered.
        Assert.DoesNotContain(_handler.Events, e => e.Id == 21);
    }

    [Fact]
    public void Destroying_the_component_closes_the_socket()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var socket = _net.m_Socket!;
        EngineObject.DestroyImmediate(_net.gameObject);
        Assert.True(socket.IsDisposed);
        Assert.True(NetworkManager.Instance == null);
    }
}
