using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Engine.Profiling;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Fernwork.Inspector;

/// <summary>
/// The live inspector: a page on 127.0.0.1:PORT, served from this assembly, and the small JSON API it
/// calls. Every request must carry the random token printed at start (in the URL's query, or the
/// X-Fernwork-Token header); anything else gets 403. Scene and Lua work runs on the main thread at the
/// end of each frame.
/// </summary>
public sealed class InspectorServer : IAsyncDisposable
{
    private const int MaxBodyBytes = 64 * 1024;
    // Each open page holds one log stream; a few tabs are plenty, and more only hold connections open.
    private const int MaxLogStreams = 8;
    private static readonly TimeSpan KeepAliveEvery = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan MainThreadTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private readonly MainThreadWork _work = new();
    private readonly LogTail _log = new();
    private readonly SceneModel _scene = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _logStreams;
    private readonly Action<string>? _requestScreenshot;
    private readonly string _screenshotFolder;
    private int _screenshots;

    private InspectorServer(WebApplication app, string token, int port, Action<string>? requestScreenshot)
    {
        _app = app;
        Token = token;
        Port = port;
        _requestScreenshot = requestScreenshot;
        _screenshotFolder = Path.Combine(Path.GetTempPath(), "fernwork-inspector-" + Environment.ProcessId);
    }

    public string Token { get; }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/?token={Token}";

    /// <param name="requestScreenshot">saves the next frame as a PNG at the path given; null when there are no pixels (headless)</param>
    public static async Task<InspectorServer> StartAsync(int port, Action<string>? requestScreenshot)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Limits.MaxRequestBodySize = MaxBodyBytes;
            o.Listen(IPAddress.Loopback, port);
        });
        builder.Services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(NullLoggerFactory.Instance));
        var app = builder.Build();
        InspectorServer? server = null;
        app.Run(context => server!.Handle(context));
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.Select(a => new Uri(a).Port).FirstOrDefault() ?? port;
        server = new InspectorServer(app, token, bound, requestScreenshot);
        FrameSpans.Watching = true;
        EngineLoop.FrameEnded += server._work.Pump;
        return server;
    }

    private bool Authorised(HttpRequest request)
    {
        var given = request.Query["token"].ToString();
        if (given.Length == 0) given = request.Headers["X-Fernwork-Token"].ToString();
        return given.Length == Token.Length &&
            CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(Token));
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers["Cache-Control"] = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        if (!Authorised(request))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            await response.WriteAsync("403: this inspector needs the token printed when the game started\n").ConfigureAwait(false);
            return;
        }
        try
        {
            switch ((request.Method, request.Path.Value))
            {
                case ("GET", "/"):
                    await Page(response).ConfigureAwait(false);
                    break;
                case ("GET", "/api/scene"):
                    await Json(response, await OnMain(_scene.Tree).ConfigureAwait(false)).ConfigureAwait(false);
                    break;
                case ("GET", "/api/object"):
                {
                    var id = int.Parse(request.Query["id"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
                    await Json(response, await OnMain(() => _scene.Describe(id)).ConfigureAwait(false)).ConfigureAwait(false);
                    break;
                }
                case ("POST", "/api/set"):
                {
                    var body = await ReadJson(request).ConfigureAwait(false);
                    var id = (int)body["id"]!;
                    var index = (int)body["component"]!;
                    var field = (string)body["field"]!;
                    var kind = (string)body["kind"]!;
                    var values = (body["value"] as JsonArray ?? []).Select(v => v?.ToString()).ToArray();
                    var error = await OnMain(() => _scene.Set(id, index, field, kind, values)).ConfigureAwait(false);
                    await Json(response, new JsonObject { ["ok"] = error is null, ["error"] = error }).ConfigureAwait(false);
                    break;
                }
                case ("POST", "/api/eval"):
                {
                    var body = await ReadJson(request).ConfigureAwait(false);
                    var code = (string?)body["code"] ?? "";
                    var (ok, text) = await OnMain(() => _scene.Eval(code)).ConfigureAwait(false);
                    await Json(response, new JsonObject { ["ok"] = ok, ["text"] = text }).ConfigureAwait(false);
                    break;
                }
                case ("GET", "/api/log"):
                {
                    _ = long.TryParse(request.Query["after"].ToString(), out var after);
                    var lines = new JsonArray();
                    foreach (var (seq, type, text) in _log.After(after))
                        lines.Add((JsonNode)new JsonObject { ["seq"] = seq, ["type"] = type, ["text"] = text });
                    await Json(response, new JsonObject { ["lines"] = lines }).ConfigureAwait(false);
                    break;
                }
                case ("GET", "/api/log/stream"):
                    await LogStream(context).ConfigureAwait(false);
                    break;
                case ("GET", "/api/stats"):
                    await Json(response, await OnMain(Stats).ConfigureAwait(false)).ConfigureAwait(false);
                    break;
                case ("GET", "/api/screenshot"):
                    await Screenshot(response).ConfigureAwait(false);
                    break;
                default:
                    response.StatusCode = StatusCodes.Status404NotFound;
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException or System.Text.Json.JsonException
            or NullReferenceException or InvalidCastException or TimeoutException or BadHttpRequestException or Fernwork.Lua.LuaException)
        {
            if (!response.HasStarted)
            {
                response.StatusCode = e is TimeoutException ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status400BadRequest;
                await Json(response, new JsonObject { ["ok"] = false, ["error"] = e.Message }).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// The log as server-sent events: every line as it is logged, one event each (its number as the event id, so
    /// a browser that reconnects sends Last-Event-ID and gets what it missed), a comment now and then to keep the
    /// connection open. A reader that falls more than the tail behind is told how many lines it missed.
    /// </summary>
    private async Task LogStream(HttpContext context)
    {
        var response = context.Response;
        if (Interlocked.Increment(ref _logStreams) > MaxLogStreams)
        {
            Interlocked.Decrement(ref _logStreams);
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await Json(response, new JsonObject { ["ok"] = false, ["error"] = $"at most {MaxLogStreams} log streams at once" }).ConfigureAwait(false);
            return;
        }
        using var done = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var ct = done.Token;
        try
        {
            var resumeAt = context.Request.Headers["Last-Event-ID"].ToString();
            if (resumeAt.Length == 0) resumeAt = context.Request.Query["after"].ToString();
            _ = long.TryParse(resumeAt, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var after);
            response.ContentType = "text/event-stream; charset=utf-8";
            await response.WriteAsync(": log lines as they happen\n\n", ct).ConfigureAwait(false);
            await response.Body.FlushAsync(ct).ConfigureAwait(false);
            while (!ct.IsCancellationRequested)
            {
                var lines = _log.After(after);
                if (lines.Count > 0 && after > 0 && lines[0].Seq > after + 1)
                    await Event(response, lines[0].Seq - 1, "Warning", $"{lines[0].Seq - after - 1} log lines went by before this page read them (the tail keeps {LogTail.Capacity})", ct).ConfigureAwait(false);
                foreach (var (seq, type, text) in lines)
                {
                    await Event(response, seq, type, text, ct).ConfigureAwait(false);
                    after = seq;
                }
                await response.Body.FlushAsync(ct).ConfigureAwait(false);
                try
                {
                    await _log.LineAfter(after).WaitAsync(KeepAliveEvery, ct).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    await response.WriteAsync(": still here\n\n", ct).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The page went away, or the inspector is stopping.
        }
        finally
        {
            Interlocked.Decrement(ref _logStreams);
        }
    }

    // JSON has no raw line breaks, so each event is one data line.
    private static Task Event(HttpResponse response, long seq, string type, string text, CancellationToken ct) =>
        response.WriteAsync($"id: {seq}\ndata: {new JsonObject { ["seq"] = seq, ["type"] = type, ["text"] = text }.ToJsonString()}\n\n", ct);

    private Task<T> OnMain<T>(Func<T> work) => _work.Run(work).WaitAsync(MainThreadTimeout);

    private static async Task<JsonObject> ReadJson(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync().ConfigureAwait(false);
        if (text.Length > MaxBodyBytes) throw new FormatException("request too large");
        return JsonNode.Parse(text) as JsonObject ?? throw new FormatException("a JSON object is expected");
    }

    private static async Task Json(HttpResponse response, JsonNode node)
    {
        response.ContentType = "application/json; charset=utf-8";
        await response.WriteAsync(node.ToJsonString()).ConfigureAwait(false);
    }

    private static async Task Page(HttpResponse response)
    {
        await using var page = typeof(InspectorServer).Assembly.GetManifestResourceStream("inspector/index.html")
            ?? throw new InvalidOperationException("the inspector page is missing from the build");
        response.ContentType = "text/html; charset=utf-8";
        response.Headers["Content-Security-Policy"] = "default-src 'self'; script-src 'unsafe-inline'; style-src 'unsafe-inline'; img-src 'self' blob:";
        await page.CopyToAsync(response.Body).ConfigureAwait(false);
    }

    private static JsonObject Stats()
    {
        var phases = new JsonArray();
        foreach (var s in FrameSpans.LastFrame)
            if (s.Depth == 1) phases.Add((JsonNode)new JsonObject { ["name"] = s.Name, ["ms"] = Math.Round((s.End - s.Start) * 1000.0 / Stopwatch.Frequency, 3) });
        var figures = new StringBuilder();
        Fernwork.Engine.Hosting.OverlayStats.AppendAll(figures);
        var dt = Time.unscaledDeltaTime;
        return new JsonObject
        {
            ["frameMs"] = Math.Round(dt * 1000.0, 3),
            ["fps"] = dt > 0 ? Math.Round(1.0 / dt, 1) : 0,
            ["luaKb"] = Fernwork.Runtime.Lua.LuaManager.GetMainState() is { IsDisposed: false } lua ? lua.MemoryKb : 0,
            ["bundles"] = Fernwork.Runtime.Resources.ResourceManager.Instance?.m_AssetBundleInfos.Count ?? 0,
            ["socketIn"] = Fernwork.Runtime.Net.GameSocket.TotalBytesRead,
            ["socketOut"] = Fernwork.Runtime.Net.GameSocket.TotalBytesWritten,
            ["figures"] = figures.ToString().Trim(),
            ["phases"] = phases,
        };
    }

    private async Task Screenshot(HttpResponse response)
    {
        if (_requestScreenshot is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            await Json(response, new JsonObject { ["ok"] = false, ["error"] = "no pixels in a headless run" }).ConfigureAwait(false);
            return;
        }
        Directory.CreateDirectory(_screenshotFolder);
        var path = Path.Combine(_screenshotFolder, $"shot-{Interlocked.Increment(ref _screenshots)}.png");
        await OnMain(() =>
        {
            _requestScreenshot(path);
            return true;
        }).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path) && clock.Elapsed < MainThreadTimeout) await Task.Delay(20).ConfigureAwait(false);
        if (!File.Exists(path)) throw new TimeoutException("the frame was not saved");
        await Task.Delay(50).ConfigureAwait(false);
        var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        File.Delete(path);
        response.ContentType = "image/png";
        await response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        EngineLoop.FrameEnded -= _work.Pump;
        FrameSpans.Watching = false;
        // Open log streams end now, or stopping would wait for the pages to close them.
        await _stopping.CancelAsync().ConfigureAwait(false);
        _log.Dispose();
        _scene.Dispose();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (Directory.Exists(_screenshotFolder)) Directory.Delete(_screenshotFolder, true);
        _stopping.Dispose();
    }
}
