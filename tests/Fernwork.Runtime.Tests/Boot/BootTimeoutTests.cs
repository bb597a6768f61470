using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class BootTimeoutTests
{
    /// <summary>Accepts connections on 127.0.0.1 and never answers them.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = [];
        private readonly CancellationTokenSource _stop = new();

        public SilentServer()
        {
            _listener.Start();
            _ = AcceptAll();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/a.json";

        public int Accepted
        {
            get
            {
                lock (_held) return _held.Count;
            }
        }

        private async Task AcceptAll()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_held) _held.Add(client);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }

    [Fact]
    public async Task A_silent_config_server_times_out_on_the_wall_clock_and_is_retried_on_the_game_clock_while_boot_frames_run_unpaced()
    {
        await using var f = new BootFixture();
        using var silent = new SilentServer();
        Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, silent.Url);
        var timeout = GameManager.ConfigTimeout;
        GameManager.ConfigTimeout = 1;
        var host = f.Host.Engine.Host;
        host.PaceToRealTime = true;
        host.Unpaced = () => GameManager.Instance?.IsBooting == true;
        try
        {
            var frames = Time.frameCount;
            var gameClock = Time.time;
            var watch = Stopwatch.StartNew();
            Assert.False(f.Boot(TimeSpan.FromSeconds(60)));
            // Three attempts, each timed out after one second of wall-clock time however many frames ran
            // meanwhile (a paced boot would have run about 180), and one second of game clock apart.
            Assert.InRange(watch.Elapsed.TotalSeconds, 2.8, 30);
            Assert.True(Time.time - gameClock >= 2f, $"{Time.time - gameClock} s of game clock");
            Assert.True(Time.frameCount - frames > 360, $"{Time.frameCount - frames} frames");
            Assert.Equal(3, silent.Accepted);
            Assert.Equal(2, f.Progress.Count(p => p.Text == "获取游戏配置失败，正在重试"));
            Assert.Equal("获取游戏配置失败", f.Progress[^1].Text);
            Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("GetGameConfig failed:> error=Request timeout", StringComparison.Ordinal));
        }
        finally
        {
            GameManager.ConfigTimeout = timeout;
        }
    }
}
