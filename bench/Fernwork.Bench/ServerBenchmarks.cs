/*
 * Measures the local update and game servers with plain clients. Setup writes the update files,
 * starts both servers and logs one TCP connection in, which the two game benchmarks then share.
 * ReadFrameAsync is the only reader of that connection, and it uses shared buffers. Each benchmark
 * must therefore read exactly as many replies as it causes, or the next one starts on a stale
 * frame.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;
using Fernwork.Servers.Update;
using Microsoft.Extensions.Logging.Abstractions;

namespace Fernwork.Bench;

/// <summary>
/// The local servers over loopback: a plain HttpClient loop over 200 update files of 64 KiB (the
/// baseline the client's hot update is measured against) and game-server request round trips.
/// </summary>
[MemoryDiagnoser]
public class ServerBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 64 * 1024;
    private const int RoundTrips = 1000;

    private string _root = "";
    private UpdateServer? _update;
    private GameServer? _game;
    private HttpClient? _http;
    private TcpClient? _tcp;
    private NetworkStream? _stream;
    private readonly byte[] _header = new byte[FrameCodec.HeaderSize];
    /// <summary>
    /// Reused for each reply. A body above 1,024 bytes would make the slice in ReadFrameAsync
    /// throw, so larger messages need a larger buffer.
    /// </summary>
    private readonly byte[] _payload = new byte[1024];
    private byte[] _heartbeat = [];
    private byte[] _chat = [];

    [GlobalSetup]
    public async Task Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "fw-bench-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(_root, "rq5_test", "android", "assetbundles");
        Directory.CreateDirectory(folder);
        var random = new Random(1);
        var data = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            // The buffer is refilled for each file, which works because the write is awaited
            // before the next turn.
            random.NextBytes(data);
            await File.WriteAllBytesAsync(Path.Combine(folder, $"b{i}.ab"), data);
        }

        _update = await UpdateServer.StartAsync(new UpdateServerOptions { ReleaseRoot = _root }, NullLoggerFactory.Instance);
        _game = GameServer.Start(new GameServerOptions(), NullLoggerFactory.Instance);
        _http = new HttpClient();

        // NoDelay sends small requests at once; otherwise Nagle's algorithm could hold them back
        // and distort the round-trip times.
        _tcp = new TcpClient { NoDelay = true };
        await _tcp.ConnectAsync(_game.Host, _game.Port);
        _stream = _tcp.GetStream();
        // The login reply is read here, so the first timed read does not take it for a heartbeat
        // or chat answer.
        await _stream.WriteAsync(FrameCodec.Encode((int)MsgId.LoginReq, new LoginReq { Name = "bench" }));
        await ReadFrameAsync();
        // Both requests are encoded once, which keeps encoding out of the timings.
        _heartbeat = FrameCodec.Encode((int)MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 1 });
        _chat = FrameCodec.Encode((int)MsgId.ChatReq, new ChatReq { Text = "你好，这是一条普通长度的聊天消息 #1" });
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The clients close before the servers stop, and the folder is deleted only when the
        // update server no longer serves from it.
        _tcp?.Dispose();
        _http?.Dispose();
        if (_game is not null)
        {
            await _game.DisposeAsync();
        }

        if (_update is not null)
        {
            await _update.DisposeAsync();
        }

        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "200 update files of 64 KiB, one at a time")]
    public async Task<long> UpdateFiles()
    {
        long total = 0;
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = await _http!.GetByteArrayAsync(new Uri(_update!.BaseAddress, $"rq5_test/android/assetbundles/b{i}.ab"));
            total += bytes.Length;
        }

        return total;
    }

    [Benchmark(Description = "1000 heartbeat round trips")]
    public async Task HeartbeatRoundTrips()
    {
        // Each reply is awaited before the next request, so this measures latency, with one
        // request in flight at a time.
        for (var i = 0; i < RoundTrips; i++)
        {
            await _stream!.WriteAsync(_heartbeat);
            await ReadFrameAsync();
        }
    }

    [Benchmark(Description = "1000 chat lines, pipelined, echoes read back")]
    public async Task PipelinedChat()
    {
        // Sending runs beside the reading below. If all 1000 lines were written first, unread
        // echoes could fill the socket buffers and stall both sides. One writer and one reader may
        // use a NetworkStream at the same time.
        var send = Task.Run(async () =>
        {
            for (var i = 0; i < RoundTrips; i++)
            {
                await _stream!.WriteAsync(_chat);
            }
        });
        for (var i = 0; i < RoundTrips; i++)
        {
            await ReadFrameAsync();
        }

        // Raises any send error and makes sure no write is still running when the next invocation
        // uses the stream.
        await send;
    }

    private async Task ReadFrameAsync()
    {
        await _stream!.ReadExactlyAsync(_header);
        // The frame's length field also counts MinLength bytes that are not part of the body, so
        // they are subtracted. An empty body gives a zero-length read, which returns at once.
        var (length, _) = FrameCodec.ReadHeader(_header);
        await _stream.ReadExactlyAsync(_payload.AsMemory(0, length - FrameCodec.MinLength));
    }
}
