using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;
using Microsoft.AspNetCore.Http;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>An update server that attacks the client: bombs, endless and dripping bodies, lists that would break later boots.</summary>
public sealed class HostileUpdateServerTests
{
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["assetbundles/base"] = "base-v2-longer",
        ["assetbundles/maps/map1"] = "map-one",
    };

    private const string ListFailed = "获取远程更新信息失败，请检查网络环境";
    private const string FileFailed = "补丁下载失败，请手动清理目录后重试";

    [Theory]
    [InlineData("gzip-bomb-list", ListFailed, "Response body too large")]
    [InlineData("huge-version", "获取远程版本信息失败", "Response body too large")]
    [InlineData("huge-config", "获取游戏配置失败", "Response body too large")]
    [InlineData("endless-file", FileFailed, "size check failed: listed 7 bytes, received more")]
    [InlineData("null-list", ListFailed, "the file list is not a JSON object")]
    [InlineData("duplicate-names", ListFailed, "names \"assetbundles/base\" twice")]
    [InlineData("overflowing-sizes", ListFailed, "sizes add up past")]
    [InlineData("dripping-list", ListFailed, "Request timeout")]
    [InlineData("dripping-file", FileFailed, "Request timeout")]
    public async Task A_hostile_answer_fails_its_step_with_its_text_and_commits_nothing(string attack, string shown, string logged)
    {
        await using var f = new BootFixture();
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName),
            $$"""{"gameConfigUrl1":"{{f.Server.BaseUrl}}config/a.json","debugLog":true,"maxBodyBytes":1048576,"stallTimeoutSeconds":1}""");
        DeploymentSettings.Reload();
        f.Publish(2, V2);
        var list = f.CdnPath("files_2.json");
        switch (attack)
        {
            case "gzip-bomb-list": f.Server.Answers[list] = ctx => Gzipped(ctx, 64L * 1024 * 1024); break;
            case "huge-version": f.WriteServer(f.CdnPath("version.json"), $$"""{"limitver":1,"enginever":1,"resver":2,"updatever":2,"cheatrate":100,"pad":"{{new string('x', 3 << 20)}}"}"""); break;
            case "huge-config": f.WriteServer("config/a.json", $$"""{"resourceUpdateUrl":"{{f.Server.BaseUrl}}cdn/","pad":"{{new string('x', 3 << 20)}}"}"""); break;
            case "endless-file": f.Server.Answers[f.CdnPath("assetbundles/maps/map1")] = Endless; break;
            case "null-list": f.WriteServer(list, "null"); break;
            case "duplicate-names": f.WriteServer(list, """{"bundleList":[{"name":"assetbundles/base","size":3,"md5":"a"},{"name":"assetbundles/base","size":4,"md5":"b"}]}"""); break;
            case "overflowing-sizes": f.WriteServer(list, """{"bundleList":[{"name":"a","size":9223372036854775807,"md5":"a"},{"name":"b","size":9223372036854775807,"md5":"b"}]}"""); break;
            case "dripping-list": f.Server.Answers[list] = Drip; break;
            default: f.Server.Answers[f.CdnPath("assetbundles/maps/map1")] = Drip; break;
        }

        Assert.False(f.Boot(TimeSpan.FromSeconds(60)));
        Assert.Equal(shown, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains(logged));
        Assert.False(File.Exists(f.DataFile("files.json")));
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        Assert.Empty(Directory.GetFiles(GameConst.DataPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Listed_names_are_percent_encoded_so_the_server_sees_no_parent_steps()
    {
        await using var f = new BootFixture();
        var files = new Dictionary<string, string> { ["%2e%2e/%2e%2e/x"] = "inside" };
        f.Publish(2, files);
        f.WriteServer("cdn/x", "outside");
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal(0, f.Server.HitsFor("cdn/x"));
        Assert.Equal(1, f.Server.HitsFor(f.CdnPath("%2e%2e/%2e%2e/x")));
        Assert.Equal("inside", File.ReadAllText(f.DataFile("%2e%2e/%2e%2e/x")));
    }

    [Fact]
    public async Task A_link_planted_in_the_data_folder_cannot_carry_a_download_outside()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var outside = Path.Combine(f.Host.AppRoot, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(f.DataFile("planted"), outside);
        f.Restart();
        f.Publish(3, new Dictionary<string, string>(V2) { ["planted/evil"] = "written outside" });

        Assert.False(f.Boot());
        Assert.Equal(FileFailed, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains("outside the data folder through a symbolic link"));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(0, f.Server.HitsFor(f.CdnPath("planted/evil")));
    }

    // A small compressed body that inflates far past any sane file list.
    private static async Task Gzipped(HttpContext ctx, long inflated)
    {
        ctx.Response.Headers.ContentEncoding = "gzip";
        using var packed = new MemoryStream();
        await using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long n = 0; n < inflated; n += zeros.Length) await gzip.WriteAsync(zeros);
        }
        ctx.Response.ContentLength = packed.Length;
        await ctx.Response.Body.WriteAsync(packed.ToArray());
    }

    // Never ends on its own: only the client can stop it.
    private static async Task Endless(HttpContext ctx)
    {
        var chunk = Encoding.ASCII.GetBytes(new string('z', 64 * 1024));
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    [Theory]
    [InlineData(300, false)]
    [InlineData(1, true)] // well above the minimum, even on a loaded machine
    public async Task A_trickling_file_fails_once_a_window_passes_below_the_minimum_rate(int pauseMs, bool arrives)
    {
        await using var f = new BootFixture();
        // Far above the pauses: only the minimum rate can stop the trickle.
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName),
            $$"""{"gameConfigUrl1":"{{f.Server.BaseUrl}}config/a.json","debugLog":true,"stallTimeoutSeconds":60,"minDownloadRate":100,"minDownloadRateSeconds":2}""");
        DeploymentSettings.Reload();
        var files = new Dictionary<string, string>(V2) { ["assetbundles/maps/map1"] = new string('m', 400) };
        f.Publish(2, files);
        f.Server.Answers[f.CdnPath("assetbundles/maps/map1")] = ctx => Trickle(ctx, 400, pauseMs);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(arrives, f.Boot(TimeSpan.FromSeconds(60)));
        if (arrives)
        {
            Assert.Equal(files["assetbundles/maps/map1"], File.ReadAllText(f.DataFile("assetbundles/maps/map1")));
            return;
        }
        Assert.Equal(FileFailed, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains("Get pkg failed:> error=Transfer too slow: fewer than 100 bytes per second over 2 s"));
        // Found within about one window, not after the file's hour or the 60 s stall.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 15);
        Assert.False(File.Exists(f.DataFile("files.json")));
    }

    // A byte at a time with a pause after each: a body that keeps coming, too slowly to be a download.
    private static async Task Trickle(HttpContext ctx, int length, int pauseMs)
    {
        ctx.Response.ContentLength = length;
        try
        {
            for (var i = 0; i < length; i++)
            {
                await ctx.Response.Body.WriteAsync("m"u8.ToArray(), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(pauseMs, ctx.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    // One byte, then silence: a body that never finishes and never quite stops.
    private static async Task Drip(HttpContext ctx)
    {
        try
        {
            await ctx.Response.Body.WriteAsync("{"u8.ToArray(), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }
}
