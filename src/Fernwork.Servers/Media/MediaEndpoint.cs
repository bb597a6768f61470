using System.Text.Json;
using Fernwork.Servers.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Fernwork.Servers.Media;

/// <summary>
/// Voice and picture storage for the scripts, on its own Kestrel listener so it never shares a
/// namespace with the static release tree.
/// <list type="bullet">
/// <item>PUT or POST /upload (or /upload/{file name hint}): raw body, or multipart/form-data with a file
/// field. Answers 201 with JSON {"url", "name", "size"}; the URL fetches the bytes back.</item>
/// <item>GET or HEAD /media/{name}: the stored bytes.</item>
/// </list>
/// </summary>
public sealed class MediaEndpoint : IAsyncDisposable
{
    public const string UploadPath = "/upload";
    public const string MediaPrefix = "/media/";

    // Multipart boundaries and part headers ride on top of the file itself.
    private const long MultipartOverhead = 64 * 1024;

    private readonly KestrelApp m_App;

    private MediaEndpoint(KestrelApp app, string root)
    {
        m_App = app;
        StorageRoot = root;
    }

    /// <summary>Base address ending with "/" ("mediaUrl" in the game configuration).</summary>
    public Uri BaseAddress => m_App.BaseAddress;

    public Uri UploadUrl => new(BaseAddress, UploadPath.TrimStart('/'));

    public int Port => m_App.Port;

    public string StorageRoot { get; }

    public static async Task<MediaEndpoint> StartAsync(MediaEndpointOptions options, ILoggerFactory loggerFactory,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxUploadBytes, 1, nameof(options.MaxUploadBytes));
        var root = Path.GetFullPath(options.StorageRoot);
        Directory.CreateDirectory(root);
        var logger = loggerFactory.CreateLogger<MediaEndpoint>();
        ArgumentOutOfRangeException.ThrowIfLessThan(options.UploadsPerMinutePerAddress, 1, nameof(options.UploadsPerMinutePerAddress));
        var quota = new UploadQuota(options.MaxStoredBytes, options.UploadsPerMinutePerAddress, UploadQuota.Measure(root));
        var handler = new Handler(root, options.MaxUploadBytes, quota, logger);
        var app = await KestrelApp.StartAsync(options.BindAddress, options.Port, loggerFactory,
            handler.HandleAsync,
            k => k.Limits.MaxRequestBodySize = options.MaxUploadBytes + MultipartOverhead,
            options.AdvertisedHost, cancellationToken, options.ConnectionLimits).ConfigureAwait(false);
        handler.BaseAddress = app.BaseAddress;
        logger.LogInformation("Media endpoint on {Address} storing in {Root}", app.BaseAddress, root);
        return new MediaEndpoint(app, root);
    }

    public ValueTask DisposeAsync() => m_App.DisposeAsync();

    private sealed class Handler(string root, long maxBytes, UploadQuota quota, ILogger logger)
    {
        // Known once the listener is bound; uploads arriving before that are asked to retry.
        public volatile Uri? BaseAddress;

        public async Task HandleAsync(HttpContext context)
        {
            var request = context.Request;
            var path = request.Path.Value ?? string.Empty;
            if (BaseAddress is null)
            {
                await FileResponder.WriteStatusAsync(context, StatusCodes.Status503ServiceUnavailable)
                    .ConfigureAwait(false);
                return;
            }

            try
            {
                if (path == UploadPath || path.StartsWith(UploadPath + "/", StringComparison.Ordinal))
                {
                    if (request.Method is StrictMethods.Put or StrictMethods.Post)
                    {
                        await UploadAsync(context, path.Length > UploadPath.Length ? path[(UploadPath.Length + 1)..] : null)
                            .ConfigureAwait(false);
                        return;
                    }

                    await StrictMethods.RefuseAsync(context, "PUT, POST").ConfigureAwait(false);
                    return;
                }

                if (path.StartsWith(MediaPrefix, StringComparison.Ordinal))
                {
                    if (StrictMethods.IsGetOrHead(request.Method))
                    {
                        await DownloadAsync(context, path[MediaPrefix.Length..]).ConfigureAwait(false);
                    }
                    else
                    {
                        await StrictMethods.RefuseAsync(context, "GET, HEAD").ConfigureAwait(false);
                    }

                    return;
                }

                if (!StrictMethods.IsKnown(request.Method))
                {
                    await StrictMethods.RefuseAsync(context, "GET, HEAD").ConfigureAwait(false);
                    return;
                }

                await FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex)
            {
                // Kestrel's own body limit, or a malformed request body.
                logger.LogWarning("Bad media request {Method} {Path}: {Error}", request.Method, path, ex.Message);
                if (!context.Response.HasStarted)
                {
                    await FileResponder.WriteStatusAsync(context, ex.StatusCode, ex.Message).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is InvalidDataException
                                           || (ex is IOException && !context.RequestAborted.IsCancellationRequested))
            {
                // A multipart body that does not parse, or one cut short.
                logger.LogWarning("Bad media request {Method} {Path}: {Error}", request.Method, path, ex.Message);
                if (!context.Response.HasStarted)
                {
                    await FileResponder.WriteStatusAsync(context, StatusCodes.Status400BadRequest, ex.Message)
                        .ConfigureAwait(false);
                }
            }
        }

        private async Task DownloadAsync(HttpContext context, string name)
        {
            if (!MediaNames.IsStoredName(name))
            {
                await FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
                return;
            }

            var file = new FileInfo(Path.Combine(root, name));
            if (!file.Exists)
            {
                await FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
                return;
            }

            // Stored bytes come from anyone: a browser must not guess a type that would run them.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await FileResponder.SendAsync(context, file, MediaNames.ContentTypeOf(name), logger).ConfigureAwait(false);
        }

        private async Task UploadAsync(HttpContext context, string? pathHint)
        {
            var request = context.Request;
            if (request.ContentLength > maxBytes + (request.HasFormContentType ? MultipartOverhead : 0))
            {
                await Refuse(context, StatusCodes.Status413PayloadTooLarge,
                    $"upload larger than {maxBytes} bytes").ConfigureAwait(false);
                return;
            }

            if (!quota.TryStartUpload(context.Connection.RemoteIpAddress))
            {
                await Refuse(context, StatusCodes.Status429TooManyRequests, "too many uploads from this address")
                    .ConfigureAwait(false);
                return;
            }

            // Room for the largest body this request can still send, given back once its real size is known.
            var reserve = Math.Min(maxBytes, request.ContentLength ?? maxBytes);
            if (!quota.TryReserve(reserve))
            {
                await Refuse(context, StatusCodes.Status507InsufficientStorage, "the media store is full")
                    .ConfigureAwait(false);
                return;
            }

            long kept = 0;
            try
            {
                kept = await StoreAsync(context, pathHint).ConfigureAwait(false);
            }
            finally
            {
                quota.Settle(reserve, kept);
            }
        }

        /// <summary>Stores the body and answers; returns the bytes kept (0 when refused).</summary>
        private async Task<long> StoreAsync(HttpContext context, string? pathHint)
        {
            var request = context.Request;

            Stream body;
            string? hint;
            string? contentType;
            if (MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
                && mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            {
                var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value;
                if (string.IsNullOrEmpty(boundary))
                {
                    await Refuse(context, StatusCodes.Status400BadRequest, "multipart body without a boundary")
                        .ConfigureAwait(false);
                    return 0;
                }

                var section = await FindFileSectionAsync(new MultipartReader(boundary, request.Body),
                    context.RequestAborted).ConfigureAwait(false);
                if (section is null)
                {
                    await Refuse(context, StatusCodes.Status400BadRequest, "multipart body without a file field")
                        .ConfigureAwait(false);
                    return 0;
                }

                body = section.Value.Section.Body;
                hint = section.Value.FileName;
                contentType = section.Value.Section.ContentType;
            }
            else
            {
                body = request.Body;
                hint = pathHint;
                contentType = request.ContentType;
            }

            var partial = Path.Combine(root, "." + Guid.NewGuid().ToString("N") + ".part");
            long size;
            string name;
            try
            {
                size = await CopyLimitedAsync(body, partial, context.RequestAborted).ConfigureAwait(false);
                if (size < 0)
                {
                    await Refuse(context, StatusCodes.Status413PayloadTooLarge,
                        $"upload larger than {maxBytes} bytes").ConfigureAwait(false);
                    return 0;
                }

                if (size == 0)
                {
                    await Refuse(context, StatusCodes.Status400BadRequest, "empty upload").ConfigureAwait(false);
                    return 0;
                }

                // Checked whole before it is stored: the type comes from the bytes, never from the hint.
                var ext = UploadCheck.Extension(await File.ReadAllBytesAsync(partial, context.RequestAborted).ConfigureAwait(false), out var refusal);
                if (ext is null)
                {
                    await Refuse(context, StatusCodes.Status415UnsupportedMediaType, refusal ?? "not an accepted picture or sound")
                        .ConfigureAwait(false);
                    return 0;
                }

                name = MediaNames.NewName(null, null)[..32] + ext;
                File.Move(partial, Path.Combine(root, name));
            }
            finally
            {
                TryDelete(partial);
            }

            var url = new Uri(BaseAddress!, MediaPrefix.TrimStart('/') + name);
            logger.LogInformation("Stored {Size} bytes as {Name}", size, name);
            var json = JsonSerializer.SerializeToUtf8Bytes(new UploadResult(url.AbsoluteUri, name, size),
                MediaJsonContext.Default.UploadResult);
            var response = context.Response;
            response.StatusCode = StatusCodes.Status201Created;
            response.Headers.Location = url.AbsoluteUri;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = json.Length;
            await response.Body.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
            return size;
        }

        private static async Task<(MultipartSection Section, string? FileName)?> FindFileSectionAsync(
            MultipartReader reader, CancellationToken token)
        {
            // The first part that carries a file name, or failing that a part named "file".
            while (await reader.ReadNextSectionAsync(token).ConfigureAwait(false) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                var fileName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar).Value;
                if (string.IsNullOrEmpty(fileName))
                {
                    fileName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                }

                var field = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
                if (!string.IsNullOrEmpty(fileName) || field == "file")
                {
                    return (section, fileName);
                }
            }

            return null;
        }

        /// <summary>Copies at most the limit into a new file; returns -1 when the body is larger.</summary>
        private async Task<long> CopyLimitedAsync(Stream body, string target, CancellationToken token)
        {
            var buffer = new byte[81920];
            long total = 0;
            var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1,
                FileOptions.Asynchronous);
            await using (output.ConfigureAwait(false))
            {
                int read;
                while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (total > maxBytes)
                    {
                        return -1;
                    }

                    await output.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
            }

            return total;
        }

        private Task Refuse(HttpContext context, int status, string reason)
        {
            logger.LogWarning("Upload refused from {Remote}: {Reason}", context.Connection.RemoteIpAddress, reason);
            return FileResponder.WriteStatusAsync(context, status, reason);
        }

        private void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("Cannot remove partial upload {Path}: {Error}", path, ex.Message);
            }
        }
    }
}
