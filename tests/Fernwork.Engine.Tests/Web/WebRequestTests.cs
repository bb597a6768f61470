using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fernwork.Engine.Web;
using WebRequest = Fernwork.Engine.Web.WebRequest;

namespace Fernwork.Engine.Tests.Web;

public sealed class WebRequestTests(WebTestServer server) : IClassFixture<WebTestServer>, IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private readonly string _dir = Directory.CreateTempSubdirectory("fw-web-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Url(string path) => server.BaseUrl + path;

    // Polls isDone the way a routine would, once per "frame".
    private static async Task<WebRequest> Run(WebRequest request)
    {
        var operation = request.SendWebRequest();
        await WaitUntil(() => !operation.KeepWaiting);
        return request;
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Guard, "timed out waiting");
            await Task.Delay(5);
        }
    }

    [Theory]
    [InlineData("GET", true, true)]
    [InlineData("POST", true, false)]
    [InlineData("GET", false, false)]
    public async Task A_connection_cut_before_any_answer_is_sent_again_once_when_asked_and_safe_to_repeat(string method, bool asked, bool repeated)
    {
        var url = Url($"/cut-first?key={Guid.NewGuid():N}");
        var send = method == "GET" ? WebRequest.Get(url) : WebRequest.Post(url, [1, 2, 3]);
        send.repeatIfClosedBeforeAnswer = asked;
        using var request = await Run(send);
        if (repeated)
        {
            Assert.Equal((WebRequestResult.Success, "ok", 1), (request.result, request.downloadHandler!.text, request.retries));
        }
        else
        {
            // A POST may have been acted on: it is never sent twice; unasked, nothing is.
            Assert.Equal((WebRequestResult.ConnectionError, 0), (request.result, request.retries));
        }
    }

    [Fact]
    public async Task A_transfer_below_the_minimum_rate_fails_as_too_slow()
    {
        var request = WebRequest.Get(Url("/trickle"));
        request.minimumRate = (50, TimeSpan.FromSeconds(1));
        using var _ = await Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Transfer too slow: fewer than 50 bytes per second over 1 s", request.error);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get(Url("/trickle")).minimumRate = (0, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task Get_delivers_body_text_and_case_insensitive_headers()
    {
        using var request = await Run(WebRequest.Get(Url("/hello")));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo 世界", request.downloadHandler!.text);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("héllo 世界"), request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal("abc", request.GetResponseHeader("x-custom"));
        Assert.Equal("e1", request.GetResponseHeader("Custom-Err"));
        Assert.StartsWith("text/plain", request.GetResponseHeader("CONTENT-TYPE"));
        Assert.Null(request.GetResponseHeader("absent"));
    }

    [Fact]
    public async Task Head_gets_headers_without_a_body()
    {
        using var request = await Run(WebRequest.Head(Url("/hello")));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("abc", request.GetResponseHeader("X-Custom"));
        Assert.Equal(0ul, request.downloadedBytes);
    }

    [Fact]
    public async Task Text_drops_a_byte_order_mark_and_empty_body_is_still_success()
    {
        using var bom = await Run(WebRequest.Get(Url("/bom")));
        Assert.Equal("ok", bom.downloadHandler!.text);

        using var empty = await Run(WebRequest.Get(Url("/empty")));
        Assert.Equal(WebRequestResult.Success, empty.result);
        Assert.Equal(0ul, empty.downloadedBytes);
        Assert.Empty(empty.downloadHandler!.data!);
    }

    [Theory]
    [InlineData("POST", null)]
    [InlineData("POST", "application/json")]
    [InlineData("PUT", "audio/mpeg")]
    public async Task Post_and_put_bodies_and_headers_arrive(string method, string? contentType)
    {
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        using var request = method == "POST" ? WebRequest.Post(Url("/echo"), body, contentType) : WebRequest.Put(Url("/echo"), body, contentType);
        request.SetRequestHeader("X-Token", "t-1");
        await Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(method, request.GetResponseHeader("X-Method"));
        Assert.Equal(contentType ?? "none", request.GetResponseHeader("X-Content-Type"));
        Assert.Equal("t-1", request.GetResponseHeader("X-Token"));
        Assert.Equal(body, request.downloadHandler!.data);
        Assert.Equal((ulong)body.Length, request.uploadedBytes);
    }

    [Theory]
    [InlineData(false, "none")]
    [InlineData(true, "100-continue")]
    public async Task Expect_100_continue_is_off_unless_switched_on(bool expect, string seen)
    {
        using var request = WebRequest.Post(Url("/echo"), [1, 2, 3]);
        Assert.False(request.Expect100Continue);
        request.Expect100Continue = expect;
        await Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(seen, request.GetResponseHeader("X-Expect"));
        Assert.Equal(new byte[] { 1, 2, 3 }, request.downloadHandler!.data);
    }

    [Fact]
    public async Task Forms_post_url_encoded_fields_or_multipart_with_files()
    {
        var fields = new WebForm().AddField("name", "a b&c").AddField("n", 7);
        Assert.Equal("application/x-www-form-urlencoded", fields.contentType);
        using var plain = await Run(WebRequest.Post(Url("/form"), fields));
        Assert.Equal("urlencoded|name=a b&c|n=7", plain.downloadHandler!.text);

        var files = new WebForm().AddField("uid", "42").AddBinaryData("voice", new byte[300], "v.mp3", "audio/mpeg");
        Assert.StartsWith("multipart/form-data; boundary=", files.contentType);
        using var multipart = await Run(WebRequest.Post(Url("/form"), files));
        Assert.Equal("multipart|uid=42|file:voice:v.mp3:audio/mpeg:300", multipart.downloadHandler!.text);
    }

    [Fact]
    public async Task Http_error_is_a_protocol_error_with_code_status_line_and_body()
    {
        using var request = await Run(WebRequest.Get(Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("<html>gone</html>", request.downloadHandler!.text);
    }

    [Fact]
    public async Task Downloaded_bytes_grow_while_the_body_streams()
    {
        var key = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(Url("/slow?key=" + key));
        var operation = request.SendWebRequest();

        await WaitUntil(() => request.downloadedBytes >= WebTestServer.SlowChunk);
        Assert.False(operation.isDone);
        Assert.True(operation.KeepWaiting);
        Assert.Equal(0.5f, request.downloadProgress);

        server.Release(key);
        await WaitUntil(() => operation.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(2ul * WebTestServer.SlowChunk, request.downloadedBytes);
    }

    [Fact]
    public async Task Time_out_ends_with_request_timeout_and_no_response_code()
    {
        using var request = WebRequest.Get(Url("/hang"));
        request.timeout = 1;
        var clock = Stopwatch.StartNew();
        await Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.Timeout, request.error);
        Assert.Equal(0, request.responseCode);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), clock.Elapsed.ToString());
    }

    [Fact]
    public async Task Time_out_beyond_the_longest_timer_still_completes()
    {
        using var request = WebRequest.Get(Url("/hello"));
        request.timeout = int.MaxValue;
        await Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
    }

    [Fact]
    public async Task Abort_ends_a_running_request()
    {
        using var request = WebRequest.Get(Url("/hang"));
        var operation = request.SendWebRequest();
        request.Abort();
        await WaitUntil(() => operation.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.Aborted, request.error);
    }

    [Fact]
    public async Task A_cut_body_is_a_connection_error_keeping_what_arrived()
    {
        var key = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(Url("/cut?key=" + key));
        var operation = request.SendWebRequest();
        await WaitUntil(() => request.downloadedBytes == 10);
        server.Release(key);
        await WaitUntil(() => operation.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.ConnectionLost, request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(10ul, request.downloadedBytes);
    }

    [Fact]
    public async Task Refused_connection_and_unknown_host_have_their_own_texts()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var refused = await Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal(WebRequestErrors.CannotConnect, refused.error);
        Assert.Equal(0, refused.responseCode);

        using var unknown = await Run(WebRequest.Get("http://no-such-host.invalid/x"));
        Assert.Equal(WebRequestResult.ConnectionError, unknown.result);
        Assert.Equal(WebRequestErrors.CannotResolveHost, unknown.error);
    }

    [Fact]
    public async Task File_url_reads_the_local_file()
    {
        var path = Path.Combine(_dir, "a dir", "cached.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [9, 8, 7]);

        using var request = await Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(new byte[] { 9, 8, 7 }, request.downloadHandler!.data);
        Assert.Equal(3ul, request.downloadedBytes);
    }

    public static TheoryData<string, string> BadUrls() => new()
    {
        { "file:///definitely/missing/file.bin", WebRequestErrors.FileNotFound + ": /definitely/missing/file.bin" },
        { "file://fileserver/share/x", WebRequestErrors.RemoteFileUrl },
        { "/etc/hostname", WebRequestErrors.MalformedUrl },
        { "not a url", WebRequestErrors.MalformedUrl },
        { "ftp://127.0.0.1/x", WebRequestErrors.UnsupportedProtocol },
    };

    [Theory]
    [MemberData(nameof(BadUrls))]
    public async Task Bad_urls_fail_as_connection_errors_with_clear_texts(string url, string error)
    {
        using var request = await Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(error, request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public async Task File_handler_replaces_the_target_only_after_a_good_transfer()
    {
        var target = Path.Combine(_dir, "cache", "pic.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        server.Release("file");
        foreach (var path in new[] { "/missing", "/cut?key=file" })
        {
            using var failed = WebRequest.Get(Url(path));
            failed.downloadHandler = new DownloadHandlerFile(target);
            await Run(failed);
            Assert.NotEqual(WebRequestResult.Success, failed.result);
            Assert.Equal("old", File.ReadAllText(target));
        }

        using var good = WebRequest.Get(Url("/bytes/100000"));
        good.downloadHandler = new DownloadHandlerFile(target);
        await Run(good);
        Assert.Equal(WebRequestResult.Success, good.result);
        Assert.Equal(Enumerable.Range(0, 100000).Select(i => (byte)i), File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    private sealed class RefusingHandler : DownloadHandlerBuffer
    {
        protected override bool Complete() => throw new InvalidDataException("not a picture");
    }

    [Fact]
    public async Task A_handler_that_cannot_decode_gives_a_data_processing_error()
    {
        using var request = WebRequest.Get(Url("/hello"));
        request.downloadHandler = new RefusingHandler();
        await Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(WebRequestErrors.DataProcessingFailed + ": not a picture", request.error);
        Assert.Equal(200, request.responseCode);
    }

    [Fact]
    public void Broken_contracts_throw_at_once()
    {
        using var request = WebRequest.Get(Url("/hello"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "v\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        Assert.Throws<ArgumentOutOfRangeException>(() => request.timeout = -1);
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.timeout = 5);
    }
}
