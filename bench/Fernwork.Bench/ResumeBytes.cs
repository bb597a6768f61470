using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Servers.Update;
using Microsoft.Extensions.Logging.Abstractions;

namespace Fernwork.Bench;

/// <summary>
/// Bytes on the wire for an interrupted and resumed update: `resume-bytes PACKAGE [MB] [PERCENT] [RATE]`.
/// A headless client downloads one file of MB megabytes (100) from the embedded update server
/// through a relay that counts every byte the server sends; at PERCENT (60) of the file the client
/// is torn down mid-transfer (its scene destroyed, as a killed client's requests stop), then a new
/// boot over the same folders finishes the update. Prints the bytes sent against the file's size.
/// RATE (for example 20MB/s) serves at a network's pace; without it the loopback outruns the client,
/// whose socket buffers then hold megabytes that a cut throws away.
/// </summary>
internal static class ResumeBytes
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 2 || args[0] != "resume-bytes") return false;
        var package = args[1];
        var megabytes = args.Length > 2 ? int.Parse(args[2]) : 100;
        var percent = args.Length > 3 ? int.Parse(args[3]) : 60;
        var rate = args.Length > 4 ? Fernwork.Servers.Hosting.NetworkThrottle.ParseRate(args[4]) : 0;
        Run(package, megabytes * 1_000_000L, percent / 100f, rate);
        return true;
    }

    private static void Run(string package, long size, float cutAt, long rate)
    {
        var root = Path.Combine(Path.GetTempPath(), "fernwork-resume-bench-" + Guid.NewGuid().ToString("N"));
        var cdn = Path.Combine(root, "rq5_test", "android");
        Directory.CreateDirectory(Path.Combine(cdn, "assetbundles"));
        var bytes = new byte[size];
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(cdn, "assetbundles", "big"), bytes);
        var list = new JsonFileInfo();
        list.bundleList.Add(new JsonBundleInfo { name = "assetbundles/big", size = size, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        bytes = [];
        File.WriteAllText(Path.Combine(cdn, "files_2.json"), JsonRecordIO.ToJson(list));
        File.WriteAllText(Path.Combine(cdn, "version.json"), """{"limitver":1,"enginever":1,"resver":2,"updatever":0,"cheatrate":100}""");
        File.WriteAllText(Path.Combine(cdn, "onlineupdate.txt"), "-- nothing");

        var server = UpdateServer.StartAsync(new UpdateServerOptions { ReleaseRoot = root, Throttle = rate > 0 ? new Fernwork.Servers.Hosting.NetworkThrottle(rate, TimeSpan.Zero) : null }, NullLoggerFactory.Instance).GetAwaiter().GetResult();
        using var relay = new CountingRelay(server.Port);
        // The configuration is a static file of the same tree, so every request goes through the relay.
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "a.json"), $$"""{"resourceUpdateUrl":"{{relay.BaseUrl}}","gameServerPort":1}""");

        using var host = new EngineTestHost();
        Log.FilterLogType = LogType.Error;
        var packaged = Application.streamingAssetsPath;
        DataFolders.CopyTree(package, packaged);
        File.WriteAllText(packaged + "/data/version.json", """{"enginever":1,"resver":1}""");
        File.WriteAllText(packaged + "/data/files.json", """{"bundleList":[]}""");
        // The trees here are not signed: the package says so, as one built with --unsigned does (files are still hashed and checked).
        File.WriteAllText(Path.Combine(packaged, "release.pub"), "unsigned\n");
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), $$"""{"gameConfigUrl1":"{{relay.BaseUrl}}config/a.json"}""");
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", "1");

        var progress = 0f;
        GameManager.ProgressShown += (_, p) => progress = p;
        StartupScene.Create(DeploymentSettings.Current);
        while (progress < cutAt)
        {
            if (GameManager.Instance is not { } gm || gm.m_InitFail) throw new InvalidOperationException("the first boot failed before the cut");
            host.Step();
        }
        Scene.Clear();
        // Let the aborted transfer wind down before the second boot counts anything.
        Thread.Sleep(500);
        var first = relay.SentToClient;
        GameConst.ResetForTests();
        progress = 0;
        StartupScene.Create(DeploymentSettings.Current);
        var list2 = GameConst.DataPath + "/files.json";
        while (!File.Exists(list2))
        {
            if (GameManager.Instance is not { } gm || gm.m_InitFail) throw new InvalidOperationException("the resumed boot failed: " + string.Join(" | ", host.Logs.Select(l => l.Text)));
            host.Step();
        }
        var total = relay.SentToClient;
        Console.WriteLine($"file {size:N0} bytes served {(rate > 0 ? $"at {rate / 1024 / 1024} MiB/s" : "at loopback speed")}, cut at {cutAt:P0} of the download, then resumed by a second boot");
        Console.WriteLine($"  sent before the cut        {first,15:N0} bytes  (what was still in socket buffers at the cut is lost)");
        Console.WriteLine($"  sent to the second boot    {total - first,15:N0} bytes");
        Console.WriteLine($"  sent in all (both boots)   {total,15:N0} bytes  (records and headers included)");
        Console.WriteLine($"  ratio to the file          {(double)total / size,15:F3}  (goal <= 1.05)");
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, true);
    }

    /// <summary>A loopback TCP relay to a port, counting the bytes that come back from it.</summary>
    private sealed class CountingRelay : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _target;
        private long _sent;

        public CountingRelay(int target)
        {
            _target = target;
            _listener.Start();
            _ = AcceptAsync();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public long SentToClient => Interlocked.Read(ref _sent);

        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is ObjectDisposedException or SocketException)
                {
                    return;
                }
                _ = RelayAsync(client);
            }
        }

        private async Task RelayAsync(TcpClient client)
        {
            using var _ = client;
            using var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target);
                var up = Pump(client.GetStream(), server.GetStream(), null);
                var down = Pump(server.GetStream(), client.GetStream(), n => Interlocked.Add(ref _sent, n));
                await Task.WhenAny(up, down);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        private static async Task Pump(NetworkStream from, NetworkStream to, Action<int>? count)
        {
            var buffer = new byte[65536];
            try
            {
                int n;
                while ((n = await from.ReadAsync(buffer)) > 0)
                {
                    await to.WriteAsync(buffer.AsMemory(0, n));
                    count?.Invoke(n);
                }
                to.Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
