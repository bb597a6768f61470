using Fernwork.Runtime.Net;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>A peer that never reads cannot make the client queue writes without bound.</summary>
public sealed class SendBufferLimitTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly TestPeer _peer = new();
    private readonly NetworkManager _net;
    private readonly RecordingHandler _handler = new();

    public SendBufferLimitTests()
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

    [Fact]
    public async Task Sending_to_a_peer_that_never_reads_fails_with_send_buffer_full()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        var server = await _peer.AcceptAsync();
        server.ReceiveBufferSize = 4096;
        await NetTestKit.PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");

        var payload = new byte[60 * 1024];
        long sent = 0;
        for (var frame = 0; frame < 400 && !_handler.Of(NetEvent.Exception).Any(); frame++)
        {
            for (var i = 0; i < 20 && _net.m_Socket?.m_Connected == true; i++)
            {
                _net.Send(1, payload);
                sent += payload.Length;
            }
            _host.Engine.Step();
        }

        var failure = Assert.Single(_handler.Of(NetEvent.Exception));
        Assert.Equal(GameSocket.SendBufferFull, failure.Text);
        // Stopped near the cap (4 MB plus what the kernel buffers took), not after 400 frames of 1.2 MB.
        Assert.InRange(sent, GameSocket.SendBufferLimit, 3 * GameSocket.SendBufferLimit);
        GC.KeepAlive(server);
    }
}
