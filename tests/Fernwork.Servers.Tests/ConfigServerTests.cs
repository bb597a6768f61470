using System.Net;
using System.Text.Json.Nodes;
using Fernwork.Servers.Config;

namespace Fernwork.Servers.Tests;

public sealed class ConfigServerTests : IAsyncLifetime
{
    private readonly HttpClient m_Http = new();
    private ConfigServer m_Server = null!;

    public async Task InitializeAsync()
    {
        var document = GameConfigDocument.Compose(
            GameConfigDocument.Parse("""{"notice":"欢迎","gameServerPort":1}"""),
            new Uri("http://127.0.0.1:4000/"), "127.0.0.1", 4001, new Uri("http://127.0.0.1:4002/"),
            new Dictionary<string, JsonNode?> { ["extra"] = 5 });
        m_Server = await ConfigServer.StartAsync(new ConfigServerOptions { Document = document }, TestLogging.Factory);
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Http.Dispose();
    }

    [Theory]
    [InlineData("/file/json/rq5/xy_1/gm-default/a.json")]
    [InlineData("/file/json/rq5/xy_2/gm-default/a.json?ran=999999")]
    [InlineData("/file/json/rq5/xy_3/gm-default/a.json?ran=0")]
    public async Task Every_environment_path_serves_the_document_whatever_the_query(string path)
    {
        using var response = await m_Http.GetAsync(new Uri(m_Server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark

        var json = JsonNode.Parse(bytes)!.AsObject();
        Assert.Equal("http://127.0.0.1:4000/", (string?)json["resourceUpdateUrl"]);
        Assert.Equal("127.0.0.1", (string?)json["gameServerHost"]);
        Assert.Equal(4001, (int?)json["gameServerPort"]);
        Assert.Equal("http://127.0.0.1:4002/", (string?)json["mediaUrl"]);
        Assert.Equal("欢迎", (string?)json["notice"]);
        Assert.Equal(5, (int?)json["extra"]);
    }

    [Theory]
    [InlineData(1, "/file/json/rq5/xy_1/gm-default/a.json")]
    [InlineData(2, "/file/json/rq5/xy_2/gm-default/a.json")]
    [InlineData(3, "/file/json/rq5/xy_3/gm-default/a.json")]
    [InlineData(7, "/file/json/rq5/xy_3/gm-default/a.json")]
    public void Environment_urls_follow_the_environment_table(int env, string path) =>
        Assert.Equal(path, m_Server.UrlForEnvironment(env).AbsolutePath);

    [Theory]
    [InlineData("/file/json/rq5/xy_4/gm-default/a.json")]
    [InlineData("/file/json/rq5/xy_2/gm-default/b.json")]
    [InlineData("/")]
    public async Task Other_paths_are_404(string path)
    {
        using var response = await m_Http.GetAsync(new Uri(m_Server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task With_a_signer_each_path_serves_the_signature_of_the_document_it_serves()
    {
        // A stand-in signer: the real one (the release key) lives with the client runtime.
        static byte[] Sign(byte[] doc) => System.Security.Cryptography.SHA256.HashData(doc);
        await using var signed = await ConfigServer.StartAsync(new ConfigServerOptions { Document = new JsonObject { ["a"] = 1 }, Signer = Sign }, TestLogging.Factory);
        var url = signed.UrlForEnvironment(1);
        var doc = await m_Http.GetByteArrayAsync(url);
        Assert.Equal(Sign(doc), await m_Http.GetByteArrayAsync(new Uri(url + ".sig?ran=5")));
        signed.SetDocument(new JsonObject { ["a"] = 2 });
        var changed = await m_Http.GetByteArrayAsync(url);
        Assert.Equal(Sign(changed), await m_Http.GetByteArrayAsync(new Uri(url + ".sig")));

        // Unsigned, there is no signature to fetch.
        using var none = await m_Http.GetAsync(new Uri(m_Server.UrlForEnvironment(1) + ".sig"));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    [Fact]
    public async Task Replaced_document_is_served_to_later_requests()
    {
        m_Server.SetDocument(new JsonObject { ["resourceUpdateUrl"] = "http://example.invalid/cdn/" });
        var text = await m_Http.GetStringAsync(m_Server.UrlForEnvironment(2));
        Assert.Equal("""{"resourceUpdateUrl":"http://example.invalid/cdn/"}""", text);
    }

    [Fact]
    public void Overrides_win_and_the_update_url_always_ends_with_a_slash()
    {
        var doc = GameConfigDocument.Compose(null, new Uri("http://127.0.0.1:1/"), "h", 2, null,
            new Dictionary<string, JsonNode?> { ["resourceUpdateUrl"] = "http://cdn.example/x", ["gameServerHost"] = "game.example" });
        Assert.Equal("http://cdn.example/x/", (string?)doc["resourceUpdateUrl"]);
        Assert.Equal("game.example", (string?)doc["gameServerHost"]);
        Assert.False(doc.ContainsKey("mediaUrl"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_broken_configuration_is_a_clear_error(string text)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GameConfigDocument.Parse(text, "a.json"));
        Assert.Contains("a.json", ex.Message);
    }
}
