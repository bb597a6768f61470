using System.Net;
using Fernwork.Servers.Update;

namespace Fernwork.Servers.Tests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    private const string Secret = "TOP-SECRET-OUTSIDE-THE-TREE";

    private readonly TempFolder m_Temp = new();
    private readonly HttpClient m_Http = new();
    private readonly Dictionary<string, byte[]> m_Files = new();
    private UpdateServer m_Server = null!;

    public async Task InitializeAsync()
    {
        var random = new Random(7);
        var bundle = new byte[300_000];
        random.NextBytes(bundle);
        m_Files["rq5_test/android/version.json"] = """{"limitver":1,"enginever":1,"resver":3}"""u8.ToArray();
        m_Files["rq5_test/android/files_3.json"] = """{"bundleList":[]}"""u8.ToArray();
        m_Files["rq5_test/android/onlineupdate.txt"] = "print('更新')"u8.ToArray();
        m_Files["rq5_test/android/version.json.sig"] = "c2lnbmF0dXJl\n"u8.ToArray();
        m_Files["rq5_test/android/files_3.json.sig"] = "c2lnbmF0dXJl\n"u8.ToArray();
        m_Files["rq5_test/android/assetbundles/lua/main.ab"] = bundle;
        m_Files["rq5/android/empty.bin"] = [];
        foreach (var (name, bytes) in m_Files)
        {
            m_Temp.Write("tree/" + name, bytes);
        }

        m_Temp.Write("secret.txt", System.Text.Encoding.ASCII.GetBytes(Secret));
        m_Temp.Write("tree/.hidden", System.Text.Encoding.ASCII.GetBytes(Secret));
        File.CreateSymbolicLink(m_Temp.Combine("tree", "rq5", "link.txt"), m_Temp.Combine("secret.txt"));
        Directory.CreateSymbolicLink(m_Temp.Combine("tree", "rq5", "outside"), m_Temp.Path);

        m_Server = await UpdateServer.StartAsync(new UpdateServerOptions { ReleaseRoot = m_Temp.Combine("tree") },
            TestLogging.Factory);
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Http.Dispose();
        m_Temp.Dispose();
    }

    [Theory]
    [InlineData("rq5_test/android/version.json", "?ran=123456")]
    [InlineData("rq5_test/android/files_3.json", "")]
    [InlineData("rq5_test/android/onlineupdate.txt", "?ran=0")]
    [InlineData("rq5_test/android/version.json.sig", "?ran=123456")]
    [InlineData("rq5_test/android/files_3.json.sig", "")]
    [InlineData("rq5_test/android/assetbundles/lua/main.ab", "")]
    [InlineData("rq5/android/empty.bin", "")]
    public async Task Files_are_served_byte_exact_with_their_length(string name, string query)
    {
        using var response = await m_Http.GetAsync(new Uri(m_Server.BaseAddress, name + query));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(m_Files[name].Length, response.Content.Headers.ContentLength);
        Assert.Equal(m_Files[name], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_reports_the_length_and_other_methods_are_refused()
    {
        const string name = "rq5_test/android/assetbundles/lua/main.ab";
        using var head = await m_Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(m_Server.BaseAddress, name)));
        Assert.Equal(m_Files[name].Length, head.Content.Headers.ContentLength);

        using var put = await m_Http.PutAsync(new Uri(m_Server.BaseAddress, name), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, put.StatusCode);
        Assert.Equal(m_Files[name], await File.ReadAllBytesAsync(m_Temp.Combine("tree", "rq5_test", "android", "assetbundles", "lua", "main.ab")));
    }

    [Theory]
    [InlineData("/rq5_test/android/missing.json")]
    [InlineData("/rq5_test/android")]
    [InlineData("/")]
    [InlineData("/rq5_test/android/")]
    public async Task Missing_files_and_folders_are_404(string path)
    {
        using var response = await m_Http.GetAsync(new Uri(m_Server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/rq5/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/rq5/..%2f..%2fsecret.txt")]
    [InlineData("/rq5/..%5c..%5csecret.txt")]
    [InlineData("/rq5/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/.hidden")]
    [InlineData("/rq5/link.txt")]
    [InlineData("/rq5/outside/secret.txt")]
    [InlineData("/rq5/outside/tree/rq5/android/empty.bin")]
    public async Task Nothing_outside_the_tree_is_ever_served(string target)
    {
        var (status, text) = await RawHttp.GetAsync(m_Server.BaseAddress, target);
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, text);
        Assert.DoesNotContain("root:", text);
    }
}
