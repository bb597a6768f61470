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

    /// <summary>Path → for its next request, the connection is cut after this many body bytes.</summary>
    public ConcurrentDictionary<string, long> CutAfterBytes { get; } = new();

    /// <summary>Every request's Range header (or "" without one), by path, in order.</summary>
    public ConcurrentDictionary<string, ConcurrentQueue<string>> Ranges { get; } = new();

    private long _bodyBytes;

    /// <summary>File body bytes this server has sent.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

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
        Ranges.GetOrAdd(path, _ => new()).Enqueue(ctx.Request.Headers.Range.ToString());
        if (CutAfterBytes.TryRemove(path, out var cut))
        {
            var head = new byte[cut];
            await using (var read = File.OpenRead(file)) await read.ReadExactlyAsync(head);
            var whole = new FileInfo(file);
            ctx.Response.ContentLength = whole.Length;
            ctx.Response.Headers.ETag = EntityTag(whole).ToString();
            ctx.Response.Headers.LastModified = whole.LastWriteTimeUtc.ToString("R");
            await ctx.Response.Body.WriteAsync(head);
            await ctx.Response.Body.FlushAsync();
            Interlocked.Add(ref _bodyBytes, cut);
            // Let the bytes reach the client before the cut: an abort resets the connection, and a
            // reset drops what the client had not read yet.
            await Task.Delay(300);
            ctx.Abort();
            return;
        }
        // Served as static servers do: validators, conditional and range requests.
        var info = new FileInfo(file);
        var counting = new CountingBody(ctx.Response.Body, n => Interlocked.Add(ref _bodyBytes, n));
        ctx.Features.Set<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>(new Microsoft.AspNetCore.Http.StreamResponseBodyFeature(counting));
        await TypedResults.PhysicalFile(file, "application/octet-stream", lastModified: info.LastWriteTimeUtc,
            entityTag: EntityTag(info), enableRangeProcessing: true).ExecuteAsync(ctx);
    }

    private static Microsoft.Net.Http.Headers.EntityTagHeaderValue EntityTag(FileInfo info) =>
        new($"\"{info.LastWriteTimeUtc.Ticks:x}-{info.Length:x}\"");
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A response body that counts what goes through it.</summary>
internal sealed class CountingBody(Stream inner, Action<int> count) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int n) => throw new NotSupportedException();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken);
        count(buffer.Length);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int n, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, n), cancellationToken).AsTask();
}
