using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Hosting;

internal static class FileResponder
{
    /// <summary>Sends a whole file with its Content-Length; HEAD gets the headers only.</summary>
    public static async Task SendAsync(HttpContext context, FileInfo file, string contentType, ILogger logger, NetworkThrottle? throttle = null)
    {
        long length;
        FileStream stream;
        try
        {
            stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            length = stream.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Cannot open {File}: {Error}", file.FullName, ex.Message);
            await WriteStatusAsync(context, StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = length;
            response.Headers.CacheControl = "no-cache";
            if (HttpMethods.IsHead(context.Request.Method))
            {
                return;
            }

            try
            {
                await (throttle ?? NetworkThrottle.None).CopyAsync(stream, response.Body, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away mid-transfer; nothing to report.
            }
        }
    }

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
