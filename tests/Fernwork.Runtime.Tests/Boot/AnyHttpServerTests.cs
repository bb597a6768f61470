using Fernwork.Tests.Shared;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>The update from static servers nobody here wrote: Python's http.server in both protocol versions.</summary>
public sealed class AnyHttpServerTests
{
    private static Dictionary<string, string> ManyFiles(int count, int size)
    {
        var rng = new Random(11);
        return Enumerable.Range(0, count).ToDictionary(i => $"assetbundles/many/b{i:D3}",
            _ => string.Create(size, rng, static (span, r) => { for (var j = 0; j < span.Length; j++) span[j] = (char)('a' + r.Next(26)); }));
    }

    [Theory]
    [InlineData("HTTP/1.0")]
    [InlineData("HTTP/1.1")]
    public async Task Two_hundred_files_arrive_from_python_http_server_eight_at_a_time(string protocol)
    {
        await using var f = new BootFixture();
        f.MaxDownloads(8);
        var files = ManyFiles(200, 64 * 1024);
        f.Publish(2, files);
        using var python = PythonHttpServer.Start(f.ServerRoot, protocol);
        f.WriteServer("config/a.json", $$"""{"resourceUpdateUrl":"{{python.BaseUrl}}cdn/","gameServerPort":1}""");
        Assert.True(f.Boot(TimeSpan.FromSeconds(120)), string.Join(" | ", f.Texts) + " | " + string.Join(" | ", f.Host.Engine.Logs.Where(l => l.Text.Contains("failed")).Select(l => l.Text)));
        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        // Each file was asked for once: no request went into a connection the server was closing.
        var asked = python.Requests.Where(p => p.Contains("/assetbundles/many/", StringComparison.Ordinal)).ToList();
        Assert.Equal(files.Count, asked.Count);
        Assert.Equal(files.Count, asked.Distinct().Count());
    }

    [Fact]
    public async Task A_keep_alive_server_sees_no_more_connections_than_downloads_in_flight()
    {
        await using var f = new BootFixture();
        f.MaxDownloads(8);
        var files = ManyFiles(60, 4 * 1024);
        f.Publish(2, files);
        Assert.True(f.Boot(TimeSpan.FromSeconds(60)), string.Join(" | ", f.Texts));
        // The configuration, version record, script and list come first, over the same pool.
        Assert.InRange(f.Server.Connections, 1, 8);
        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task A_connection_cut_before_any_answer_is_sent_again_once(int cuts, bool succeeds)
    {
        await using var f = new BootFixture();
        var files = ManyFiles(12, 1024);
        f.Publish(2, files);
        var cut = f.CdnPath("assetbundles/many/b005");
        f.Server.CutBeforeAnswer[cut] = cuts;
        Assert.Equal(succeeds, f.Boot(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, f.Server.HitsFor(cut));
        if (succeeds)
        {
            foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
        }
        else
        {
            Assert.Equal("补丁下载失败，请手动清理目录后重试", f.Progress[^1].Text);
            Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains("Get pkg failed:> error=Connection lost while receiving data, bytes=0") || l.Text.Contains("Get pkg failed:> error=Cannot connect"));
        }
    }
}
