using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with the few answers the web-request tests need; counts hits per path.</summary>
public sealed class TestWebServer : IAsyncDisposable
{
    /// <summary>A 1×1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly WebApplication _app;

    public TestWebServer()
    {
        (_app, BaseUrl) = TestKestrel.Start(Serve);
    }

    public string BaseUrl { get; }

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public int HitsFor(string path) => Hits.GetValueOrDefault(path);

    /// <summary>How many "slow" requests the client gave up on.</summary>
    public int SlowAborted => _slowAborted;

    private int _slowAborted;

    /// <summary>Bodies served under "files/{name}", set by a test (a hostile media server's files).</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>A 16-bit mono WAV of a few samples.</summary>
    public static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        short[] samples = [0, 1000, -1000, 0];
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    private async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value!.TrimStart('/');
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        switch (path)
        {
            case "empty":
                ctx.Response.Headers["custom-err"] = "E42";
                return;
            case "missing":
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("<html>not here</html>");
                return;
            case "text":
                await ctx.Response.WriteAsync("你好 web");
                return;
            case "png":
                await ctx.Response.Body.WriteAsync(Png);
                return;
            case "wav":
                await ctx.Response.Body.WriteAsync(Wav());
                return;
            case "errorpage":
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html>Service Unavailable</html>");
                return;
            case "slow":
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    Interlocked.Increment(ref _slowAborted);
                }
                return;
            case "echo":
                await Echo(ctx);
                return;
            default:
                if (path.StartsWith("files/", StringComparison.Ordinal) && Files.TryGetValue(path[6..], out var file))
                {
                    await ctx.Response.Body.WriteAsync(file);
                    return;
                }
                ctx.Response.StatusCode = 404;
                return;
        }
    }

    // Reports what arrived, one "key=value" per line.
    private static async Task Echo(HttpContext ctx)
    {
        var r = ctx.Request;
        var sb = new StringBuilder();
        sb.Append("method=").Append(r.Method).Append('\n');
        sb.Append("content-type=").Append(r.ContentType ?? string.Empty).Append('\n');
        sb.Append("expect=").Append(r.Headers.Expect.ToString()).Append('\n');
        foreach (var (name, value) in r.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase)))
            sb.Append(name.ToLowerInvariant()).Append('=').Append(value.ToString()).Append('\n');
        if (r.HasFormContentType)
        {
            var form = await r.ReadFormAsync();
            foreach (var (name, value) in form) sb.Append("field:").Append(name).Append('=').Append(value.ToString()).Append('\n');
            foreach (var file in form.Files) sb.Append("file:").Append(file.Name).Append('=').Append(file.FileName).Append(',').Append(file.Length).Append('\n');
        }
        else
        {
            using var reader = new StreamReader(r.Body, Encoding.UTF8);
            sb.Append("body=").Append(await reader.ReadToEndAsync()).Append('\n');
        }
        await ctx.Response.WriteAsync(sb.ToString());
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
