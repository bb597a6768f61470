using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// One GET made by a boot routine. It starts at once; the routine waits while <see cref="IsDone"/>
/// is false (reading <see cref="Received"/> for progress), then reads the outcome.
/// </summary>
internal sealed class WebFetch
{
    private WebRequest? _request;

    private WebFetch(string url) => Url = url;

    public string Url { get; }

    /// <summary>The transport error text, or null when the transfer completed (whatever the HTTP status).</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>A transfer error or an empty body: the outcome rule of every boot download.</summary>
    public bool Failed => Error is not null || BodyLength == 0;

    /// <summary>Body bytes received, whether kept in memory or streamed to a file by the handler.</summary>
    public long BodyLength => _handler is VerifiedFileDownload file ? file.Length : Bytes.Length;

    private DownloadHandler? _handler;

    public string Text => DownloadHandler.DecodeText(Bytes);

    /// <summary>Starts a GET; the body goes to <paramref name="handler"/> when given, to memory otherwise.</summary>
    public static WebFetch Start(string url, int timeoutSeconds, DownloadHandler? handler = null, Action<WebFetch>? completedOnWorker = null)
    {
        var fetch = new WebFetch(url) { _handler = handler };
        var req = WebRequest.Get(url);
        req.timeout = timeoutSeconds;
        // The update opens no more connections to its server than it has downloads in flight.
        req.connections = WebConnectionPool.WithLimit(DeploymentSettings.Current.MaxDownloads);
        // A connection closed before any answer (a server short of connections) is not the file's failure.
        req.repeatIfClosedBeforeAnswer = true;
        // A server dripping a byte now and then must not hold the boot on its screen for the hour a file may take.
        var limits = RuntimeLimits.Current;
        req.minimumRate = (limits.MinDownloadRate, TimeSpan.FromSeconds(limits.MinDownloadRateSeconds));
        if (completedOnWorker is not null) req.completedOnWorker = _ => completedOnWorker(fetch);
        if (handler is not null) req.downloadHandler = handler;
        if (handler is VerifiedFileDownload { Resume: { } partial })
        {
            foreach (var (name, value) in partial.RangeHeaders()) req.SetRequestHeader(name, value);
        }
        try
        {
            req.SendWebRequest();
            fetch._request = req;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            fetch.Error = e.Message;
            req.Dispose();
            completedOnWorker?.Invoke(fetch);
        }
        return fetch;
    }

    /// <summary>True once the request finished; the outcome fields are then set.</summary>
    public bool IsDone
    {
        get
        {
            if (_request is null) return true;
            if (!_request.isDone) return false;
            // HTTP errors deliver their body: only transport and processing failures count as errors.
            Error = _request.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError
                ? _request.error ?? "request failed"
                : null;
            Bytes = _request.downloadHandler?.data ?? Array.Empty<byte>();
            _request.Dispose();
            _request = null;
            return true;
        }
    }

    /// <summary>Bytes received so far.</summary>
    public ulong Received => _request?.downloadedBytes ?? (ulong)BodyLength;

    /// <summary>Stops a running request (a restarted boot abandons its downloads).</summary>
    public void Abort()
    {
        _request?.Abort();
        _request?.Dispose();
        _request = null;
    }
}
