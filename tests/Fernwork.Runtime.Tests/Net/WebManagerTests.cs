using System.Diagnostics;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Web;
using Fernwork.Runtime.Net;
using static Fernwork.Runtime.Tests.Net.NetTestKit;

namespace Fernwork.Runtime.Tests.Net;

public sealed class WebManagerTests : IAsyncLifetime
{
    private readonly RuntimeTestHost _host = new();
    private readonly TestWebServer _server = new();
    private readonly WebManager _web;
    private readonly AudioType _savedAudioType = WebManager.AUDIO_TYPE;

    public WebManagerTests() => _web = new GameObject("Web").AddComponent<WebManager>();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        WebManager.AUDIO_TYPE = _savedAudioType;
        await _server.DisposeAsync();
        _host.Dispose();
    }

    private string Url(string path) => _server.BaseUrl + path;

    /// <summary>Runs frames until the one-shot callback came, then a few more to show it comes only once.</summary>
    private async Task<List<(T Result, object? User)>> Call<T>(Action<Action<T, object?>> start)
    {
        var calls = new List<(T, object?)>();
        start((result, user) => calls.Add((result, user)));
        await PumpUntil(_host.Engine, () => calls.Count > 0, "the callback");
        await PumpFor(_host.Engine, 3);
        Assert.Single(calls);
        return calls;
    }

    private bool Logged(string line) => _host.Engine.Logs.Exists(l => l.Text == line && l.Type == LogType.Log);

    [Fact]
    public async Task An_empty_200_body_is_a_failure_for_Get_and_Download()
    {
        var text = await Call<string>(cb => _web.Get(Url("empty"), 5, cb, "u1"));
        Assert.Equal(("", "u1"), (text[0].Result, text[0].User));
        Assert.True(Logged($"_Get failed:> error=, bytes=0, url={Url("empty")}, ce=E42"));

        var bytes = await Call<byte[]?>(cb => _web.Download(Url("empty"), 5, cb, 7));
        Assert.Equal((null, 7), (bytes[0].Result, bytes[0].User));
        Assert.True(Logged($"_Download failed:> error=, bytes=0, url={Url("empty")}, ce=E42"));
    }

    [Fact]
    public async Task Status_codes_are_not_examined_so_a_404_page_reaches_Get()
    {
        var calls = await Call<string>(cb => _web.Get(Url("missing"), 5, cb, null));
        Assert.Equal("<html>not here</html>", calls[0].Result);
        var bytes = await Call<byte[]?>(cb => _web.Download(Url("text"), 5, cb, null));
        Assert.Equal("你好 web"u8.ToArray(), bytes[0].Result);
    }

    [Fact]
    public async Task A_refused_connection_fails_with_the_engine_error()
    {
        using var refusing = TestPeer.RefusingPort(out var port);
        var url = $"http://127.0.0.1:{port}/x";
        var calls = await Call<string>(cb => _web.Post(url, "data", null, 5, cb, "u"));
        Assert.Equal(("", "u"), (calls[0].Result, calls[0].User));
        Assert.True(Logged($"_Post failed:> error={WebRequestErrors.CannotConnect}, bytes=0, url={url}"));
    }

    [Fact]
    public async Task Post_sends_the_text_with_the_given_headers_and_no_expect()
    {
        var withHeads = await Call<string>(cb => _web.Post(Url("echo"), "名字=1",
            new Dictionary<string, string> { ["X-Token"] = "abc", ["Content-Type"] = "text/plain" }, 5, cb, null));
        Assert.Equal("method=POST\ncontent-type=text/plain\nexpect=\nx-token=abc\nbody=名字=1\n", withHeads[0].Result);

        var bare = await Call<string>(cb => _web.Post(Url("echo"), "plain", new Dictionary<string, string>(), 5, cb, null));
        Assert.Equal("method=POST\ncontent-type=\nexpect=\nbody=plain\n", bare[0].Result);
    }

    [Fact]
    public async Task Upload_sends_the_form_url_encoded_or_multipart()
    {
        var fields = new WebForm().AddField("a", "1").AddField("b", "x y");
        var encoded = await Call<string>(cb => _web.Upload(Url("echo"), fields, 5, cb, null));
        Assert.Equal("method=POST\ncontent-type=application/x-www-form-urlencoded\nexpect=\nfield:a=1\nfield:b=x y\n", encoded[0].Result);

        var withFile = new WebForm().AddField("a", "1").AddBinaryData("voice", new byte[300], "v.mp3", "audio/mpeg");
        var multipart = await Call<string>(cb => _web.Upload(Url("echo"), withFile, 5, cb, null));
        Assert.StartsWith("method=POST\ncontent-type=multipart/form-data; boundary=", multipart[0].Result);
        Assert.EndsWith("field:a=1\nfile:voice=v.mp3,300\n", multipart[0].Result);
    }

    [Fact]
    public async Task UploadPast_puts_raw_bytes_with_a_content_type_or_headers()
    {
        var typed = await Call<string>(cb => _web.UploadPast(Url("echo"), "raw"u8.ToArray(), "application/octet-stream", 5, cb, null));
        Assert.Equal("method=PUT\ncontent-type=application/octet-stream\nexpect=\nbody=raw\n", typed[0].Result);

        var headed = await Call<string>(cb => _web.UploadPast(Url("echo"), "raw"u8.ToArray(),
            new Dictionary<string, string> { ["X-A"] = "1" }, 5, cb, null));
        Assert.Equal("method=PUT\ncontent-type=\nexpect=\nx-a=1\nbody=raw\n", headed[0].Result);
    }

    [Fact]
    public async Task A_bad_header_name_fails_through_the_callback()
    {
        var calls = await Call<string>(cb => _web.Post(Url("echo"), "x", new Dictionary<string, string> { ["bad name"] = "1" }, 5, cb, "u"));
        Assert.Equal(("", "u"), (calls[0].Result, calls[0].User));
        Assert.Equal(0, _server.HitsFor("echo"));
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_Post failed:> error=\"bad name\" is not a valid header name.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_time_out_calls_back_with_the_failure_after_about_the_time_out()
    {
        var clock = Stopwatch.StartNew();
        var calls = await Call<string>(cb => _web.Get(Url("slow"), 1, cb, "late"));
        Assert.Equal(("", "late"), (calls[0].Result, calls[0].User));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 15);
        Assert.True(Logged($"_Get failed:> error={WebRequestErrors.Timeout}, bytes=0, url={Url("slow")}, ce="));
    }

    [Fact]
    public async Task Destroying_the_component_aborts_requests_in_flight()
    {
        var calls = 0;
        _web.Get(Url("slow"), 0, (_, _) => calls++, null);
        await PumpUntil(_host.Engine, () => _server.HitsFor("slow") == 1, "the request");
        EngineObject.DestroyImmediate(_web.gameObject);
        await PumpUntil(_host.Engine, () => _server.SlowAborted == 1, "the abort");
        Assert.Equal(0, calls);
        Assert.True(WebManager.Instance == null);
    }

    [Fact]
    public async Task GetTexture_caches_and_then_serves_the_file_without_the_network()
    {
        var first = await Call<Texture2D?>(cb => _web.GetTexture(Url("png"), "pics/a.png", 5, cb, "u"));
        Assert.Equal((1, 1), (first[0].Result!.width, first[0].Result!.height));
        var cached = Path.Combine(GameConst.UserPath, "pics", "a.png");
        Assert.Equal(TestWebServer.Png, File.ReadAllBytes(cached));

        var second = await Call<Texture2D?>(cb => _web.GetTexture(Url("gone"), "pics/a.png", 5, cb, "u"));
        Assert.NotNull(second[0].Result);
        Assert.Equal(0, _server.HitsFor("gone"));
        Assert.Equal(1, _server.HitsFor("png"));

        File.Delete(cached);
        await Call<Texture2D?>(cb => _web.GetTexture(Url("png"), "pics/a.png", 5, cb, "u"));
        Assert.Equal(2, _server.HitsFor("png"));
        Assert.True(File.Exists(cached));
    }

    [Fact]
    public async Task An_error_page_is_never_stored_as_a_cached_picture_or_sound()
    {
        var texture = await Call<Texture2D?>(cb => _web.GetTexture(Url("errorpage"), "pics/b.png", 5, cb, "u"));
        Assert.Equal((null, "u"), (texture[0].Result, texture[0].User));
        Assert.False(File.Exists(Path.Combine(GameConst.UserPath, "pics", "b.png")));
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetTexture failed:> error=", StringComparison.Ordinal)
            && l.Text.EndsWith($", url={Url("errorpage")}, ce=", StringComparison.Ordinal));

        // A WAV is not the MP3 asked for either.
        var clip = await Call<AudioClip?>(cb => _web.GetAudioClip(Url("wav"), "voice/c.mp3", 5, cb, "v"));
        Assert.Equal((null, "v"), (clip[0].Result, clip[0].User));
        Assert.False(File.Exists(Path.Combine(GameConst.UserPath, "voice", "c.mp3")));
    }

    [Fact]
    public async Task A_picture_larger_than_the_pixel_limit_is_refused_before_decoding()
    {
        var saved = WebManager.MaxPicturePixels;
        WebManager.MaxPicturePixels = 0;
        try
        {
            var texture = await Call<Texture2D?>(cb => _web.GetTexture(Url("png"), "pics/big.png", 5, cb, "u"));
            Assert.Equal((null, "u"), (texture[0].Result, texture[0].User));
            Assert.False(File.Exists(Path.Combine(GameConst.UserPath, "pics", "big.png")));
            Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetTexture failed:> error=picture too large: 1x1 pixels", StringComparison.Ordinal));
        }
        finally
        {
            WebManager.MaxPicturePixels = saved;
        }
    }

    [Fact]
    public async Task GetAudioClip_decodes_the_configured_format_and_logs_the_asked_url()
    {
        WebManager.AUDIO_TYPE = AudioType.Wav;
        var clip = await Call<AudioClip?>(cb => _web.GetAudioClip(Url("wav"), "voice/d.wav", 5, cb, null));
        Assert.Equal(4, clip[0].Result!.samples);
        var cached = Path.Combine(GameConst.UserPath, "voice", "d.wav");
        Assert.True(File.Exists(cached));

        // A damaged cache file fails, and the failure names the local URL that was asked.
        File.WriteAllBytes(cached, "RIFFjunk"u8.ToArray());
        var again = await Call<AudioClip?>(cb => _web.GetAudioClip(Url("wav"), "voice/d.wav", 5, cb, null));
        Assert.Null(again[0].Result);
        Assert.Equal(1, _server.HitsFor("wav"));
        Assert.Contains(_host.Engine.Logs, l => l.Text.StartsWith("_GetAudioClip failed:> ", StringComparison.Ordinal)
            && l.Text.Contains($"url={Util.Path2Www(cached, false)}, ce="));
    }

    [Theory]
    [InlineData("pics/a#1.png")]
    [InlineData("pics/q?x=1.png")]
    [InlineData("pics/100%25.png")]
    [InlineData("pics/50% 中文.png")]
    public async Task A_cached_file_named_with_url_characters_is_read_back(string filepath)
    {
        Assert.NotNull((await Call<Texture2D?>(cb => _web.GetTexture(Url("png"), filepath, 5, cb, null)))[0].Result);
        Assert.NotNull((await Call<Texture2D?>(cb => _web.GetTexture(Url("gone"), filepath, 5, cb, null)))[0].Result);

        WebManager.AUDIO_TYPE = AudioType.Wav;
        Assert.NotNull((await Call<AudioClip?>(cb => _web.GetAudioClip(Url("wav"), filepath + ".wav", 5, cb, null)))[0].Result);
        Assert.NotNull((await Call<AudioClip?>(cb => _web.GetAudioClip(Url("gone"), filepath + ".wav", 5, cb, null)))[0].Result);
        Assert.Equal(0, _server.HitsFor("gone"));
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public async Task A_cache_path_outside_the_user_folder_is_refused(string filepath)
    {
        var calls = await Call<AudioClip?>(cb => _web.GetAudioClip(Url("wav"), filepath, 5, cb, "u"));
        Assert.Equal((null, "u"), (calls[0].Result, calls[0].User));
        Assert.Equal(0, _server.HitsFor("wav"));
    }
}
