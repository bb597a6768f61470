using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Fernwork.Servers.Demo;

namespace Fernwork.Servers.Tests;

public sealed class LocalServersTests
{
    [Fact]
    public async Task A_client_finds_every_server_through_the_configuration_alone()
    {
        using var temp = new TempFolder();
        var version = """{"limitver":1,"enginever":1,"resver":2,"updatever":0,"cheatrate":100}"""u8.ToArray();
        temp.Write("tree/rq5_test/android/version.json", version);
        var configFile = temp.Write("game-config.json", """{"serverName":"演示服","gameServerPort":1}"""u8.ToArray());

        using var http = new HttpClient();
        int[] ports;
        await using (var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = temp.Combine("tree"),
            MediaRoot = temp.Combine("media"),
            ConfigFile = configFile,
            ConfigOverrides = new Dictionary<string, JsonNode?> { ["motd"] = "hi" },
        }, TestLogging.Factory))
        {
            var config = JsonNode.Parse(await http.GetStringAsync(servers.GameConfigUrl(2) + "?ran=42"))!.AsObject();
            Assert.Equal("演示服", (string?)config["serverName"]);
            Assert.Equal("hi", (string?)config["motd"]);
            Assert.Equal(servers.GameServerPort, (int?)config["gameServerPort"]);

            var updateUrl = (string)config["resourceUpdateUrl"]!;
            Assert.EndsWith("/", updateUrl);
            Assert.Equal(version, await http.GetByteArrayAsync(updateUrl + "rq5_test/android/version.json?ran=7"));

            await using (var client = await DemoClient.ConnectAsync((string)config["gameServerHost"]!,
                             (int)config["gameServerPort"]!))
            {
                await client.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 1 });
                await client.ExpectAsync(MsgId.HeartbeatAck);
            }

            using var upload = await http.PutAsync((string)config["mediaUrl"]! + "upload/v.mp3",
                new ByteArrayContent(MediaFixtures.Wav(64)));
            Assert.Equal(HttpStatusCode.Created, upload.StatusCode);

            ports = [servers.ConfigBaseAddress.Port, servers.ResourceUpdateUrl.Port, servers.GameServerPort,
                servers.MediaUrl.Port];
            Assert.Equal(4, ports.Distinct().Count());
        }

        // Stopped means the ports are free again.
        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
        }
    }

    [Fact]
    public async Task Bad_options_fail_clearly_before_any_server_starts()
    {
        using var temp = new TempFolder();
        var broken = temp.Write("broken.json", "{ nope"u8.ToArray());
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = temp.Path,
            MediaRoot = temp.Combine("media"),
            ConfigFile = broken,
        }, TestLogging.Factory));
        Assert.Contains("broken.json", ex.Message);

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = temp.Combine("missing"),
            MediaRoot = temp.Combine("media"),
        }, TestLogging.Factory));
    }

    [Fact]
    public async Task A_taken_port_is_a_clear_error()
    {
        using var temp = new TempFolder();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        foreach (var options in new[]
                 {
                     new LocalServersOptions { ReleaseRoot = temp.Path, MediaRoot = temp.Combine("m"), GamePort = port },
                     new LocalServersOptions { ReleaseRoot = temp.Path, MediaRoot = temp.Combine("m"), ConfigPort = port },
                 })
        {
            var ex = await Assert.ThrowsAnyAsync<IOException>(() => LocalServers.StartAsync(options, TestLogging.Factory));
            Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), ex.Message);
        }
    }
}
