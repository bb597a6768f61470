using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Servers.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Config;

/// <summary>
/// Serves the game configuration JSON at the path of each network environment.
/// The "?ran=N" cache-busting query clients add is ignored.
/// </summary>
public sealed class ConfigServer : IAsyncDisposable
{
    private static readonly HashSet<string> s_Paths = new(GameConfigPaths.All, StringComparer.Ordinal);

    private readonly KestrelApp m_App;
    private readonly DocumentHolder m_Holder;

    private ConfigServer(KestrelApp app, DocumentHolder holder)
    {
        m_App = app;
        m_Holder = holder;
    }

    public Uri BaseAddress => m_App.BaseAddress;

    public int Port => m_App.Port;

    /// <summary>The full configuration address for an environment, as a client's settings would hold it.</summary>
    public Uri UrlForEnvironment(int netEnv) =>
        new(BaseAddress, GameConfigPaths.ForEnvironment(netEnv).TrimStart('/'));

    /// <summary>A copy of the document currently served.</summary>
    public JsonObject Document => GameConfigDocument.Parse(Encoding.UTF8.GetString(m_Holder.Bytes));

    public static async Task<ConfigServer> StartAsync(ConfigServerOptions options, ILoggerFactory loggerFactory,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        var holder = new DocumentHolder();
        holder.Set(options.Document);
        var logger = loggerFactory.CreateLogger<ConfigServer>();
        var app = await KestrelApp.StartAsync(options.BindAddress, options.Port, loggerFactory,
            ctx => HandleAsync(ctx, holder, logger), advertisedHost: options.AdvertisedHost,
            cancellationToken: cancellationToken).ConfigureAwait(false);
        logger.LogInformation("Config server on {Address}", app.BaseAddress);
        return new ConfigServer(app, holder);
    }

    /// <summary>Replaces the served document; requests already running finish with the old one.</summary>
    public void SetDocument(JsonObject document) => m_Holder.Set(document);

    private static Task HandleAsync(HttpContext context, DocumentHolder holder, ILogger logger)
    {
        var request = context.Request;
        if (!StrictMethods.IsGetOrHead(request.Method))
        {
            return StrictMethods.RefuseAsync(context, "GET, HEAD");
        }

        if (!s_Paths.Contains(request.Path.Value ?? string.Empty))
        {
            logger.LogInformation("Not a configuration path: {Path}", request.Path.Value);
            return FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound);
        }

        var bytes = holder.Bytes;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        return request.Method == StrictMethods.Head
            ? Task.CompletedTask
            : response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    public ValueTask DisposeAsync() => m_App.DisposeAsync();

    private sealed class DocumentHolder
    {
        private static readonly JsonSerializerOptions s_Json = new()
        {
            // Chinese texts stay readable in the served document.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        private volatile byte[] m_Bytes = "{}"u8.ToArray();

        public byte[] Bytes => m_Bytes;

        // Serialised once per change: UTF-8 without a byte-order mark.
        public void Set(JsonObject document)
        {
            ArgumentNullException.ThrowIfNull(document);
            m_Bytes = Encoding.UTF8.GetBytes(document.ToJsonString(s_Json));
        }
    }
}
