using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Answers for static files as a CDN does, through ASP.NET Core's own file result: Content-Length,
/// ETag and Last-Modified, conditional requests (If-None-Match, If-Modified-Since, If-Match,
/// If-Unmodified-Since → 304 or 412), byte ranges (Range with If-Range → 206, or 416 for a range past
/// the end) and HEAD.
/// </summary>
internal static class FileResponder
{
    public static async Task SendAsync(HttpContext context, FileInfo file, string contentType, ILogger logger, NetworkThrottle? throttle = null)
    {
        file.Refresh();
        if (!file.Exists)
        {
            logger.LogWarning("Cannot open {File}: it is gone", file.FullName);
            await WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }

        // Clients revalidate every time (the release tree changes in place); the validator makes that a 304.
        context.Response.Headers.CacheControl = "no-cache";
        if (throttle is { IsNone: false })
        {
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottledStream(original.Stream, throttle), original));
        }

        var result = TypedResults.PhysicalFile(file.FullName, contentType, fileDownloadName: null,
            lastModified: file.LastWriteTimeUtc, entityTag: EntityTagOf(file), enableRangeProcessing: true);
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-transfer; nothing to report.
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException && !context.Response.HasStarted)
        {
            logger.LogWarning("Cannot open {File}: {Error}", file.FullName, ex.Message);
            await WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
        }
    }

    /// <summary>A strong validator from the file's length and modification time, as static servers make one.</summary>
    public static EntityTagHeaderValue EntityTagOf(FileInfo file) =>
        new($"\"{file.LastWriteTimeUtc.Ticks:x}-{file.Length:x}\"");

    public static Task WriteStatusAsync(HttpContext context, int status, string? text = null)
    {
        var response = context.Response;
        response.StatusCode = status;
        if (text is null)
        {
            response.ContentLength = 0;
            return Task.CompletedTask;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
