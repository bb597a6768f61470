using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Servers.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Config;

/// <summary>
/// Serves the game configuration JSON at the path of each network environment, and with a signer its
/// detached signature at that path + ".sig" (the release key signs it: it names the servers clients use).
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
        var holder = new DocumentHolder(options.Signer);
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

        var path = request.Path.Value ?? string.Empty;
        var signature = path.EndsWith(SignatureExtension, StringComparison.Ordinal);
        if (signature) path = path[..^SignatureExtension.Length];
        if (!s_Paths.Contains(path) || signature && holder.Signature is null)
        {
            logger.LogInformation("Not a configuration path: {Path}", request.Path.Value);
            return FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound);
        }

        // One snapshot of document and signature, so the two always belong together.
        var (document, sig) = holder.Current;
        var bytes = signature ? sig! : document;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = signature ? "text/plain; charset=us-ascii" : "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        return request.Method == StrictMethods.Head
            ? Task.CompletedTask
            : response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    public ValueTask DisposeAsync() => m_App.DisposeAsync();

    private const string SignatureExtension = ".sig";

    private sealed class DocumentHolder(Func<byte[], byte[]>? signer)
    {
        private static readonly JsonSerializerOptions s_Json = new()
        {
            // Chinese texts stay readable in the served document.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        private volatile Tuple<byte[], byte[]?> m_Current = Tuple.Create("{}"u8.ToArray(), (byte[]?)null);

        public byte[] Bytes => m_Current.Item1;

        public byte[]? Signature => m_Current.Item2;

        public (byte[] Document, byte[]? Signature) Current
        {
            get
            {
                var c = m_Current;
                return (c.Item1, c.Item2);
            }
        }

        // Serialised (and signed) once per change: UTF-8 without a byte-order mark.
        public void Set(JsonObject document)
        {
            ArgumentNullException.ThrowIfNull(document);
            var bytes = Encoding.UTF8.GetBytes(document.ToJsonString(s_Json));
            m_Current = Tuple.Create(bytes, signer?.Invoke(bytes));
        }
    }
}
