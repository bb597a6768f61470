using System.Buffers;
using System.Net;
using System.Text.RegularExpressions;

namespace Fernwork.Engine.Web;

/// <summary>The worker half of <see cref="WebRequest"/>: runs on the thread pool and never throws.</summary>
public sealed partial class WebRequest
{
    private const int ChunkSize = 64 * 1024;

    private bool _handlerClosed;

    /// <summary>A transfer that receives nothing for this long fails with <see cref="WebRequestErrors.Timeout"/>; infinite when not positive.</summary>
    public static TimeSpan DefaultStallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    // Re-armed on every chunk, so a peer dripping bytes slower than this cannot hold a request open.
    private CancellationTokenSource? _stall;

    // Fires when a window of the minimum rate passes without its bytes; re-armed each time a window's bytes arrived.
    private CancellationTokenSource? _rateWindow;
    private long _windowStartBytes;

    private async Task RunAsync(CancellationToken outer)
    {
        var handler = _downloadHandler;
        WebRequestResult result;
        string? error;
        using var rateWindow = _minimumRate is null ? null : new CancellationTokenSource();
        using var stall = rateWindow is null
            ? CancellationTokenSource.CreateLinkedTokenSource(outer)
            : CancellationTokenSource.CreateLinkedTokenSource(outer, rateWindow.Token);
        _stall = stall;
        _rateWindow = rateWindow;
        ArmStall();
        ArmRateWindow();
        var token = stall.Token;
        try
        {
            token.ThrowIfCancellationRequested();
            (result, error) = await TransferAsync(handler, token).ConfigureAwait(false);
        }
        catch (HandlerFailure e)
        {
            (result, error) = (WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            (result, error) = (WebRequestResult.ConnectionError, _aborted ? WebRequestErrors.Aborted
                : rateWindow is { IsCancellationRequested: true } && !outer.IsCancellationRequested ? TooSlowText()
                : WebRequestErrors.Timeout);
        }
        catch (HttpRequestException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, Describe(e.HttpRequestError, e));
        }
        catch (HttpIOException e)
        {
            (result, error) = (WebRequestResult.ConnectionError, Describe(e.HttpRequestError, e));
        }
        catch (IOException)
        {
            (result, error) = (WebRequestResult.ConnectionError, WebRequestErrors.ConnectionLost);
        }
        catch (Exception e)
        {
            (result, error) = (WebRequestResult.ConnectionError, $"{WebRequestErrors.Unknown}: {e.Message}");
        }

        if (!_handlerClosed && handler is not null)
        {
            try
            {
                handler.OnAbandon();
            }
            catch (Exception)
            {
                // A handler that fails to clean up must not keep the request from finishing.
            }
        }

        _stall = null;
        _rateWindow = null;
        Publish(handler, result, error);
    }

    private void ArmStall()
    {
        var limit = DefaultStallTimeout;
        if (limit > TimeSpan.Zero)
        {
            _stall?.CancelAfter(limit);
        }
    }

    private void ArmRateWindow()
    {
        if (_minimumRate is not { } rate || _rateWindow is null) return;
        _windowStartBytes = Interlocked.Read(ref _downloadedBytes);
        _rateWindow.CancelAfter(rate.Window);
    }

    // A window whose bytes all arrived starts the next one: the rate is held over every window, not on average.
    private void CheckRateWindow()
    {
        if (_minimumRate is not { } rate) return;
        if (Interlocked.Read(ref _downloadedBytes) - _windowStartBytes >= rate.BytesPerSecond * rate.Window.TotalSeconds) ArmRateWindow();
    }

    private string TooSlowText() =>
        $"{WebRequestErrors.TooSlow}: fewer than {_minimumRate!.Value.BytesPerSecond} bytes per second over {_minimumRate.Value.Window.TotalSeconds:0.#} s";

    private void Publish(DownloadHandler? handler, WebRequestResult result, string? error)
    {
        _result = result;
        _error = error;
        handler?.MarkDone();
        bool release;
        lock (_gate)
        {
            _isDone = true;
            _cancel?.Dispose();
            release = _disposed;
        }

        if (release)
        {
            handler?.Dispose();
        }

        try
        {
            completedOnWorker?.Invoke(this);
        }
        catch (Exception e)
        {
            Core.Log.Exception(e);
        }
    }

    private async Task<(WebRequestResult, string?)> TransferAsync(DownloadHandler? handler, CancellationToken token)
    {
        // A bare path would parse as a file URI; only an explicit scheme may select the file system.
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri)
            || !_url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            return (WebRequestResult.ConnectionError, WebRequestErrors.MalformedUrl);
        }

        if (uri.Scheme == Uri.UriSchemeFile)
        {
            return await ReadFileAsync(uri, handler, token).ConfigureAwait(false);
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return (WebRequestResult.ConnectionError, WebRequestErrors.UnsupportedProtocol);
        }

        var pool = _connections ?? WebConnectionPool.Shared;
        using var response = await SendAsync(pool, uri, token).ConfigureAwait(false);
        using var sent = response.RequestMessage;
        pool.Observe(uri, response);
        _responseCode = (long)response.StatusCode;
        _responseHeaders = CollectHeaders(response);
        var headers = _responseHeaders;
        CallHandler(handler, h => h.OnResponse(_responseCode, name => headers.GetValueOrDefault(name)));
        if (response.RequestMessage?.Method != HttpMethod.Head)
        {
            if (response.Content.Headers.ContentLength is long length)
            {
                Interlocked.Exchange(ref _contentLength, length);
                CallHandler(handler, h => { h.OnContentLength(length); return true; });
            }

            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await PumpAsync(body, handler, token).ConfigureAwait(false);
            }
        }

        if (_responseCode >= 400)
        {
            CloseHandler(handler, complete: false);
            return (WebRequestResult.ProtocolError, StatusLine(response));
        }

        return CloseHandler(handler, complete: true);
    }

    /// <summary>
    /// Sends the request once more, on a new connection, when its connection was closed before any
    /// byte of the response: a server that accepts few connections, or one that closed a kept
    /// connection as the request went out. Only for requests that are safe to repeat (GET, HEAD); a
    /// second such close is the outcome.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(WebConnectionPool pool, Uri uri, CancellationToken token)
    {
        for (var attempt = 0; ; attempt++)
        {
            var message = BuildMessage(uri, pool.ClosesConnections(uri));
            try
            {
                return await pool.ClientFor(uri, repeated: attempt > 0).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (attempt == 0 && _repeatIfClosedBeforeAnswer && !token.IsCancellationRequested && IsRepeatable(message.Method) && ClosedBeforeResponse(e))
            {
                message.Dispose();
                Interlocked.Increment(ref _retries);
            }
            catch
            {
                message.Dispose();
                throw;
            }
        }
    }

    private static bool IsRepeatable(HttpMethod method) => method == HttpMethod.Get || method == HttpMethod.Head;

    // The server ended or reset the connection before a status line: nothing of the response was seen.
    private static bool ClosedBeforeResponse(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.ResponseEnded
        || (e.HttpRequestError == HttpRequestError.Unknown && FindInner<System.Net.Sockets.SocketException>(e) is { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset or System.Net.Sockets.SocketError.ConnectionAborted });

    private static T? FindInner<T>(Exception e) where T : Exception
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is T found) return found;
        }

        return null;
    }

    private async Task<(WebRequestResult, string?)> ReadFileAsync(Uri uri, DownloadHandler? handler, CancellationToken token)
    {
        var isHead = string.Equals(_method, kHttpVerbHEAD, StringComparison.OrdinalIgnoreCase);
        if (!isHead && !string.Equals(_method, kHttpVerbGET, StringComparison.OrdinalIgnoreCase))
        {
            return (WebRequestResult.ConnectionError, WebRequestErrors.UnsupportedFileMethod);
        }

        // file://host/share would reach a network share; only local paths are read.
        if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
        {
            return (WebRequestResult.ConnectionError, WebRequestErrors.RemoteFileUrl);
        }

        var path = uri.LocalPath;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (WebRequestResult.ConnectionError, $"{WebRequestErrors.FileNotFound}: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (WebRequestResult.ConnectionError, $"{WebRequestErrors.FileReadFailed}: {e.Message}");
        }

        await using (stream.ConfigureAwait(false))
        {
            try
            {
                var length = stream.Length;
                Interlocked.Exchange(ref _contentLength, length);
                CallHandler(handler, h => { h.OnContentLength(length); return true; });
                if (!isHead)
                {
                    await PumpAsync(stream, handler, token).ConfigureAwait(false);
                }
            }
            catch (IOException e) when (!token.IsCancellationRequested)
            {
                return (WebRequestResult.ConnectionError, $"{WebRequestErrors.FileReadFailed}: {e.Message}");
            }
        }

        _responseCode = 200;
        return CloseHandler(handler, complete: true);
    }

    private async Task PumpAsync(Stream body, DownloadHandler? handler, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                if (handler is not null)
                {
                    Deliver(handler, buffer, read);
                }

                Interlocked.Add(ref _downloadedBytes, read);
                ArmStall();
                CheckRateWindow();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Deliver(DownloadHandler handler, byte[] buffer, int count) =>
        CallHandler(handler, h => h.OnData(buffer.AsSpan(0, count)));

    private (WebRequestResult, string?) CloseHandler(DownloadHandler? handler, bool complete)
    {
        _handlerClosed = true;
        if (handler is null)
        {
            return (WebRequestResult.Success, null);
        }

        if (!complete)
        {
            try
            {
                handler.OnAbandon();
            }
            catch (Exception)
            {
                // Clean-up trouble must not hide the response's own outcome.
            }

            return (WebRequestResult.ProtocolError, null);
        }

        try
        {
            CallHandler(handler, h => h.OnComplete());
        }
        catch (HandlerFailure e)
        {
            return (WebRequestResult.DataProcessingError, e.Message);
        }

        return (WebRequestResult.Success, null);
    }

    // Handlers are extension code (decoders, file writers): whatever they throw becomes a processing error.
    private static void CallHandler(DownloadHandler? handler, Func<DownloadHandler, bool> call)
    {
        if (handler is null)
        {
            return;
        }

        bool accepted;
        try
        {
            accepted = call(handler);
        }
        catch (Exception e)
        {
            throw new HandlerFailure($"{WebRequestErrors.DataProcessingFailed}: {e.Message}");
        }

        if (!accepted)
        {
            throw new HandlerFailure(handler.error ?? WebRequestErrors.DataProcessingFailed);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, bool closeAfter)
    {
        var message = new HttpRequestMessage(new HttpMethod(_method.ToUpperInvariant()), uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        message.Headers.ExpectContinue = _expect100Continue;
        if (closeAfter)
        {
            message.Headers.ConnectionClose = true;
        }

        var canHaveBody = message.Method != HttpMethod.Get && message.Method != HttpMethod.Head;
        HttpContent? content = _uploadData is { } body
            ? new UploadContent(body, sent => Interlocked.Exchange(ref _uploadedBytes, sent))
            : null;
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Not a request header, so a content header; the length is always computed from the body.
            if (canHaveBody && !string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                content ??= new UploadContent(ReadOnlyMemory<byte>.Empty, _ => { });
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        message.Content = content;
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = response.ReasonPhrase;
        if (string.IsNullOrEmpty(reason) && Enum.IsDefined(response.StatusCode))
        {
            reason = WordBreak().Replace(response.StatusCode.ToString(), " ");
        }

        var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code}";
        return string.IsNullOrEmpty(reason) ? line : $"{line} {reason}";
    }

    private static string Describe(HttpRequestError error, Exception e) => error switch
    {
        HttpRequestError.NameResolutionError => WebRequestErrors.CannotResolveHost,
        HttpRequestError.ConnectionError or HttpRequestError.ProxyTunnelError => WebRequestErrors.CannotConnect,
        HttpRequestError.SecureConnectionError => WebRequestErrors.SecureConnectionFailed,
        HttpRequestError.ResponseEnded => WebRequestErrors.ConnectionLost,
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError
            or HttpRequestError.ConfigurationLimitExceeded or HttpRequestError.VersionNegotiationError => WebRequestErrors.InvalidResponse,
        _ => DescribeInner(e),
    };

    // Some transport failures arrive without a category; the innermost cause still tells them apart.
    private static string DescribeInner(Exception e)
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case System.Net.Sockets.SocketException socket when socket.SocketErrorCode is System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.TryAgain or System.Net.Sockets.SocketError.NoData:
                    return WebRequestErrors.CannotResolveHost;
                case System.Net.Sockets.SocketException:
                    return WebRequestErrors.CannotConnect;
                case IOException when inner.InnerException is null:
                    return WebRequestErrors.ConnectionLost;
            }
        }

        return $"{WebRequestErrors.Unknown}: {e.Message}";
    }

    [GeneratedRegex("(?<=[a-z])(?=[A-Z])")]
    private static partial Regex WordBreak();

    private sealed class HandlerFailure(string message) : Exception(message);
}
