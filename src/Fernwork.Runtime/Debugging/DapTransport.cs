using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Debugging;

/// <summary>
/// The Debug Adapter Protocol's wire: messages framed by a Content-Length header, JSON bodies, over TCP
/// on 127.0.0.1 only. One client at a time; a second connection is closed at once. Reading happens on a
/// background thread that only parses and queues; everything else runs on the main thread. A client
/// that sends an oversized or malformed message, or floods the queue, is dropped.
/// </summary>
internal sealed class DapTransport : IDisposable
{
    public const int MaxMessageBytes = 4 * 1024 * 1024;
    public const int MaxQueuedMessages = 1024;
    private const int MaxHeaderBytes = 1024;

    private readonly TcpListener _listener;
    private readonly BlockingCollection<JsonObject> _inbox = new(new ConcurrentQueue<JsonObject>());
    private readonly object _sendLock = new();
    private readonly Action<string> _log;
    private TcpClient? _client;
    private NetworkStream? _stream;
    private int _seq;
    private int _generation;
    private volatile bool _disposed;

    public DapTransport(int port, Action<string> log)
    {
        _log = log;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "debugger accept" }.Start();
    }

    public int Port { get; }

    public bool HasClient => _stream is not null;

    /// <summary>Counts connections: a message queued for an earlier client is not answered to a later one.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>A connection closed (the client left or was dropped): the session forgets its state.</summary>
    public event Action? Disconnected;

    public bool TryTake(out JsonObject message, int timeoutMs) => _inbox.TryTake(out message!, timeoutMs);

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception) when (_disposed)
            {
                return;
            }
            catch (SocketException e)
            {
                _log($"DEBUGGER: accept failed: {e.Message}");
                continue;
            }
            if (_stream is not null)
            {
                // One client at a time: a second one is told nothing and closed.
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            // A client that stops reading must not hold the main thread: its writes give up and it is dropped.
            client.SendTimeout = 5000;
            _client = client;
            _stream = client.GetStream();
            Interlocked.Increment(ref _generation);
            new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "debugger read" }.Start();
        }
    }

    private void ReadLoop(TcpClient client)
    {
        var stream = client.GetStream();
        try
        {
            while (!_disposed)
            {
                var length = ReadHeader(stream);
                if (length < 0) break;
                var body = new byte[length];
                stream.ReadExactly(body);
                if (JsonNode.Parse(body) is not JsonObject message) throw new InvalidDataException("a message is not a JSON object");
                if (_inbox.Count >= MaxQueuedMessages) throw new InvalidDataException("too many messages waiting");
                _inbox.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or ObjectDisposedException or SocketException or EndOfStreamException)
        {
            if (!_disposed && e is not EndOfStreamException) _log($"DEBUGGER: client dropped: {e.Message}");
        }
        Close(client);
    }

    /// <summary>Reads "Header: value\r\n" lines up to the blank line; returns Content-Length, or -1 at end of stream.</summary>
    private static int ReadHeader(Stream stream)
    {
        var line = new StringBuilder();
        var length = -1;
        var total = 0;
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0) return -1;
            if (++total > MaxHeaderBytes) throw new InvalidDataException("header too long");
            if (b != '\n')
            {
                if (b != '\r') line.Append((char)b);
                continue;
            }
            if (line.Length == 0)
            {
                if (length < 0) throw new InvalidDataException("a message without Content-Length");
                return length;
            }
            var text = line.ToString();
            line.Clear();
            var colon = text.IndexOf(':');
            if (colon > 0 && text[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(text[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessageBytes)
                    throw new InvalidDataException("bad or too large Content-Length");
            }
        }
    }

    private void Close(TcpClient client)
    {
        var wasCurrent = false;
        lock (_sendLock)
        {
            if (_client == client)
            {
                _client = null;
                _stream = null;
                wasCurrent = true;
            }
        }
        client.Dispose();
        if (wasCurrent) Disconnected?.Invoke();
    }

    /// <summary>Closes the current client's connection (after a disconnect request).</summary>
    public void DropClient()
    {
        var c = _client;
        if (c is not null) Close(c);
    }

    public void SendEvent(string name, JsonObject? body = null)
    {
        var m = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) m["body"] = body;
        Send(m);
    }

    public void SendResponse(JsonObject request, bool success, JsonObject? body = null, string? message = null)
    {
        var m = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.DeepClone(),
            ["success"] = success,
            ["command"] = request["command"]?.DeepClone(),
        };
        if (message is not null) m["message"] = message;
        if (body is not null) m["body"] = body;
        Send(m);
    }

    private void Send(JsonObject message)
    {
        TcpClient? failed = null;
        lock (_sendLock)
        {
            if (_stream is not { } stream) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                _log($"DEBUGGER: cannot write to the client: {e.Message}");
                failed = _client;
            }
        }
        if (failed is not null) Close(failed);
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        DropClient();
        _inbox.Dispose();
    }
}
