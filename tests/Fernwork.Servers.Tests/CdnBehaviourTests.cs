using System.Net.Sockets;
using System.Text;
using Fernwork.Servers.Update;

namespace Fernwork.Servers.Tests;

/// <summary>
/// The embedded update server answers as a CDN does, checked with curl against it and against nginx
/// serving the same release tree: lengths and types, validators and conditional requests, ranges,
/// HEAD, and a client that half-closes after its request.
/// </summary>
public sealed class CdnBehaviourTests : IAsyncLifetime
{
    private readonly TempFolder m_Temp = new();
    private readonly Dictionary<string, (byte[] Bytes, string Type)> m_Files = new();
    private UpdateServer m_Server = null!;
    private NginxServer? m_Nginx;

    public async Task InitializeAsync()
    {
        var random = new Random(3);
        byte[] Bytes(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        m_Files["rq5_test/android/version.json"] = ("""{"limitver":1,"enginever":1,"resver":3}"""u8.ToArray(), "application/json");
        m_Files["rq5_test/android/onlineupdate.txt"] = ("print('更新')"u8.ToArray(), "text/plain");
        m_Files["rq5_test/android/assetbundles/lua"] = (Bytes(100_000), "application/octet-stream");
        m_Files["rq5_test/android/Sounds/click.mp3"] = (Bytes(5_000), "audio/mpeg");
        m_Files["rq5_test/android/art/photo.png"] = (Bytes(7_000), "image/png");
        m_Files["rq5_test/android/art/photo.jpg"] = (Bytes(7_000), "image/jpeg");
        foreach (var (name, file) in m_Files) m_Temp.Write("tree/" + name, file.Bytes);
        m_Server = await UpdateServer.StartAsync(new UpdateServerOptions { ReleaseRoot = m_Temp.Combine("tree") }, TestLogging.Factory);
        m_Nginx = NginxServer.TryStart(m_Temp.Combine("tree"));
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Nginx?.Dispose();
        m_Temp.Dispose();
    }

    private Uri Base(string server) => server switch
    {
        "embedded" => m_Server.BaseAddress,
        _ => (m_Nginx ?? throw new InvalidOperationException($"{NginxServer.Binary} is not installed: run scripts/bootstrap.sh")).BaseAddress,
    };

    [Theory]
    [InlineData("embedded")]
    [InlineData("nginx")]
    public async Task Whole_files_carry_length_type_and_validators(string server)
    {
        foreach (var (name, (bytes, type)) in m_Files)
        {
            var r = await CurlResponse.RunAsync(new Uri(Base(server), name));
            Assert.Equal(200, r.Status);
            Assert.Equal(bytes, r.Body);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Header("content-length"));
            Assert.Equal(type, r.Header("content-type")!.Split(';')[0]);
            Assert.NotNull(r.Header("etag"));
            Assert.NotNull(r.Header("last-modified"));
            Assert.Equal("bytes", r.Header("accept-ranges"));
        }
    }

    [Theory]
    [InlineData("embedded")]
    [InlineData("nginx")]
    public async Task Ranges_conditions_and_head_answer_as_a_cdn_does(string server)
    {
        var url = new Uri(Base(server), "rq5_test/android/assetbundles/lua");
        var bytes = m_Files["rq5_test/android/assetbundles/lua"].Bytes;
        var whole = await CurlResponse.RunAsync(url);
        var etag = whole.Header("etag")!;
        var modified = whole.Header("last-modified")!;
        var n = bytes.Length;

        var cases = new (string What, string[] Args, int Status, byte[]? Body, string? ContentRange)[]
        {
            ("a middle range", ["-H", "Range: bytes=10-19"], 206, bytes[10..20], $"bytes 10-19/{n}"),
            ("the rest from an offset", ["-H", $"Range: bytes={n - 100}-"], 206, bytes[(n - 100)..], $"bytes {n - 100}-{n - 1}/{n}"),
            ("a suffix", ["-H", "Range: bytes=-5"], 206, bytes[(n - 5)..], $"bytes {n - 5}-{n - 1}/{n}"),
            ("a range past the end", ["-H", $"Range: bytes={n}-"], 416, null, $"bytes */{n}"),
            ("a range under the current validator", ["-H", "Range: bytes=0-9", "-H", $"If-Range: {etag}"], 206, bytes[..10], $"bytes 0-9/{n}"),
            ("a range under a stale validator", ["-H", "Range: bytes=0-9", "-H", "If-Range: \"stale\""], 200, bytes, null),
            ("a range under the current date", ["-H", "Range: bytes=0-9", "-H", $"If-Range: {modified}"], 206, bytes[..10], $"bytes 0-9/{n}"),
            ("the current ETag", ["-H", $"If-None-Match: {etag}"], 304, [], null),
            ("another ETag", ["-H", "If-None-Match: \"other\""], 200, bytes, null),
            ("not modified since", ["-H", $"If-Modified-Since: {modified}"], 304, [], null),
            ("modified since long ago", ["-H", "If-Modified-Since: Mon, 01 Jan 2001 00:00:00 GMT"], 200, bytes, null),
            ("a failed If-Match", ["-H", "If-Match: \"other\""], 412, null, null),
            // curl -I writes the headers where the body would go; the length is checked below.
            ("HEAD", ["-I"], 200, null, null),
        };
        foreach (var c in cases)
        {
            var r = await CurlResponse.RunAsync(url, c.Args);
            Assert.True(c.Status == r.Status, $"{server}, {c.What}: status {r.Status}, expected {c.Status}");
            if (c.Body is not null) Assert.True(c.Body.AsSpan().SequenceEqual(r.Body), $"{server}, {c.What}: {r.Body.Length} body bytes, expected {c.Body.Length}");
            if (c.ContentRange is not null) Assert.Equal(c.ContentRange, r.Header("content-range"));
        }

        var head = await CurlResponse.RunAsync(url, "-I");
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), head.Header("content-length"));
        Assert.Equal(etag, head.Header("etag"));
    }

    [Theory]
    [InlineData("embedded")]
    [InlineData("nginx")]
    public async Task A_client_that_half_closes_after_its_request_gets_its_answer(string server)
    {
        var url = new Uri(Base(server), "rq5_test/android/version.json");
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(url.Host, url.Port, cts.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {url.AbsolutePath} HTTP/1.1\r\nHost: {url.Authority}\r\n\r\n"), cts.Token);
        tcp.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(cts.Token);
        Assert.StartsWith("HTTP/1.1 200", text);
        Assert.EndsWith(Encoding.UTF8.GetString(m_Files["rq5_test/android/version.json"].Bytes), text);
    }

    [Theory]
    [InlineData("GET /rq5_test/android/version.json HTTP/1.1\r\nHost: x")]
    [InlineData("GET /rq5_test/andr")]
    [InlineData("")]
    public async Task A_request_cut_short_by_the_clients_close_ends_the_connection(string partial)
    {
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(m_Server.BaseAddress.Host, m_Server.BaseAddress.Port, cts.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(partial), cts.Token);
        tcp.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // The server closes (perhaps after a 400) instead of waiting for bytes that cannot come.
        var text = await reader.ReadToEndAsync(cts.Token);
        Assert.True(text.Length == 0 || text.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), text);
        var after = await CurlResponse.RunAsync(new Uri(m_Server.BaseAddress, "rq5_test/android/version.json"));
        Assert.Equal(200, after.Status);
    }

    [Theory]
    [InlineData("get", 501)]
    [InlineData("Get", 501)]
    [InlineData("BREW", 501)]
    [InlineData("POST", 405)]
    [InlineData("DELETE", 405)]
    public async Task Methods_are_case_sensitive(string method, int status)
    {
        var r = await CurlResponse.RunAsync(new Uri(m_Server.BaseAddress, "rq5_test/android/version.json"), "-X", method);
        Assert.Equal(status, r.Status);
        if (status == 405) Assert.Equal("GET, HEAD", r.Header("allow"));
        // nginx refuses a lower-case method too (as a bad request); neither serves it as GET.
        var n = await CurlResponse.RunAsync(new Uri(Base("nginx"), "rq5_test/android/version.json"), "-X", method);
        Assert.InRange(n.Status, 400, 599);
    }

    [Fact]
    public async Task The_media_server_answers_ranges_validators_and_methods_as_a_cdn_does()
    {
        await using var media = await Fernwork.Servers.Media.MediaEndpoint.StartAsync(
            new Fernwork.Servers.Media.MediaEndpointOptions { StorageRoot = m_Temp.Combine("media") }, TestLogging.Factory);
        // A whole 1 x 1 PNG, as a player's picture.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
        using var http = new HttpClient();
        using var content = new ByteArrayContent(png);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        using var stored = await http.PutAsync(media.UploadUrl, content);
        Assert.Equal(System.Net.HttpStatusCode.Created, stored.StatusCode);
        var url = stored.Headers.Location!;

        var whole = await CurlResponse.RunAsync(url);
        Assert.Equal((200, "image/png"), (whole.Status, whole.Header("content-type")));
        Assert.Equal(png, whole.Body);
        var etag = whole.Header("etag")!;
        var range = await CurlResponse.RunAsync(url, "-H", "Range: bytes=0-7");
        Assert.Equal((206, $"bytes 0-7/{png.Length}"), (range.Status, range.Header("content-range")));
        Assert.Equal(png[..8], range.Body);
        Assert.Equal(416, (await CurlResponse.RunAsync(url, "-H", $"Range: bytes={png.Length}-")).Status);
        Assert.Equal(304, (await CurlResponse.RunAsync(url, "-H", $"If-None-Match: {etag}")).Status);
        Assert.Equal(501, (await CurlResponse.RunAsync(url, "-X", "get")).Status);
        var post = await CurlResponse.RunAsync(url, "-X", "POST");
        Assert.Equal((405, "GET, HEAD"), (post.Status, post.Header("allow")));
        Assert.Equal(501, (await CurlResponse.RunAsync(media.UploadUrl, "-X", "put")).Status);
    }
}
