using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fernwork.Engine.Tests.Web;

/// <summary>A real Kestrel server on 127.0.0.1 with an ephemeral port, shared by the web request tests.</summary>
public sealed class WebTestServer : IAsyncLifetime
{
    public const int SlowChunk = 1000;

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private WebApplication? _app;
    private readonly ConcurrentDictionary<string, byte> _cutKeys = new();

    public string BaseUrl { get; private set; } = "";

    /// <summary>Lets the "/slow" response with this key send its second half.</summary>
    public void Release(string key) => Gate(key).TrySetResult();

    private TaskCompletionSource Gate(string key) =>
        _gates.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();

        app.MapMethods("/hello", ["GET", "HEAD"], async ctx =>
        {
            ctx.Response.Headers["X-Custom"] = "abc";
            ctx.Response.Headers["custom-err"] = "e1";
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("héllo 世界");
        });
        app.MapGet("/bom", ctx => ctx.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' }).AsTask());
        app.MapGet("/empty", _ => Task.CompletedTask);
        app.MapGet("/missing", async ctx =>
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("<html>gone</html>");
        });
        app.MapGet("/bytes/{n:int}", (HttpContext ctx, int n) =>
            ctx.Response.Body.WriteAsync(Enumerable.Range(0, n).Select(i => (byte)i).ToArray()).AsTask());
        app.MapGet("/hang", async ctx => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        app.MapGet("/slow", async ctx =>
        {
            ctx.Response.ContentLength = 2 * SlowChunk;
            await ctx.Response.Body.WriteAsync(new byte[SlowChunk]);
            await ctx.Response.Body.FlushAsync();
            await Gate(ctx.Request.Query["key"]!).Task.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(new byte[SlowChunk]);
        });
        app.MapGet("/cut", async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            await Gate(ctx.Request.Query["key"]!).Task.WaitAsync(ctx.RequestAborted);
            ctx.Abort();
        });
        // The first request of each key loses its connection before any byte of an answer; later ones get "ok".
        app.MapMethods("/cut-first", ["GET", "POST"], async ctx =>
        {
            if (_cutKeys.TryAdd(ctx.Request.Query["key"]!, 0))
            {
                ctx.Abort();
                return;
            }

            await ctx.Response.WriteAsync("ok");
        });
        app.MapGet("/trickle", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            for (var i = 0; i < 100; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[1], ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(200, ctx.RequestAborted);
            }
        });
        app.MapMethods("/echo", ["POST", "PUT"], async ctx =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            ctx.Response.Headers["X-Method"] = ctx.Request.Method;
            ctx.Response.Headers["X-Content-Type"] = ctx.Request.ContentType ?? "none";
            ctx.Response.Headers["X-Expect"] = ctx.Request.Headers.Expect.Count > 0 ? ctx.Request.Headers.Expect.ToString() : "none";
            ctx.Response.Headers["X-Token"] = ctx.Request.Headers["X-Token"].ToString();
            await ctx.Response.Body.WriteAsync(body.ToArray());
        });
        app.MapPost("/form", async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var text = new StringBuilder(ctx.Request.HasFormContentType && ctx.Request.ContentType!.StartsWith("multipart/", StringComparison.Ordinal) ? "multipart" : "urlencoded");
            foreach (var (key, value) in form)
            {
                text.Append($"|{key}={value}");
            }

            foreach (var file in form.Files)
            {
                text.Append($"|file:{file.Name}:{file.FileName}:{file.ContentType}:{file.Length}");
            }

            await ctx.Response.WriteAsync(text.ToString());
        });

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        foreach (var gate in _gates.Values)
        {
            gate.TrySetResult();
        }

        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
