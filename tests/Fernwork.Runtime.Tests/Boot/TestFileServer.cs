using System.Collections.Concurrent;
using Fernwork.Runtime.Tests.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving files from a folder, counting requests by path, with
/// optional per-path overrides (status codes, replaced bodies, failures for the first N requests).
/// </summary>
public sealed class TestFileServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public TestFileServer(string root)
    {
        Root = root;
        (_app, BaseUrl) = TestKestrel.Start(Serve);
    }

    public string Root { get; }

    public string BaseUrl { get; }

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    /// <summary>Path → status code answered without a body for the next N requests.</summary>
    public ConcurrentDictionary<string, (int Status, int Times)> Failures { get; } = new();

    /// <summary>Path → delay before answering (a slow download).</summary>
    public ConcurrentDictionary<string, TimeSpan> Delays { get; } = new();

    /// <summary>Path → a hostile answer written by the test instead of the file.</summary>
    public ConcurrentDictionary<string, Func<HttpContext, Task>> Answers { get; } = new();

    public int HitsFor(string path) => Hits.GetValueOrDefault(path);

    /// <summary>Path → how many of its next requests get their connection cut before any byte of an answer.</summary>
    public ConcurrentDictionary<string, int> CutBeforeAnswer { get; } = new();

    private readonly ConcurrentDictionary<string, byte> _connections = new();

    /// <summary>How many distinct connections carried requests.</summary>
    public int Connections => _connections.Count;

    private int _inFlight;

    /// <summary>The most requests this server was answering at the same time.</summary>
    public int PeakInFlight { get; private set; }

    private async Task Serve(HttpContext ctx)
    {
        var now = Interlocked.Increment(ref _inFlight);
        lock (Hits) PeakInFlight = Math.Max(PeakInFlight, now);
        try
        {
            await ServeOne(ctx);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task ServeOne(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value!.TrimStart('/');
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        _connections.TryAdd(ctx.Connection.Id, 0);
        if (CutBeforeAnswer.TryGetValue(path, out var cuts) && cuts > 0)
        {
            CutBeforeAnswer[path] = cuts - 1;
            ctx.Abort();
            return;
        }
        if (Failures.TryGetValue(path, out var f) && f.Times > 0)
        {
            Failures[path] = (f.Status, f.Times - 1);
            ctx.Response.StatusCode = f.Status;
            return;
        }
        if (Answers.TryGetValue(path, out var answer))
        {
            await answer(ctx);
            return;
        }
        if (Delays.TryGetValue(path, out var delay)) await Task.Delay(delay, ctx.RequestAborted).ContinueWith(static _ => { });
        var file = Path.GetFullPath(Path.Combine(Root, path));
        if (!file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
