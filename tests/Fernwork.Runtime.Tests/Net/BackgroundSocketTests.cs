using System.Text;
using Fernwork.Runtime.Net;
using static Fernwork.Runtime.Tests.Net.NetTestKit;
using EngineApplication = Fernwork.Engine.Platform.Application;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>The game socket across a trip to the background: kept by default, lost after a long trip when the setting says so.</summary>
public sealed class BackgroundSocketTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly TestPeer _peer = new();
    private readonly NetworkManager _net;
    private readonly RecordingHandler _handler = new();

    public BackgroundSocketTests()
    {
        _net = new GameObject("Net").AddComponent<NetworkManager>();
        _net.RegisterLuaFunction(_handler);
    }

    public void Dispose()
    {
        _net.Close();
        _peer.Dispose();
        EngineApplication.ResetForTests();
        DeploymentSettings.Reload();
        _host.Dispose();
    }

    private async Task ConnectAsync()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        await _peer.AcceptAsync();
        await PumpUntil(_host.Engine, () => _handler.Events.Count > 0, "the connect event");
        Assert.Equal(NetEvent.Connect, _handler.Events[0].Kind);
    }

    [Theory]
    [InlineData(0, 0.0, false)] // the default keeps the socket whatever the trip
    [InlineData(5, 0.0, false)] // a short trip keeps it
    [InlineData(1, 1.1, true)] // a trip of the setting or longer loses it
    public async Task A_trip_to_the_background_keeps_or_loses_the_socket(int setting, double away, bool lost)
    {
        DeploymentSettings.Current = new DeploymentSettings { BackgroundSocketSeconds = setting };
        await ConnectAsync();
        EngineApplication.SetInBackground(true);
        if (away > 0) await Task.Delay(TimeSpan.FromSeconds(away));
        EngineApplication.SetInBackground(false);
        _host.Engine.Step(3);
        if (lost)
        {
            Assert.Null(_net.m_Socket);
            var e = Assert.Single(_handler.Events, x => x.Kind == NetEvent.Exception);
            Assert.Equal(NetworkManager.LostInBackground, Encoding.UTF8.GetString(e.Payload!));
            Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("lost after") && l.Text.Contains("in the background"));
        }
        else
        {
            Assert.NotNull(_net.m_Socket);
            Assert.DoesNotContain(_handler.Events, x => x.Kind == NetEvent.Exception);
        }
    }
}
