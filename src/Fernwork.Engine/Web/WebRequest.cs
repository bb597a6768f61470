namespace Fernwork.Engine.Web;

/// <summary>
/// One HTTP(S) or file:// request. Configure it, call <see cref="SendWebRequest"/> once, and poll
/// <see cref="isDone"/> (or yield the returned operation from a routine).
/// </summary>
/// <remarks>
/// Thread rule: the transfer runs on the thread pool. <see cref="downloadedBytes"/>,
/// <see cref="uploadedBytes"/> and <see cref="downloadProgress"/> may be read at any time. Every other
/// result (<see cref="responseCode"/>, <see cref="error"/>, <see cref="result"/>, response headers and
/// the download handler's data) is written by the worker before it sets the volatile
/// <see cref="isDone"/>, so read them only after <see cref="isDone"/> returned true.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly object _gate = new();
    private string _url;
    private string _method;
    private int _timeout;

    private const int MaxTimerSeconds = 4_294_967;
    private bool _expect100Continue;
    private WebConnectionPool? _connections;
    private (long BytesPerSecond, TimeSpan Window)? _minimumRate;
    private int _retries;
    private bool _repeatIfClosedBeforeAnswer;
    private DownloadHandler? _downloadHandler = new DownloadHandlerBuffer();
    private byte[]? _uploadData;
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private bool _disposed;

    // Written by the worker, published by _isDone.
    private volatile bool _isDone;
    private long _responseCode;
    private string? _error;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private Dictionary<string, string>? _responseHeaders;
    private long _downloadedBytes;
    private long _uploadedBytes;
    private long _contentLength = -1;

    public WebRequest(string url, string method = kHttpVerbGET)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _method = CheckMethod(method);
    }

    public static WebRequest Get(string url) => new(url, kHttpVerbGET);

    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);

    /// <summary>A POST of raw bytes; without <paramref name="contentType"/> no Content-Type header is sent.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null) =>
        WithBody(new WebRequest(url, kHttpVerbPOST), body, contentType);

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return WithBody(new WebRequest(url, kHttpVerbPOST), form.data, form.contentType);
    }

    /// <summary>A PUT upload of raw bytes; without <paramref name="contentType"/> no Content-Type header is sent.</summary>
    public static WebRequest Put(string url, byte[] body, string? contentType = null) =>
        WithBody(new WebRequest(url, kHttpVerbPUT), body, contentType);

    public string url
    {
        get => _url;
        set => _url = Unsent(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string method
    {
        get => _method;
        set => _method = Unsent(CheckMethod(value));
    }

    /// <summary>Whole seconds for the entire request, body included; 0 means no time-out.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = Unsent(value);
        }
    }

    /// <summary>Whether to send "Expect: 100-continue" before a body. Off by default, as game clients send.</summary>
    public bool Expect100Continue
    {
        get => _expect100Continue;
        set => _expect100Continue = Unsent(value);
    }

    /// <summary>The connections this request may use; <see cref="WebConnectionPool.Shared"/> unless set.</summary>
    public WebConnectionPool connections
    {
        get => _connections ?? WebConnectionPool.Shared;
        set => _connections = Unsent(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// The least the transfer must receive: at least this many bytes per second in every window of
    /// this length (the first window includes the wait for the answer). Below it the request fails
    /// with <see cref="WebRequestErrors.TooSlow"/>. Null (the default): no minimum.
    /// </summary>
    public (long BytesPerSecond, TimeSpan Window)? minimumRate
    {
        get => _minimumRate;
        set
        {
            if (value is { } v && (v.BytesPerSecond < 1 || v.Window <= TimeSpan.Zero))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a minimum rate needs a positive rate and window");
            }

            _minimumRate = Unsent(value);
        }
    }

    /// <summary>
    /// Send a GET or HEAD once more, on a new connection, when its connection closed before any byte
    /// of the answer (off by default: the scripts' requests report every failure as it happened).
    /// </summary>
    public bool repeatIfClosedBeforeAnswer
    {
        get => _repeatIfClosedBeforeAnswer;
        set => _repeatIfClosedBeforeAnswer = Unsent(value);
    }

    /// <summary>How often the request was sent again because its connection closed before any response byte (0 or 1).</summary>
    public int retries => Volatile.Read(ref _retries);

    /// <summary>The request body, or null for none. Its type goes in a "Content-Type" request header.</summary>
    public byte[]? uploadData
    {
        get => _uploadData;
        set => _uploadData = Unsent(value);
    }

    /// <summary>Receives the body; a <see cref="DownloadHandlerBuffer"/> unless replaced. Null discards the body.</summary>
    public DownloadHandler? downloadHandler
    {
        get => _downloadHandler;
        set => _downloadHandler = Unsent(value);
    }

    public bool isDone => _isDone;

    /// <summary>
    /// Called on the transfer's worker thread right after the request finished, before any frame sees
    /// it: lets a pipeline start its next request at once instead of a frame later. Must not touch the scene.
    /// </summary>
    public Action<WebRequest>? completedOnWorker { get; set; }

    /// <summary>The HTTP status, 200 for a file read; 0 while no response arrived or when none did.</summary>
    public long responseCode => _responseCode;

    /// <summary>Null on success; one of <see cref="WebRequestErrors"/> or an HTTP status line otherwise.</summary>
    public string? error => _error;

    public WebRequestResult result => _result;

    /// <summary>Body bytes received so far; grows while the body streams in.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref _uploadedBytes);

    /// <summary>0 to 1 when the length is known, 0 until done when it is not; 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_isDone)
            {
                return 1f;
            }

            var total = Interlocked.Read(ref _contentLength);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _downloadedBytes) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Sets or replaces a request header (names compare case-insensitively).</summary>
    /// <exception cref="ArgumentException">The name is not an HTTP token or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !name.All(IsTokenChar))
        {
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header \"{name}\" holds a line break.", nameof(value));
        }

        Unsent(0);
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (case-insensitive; repeated headers joined with ", "), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _isDone && _responseHeaders is { } headers && headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>All response headers with case-insensitive keys, or null before done or without a response.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _isDone ? _responseHeaders : null;

    /// <summary>Starts the transfer on the thread pool. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation is not null)
            {
                throw new InvalidOperationException($"{nameof(SendWebRequest)} was already called for this request.");
            }

            _operation = new WebRequestOperation(this);
            _cancel = new CancellationTokenSource();
            if (_aborted)
            {
                _cancel.Cancel();
            }
            else if (_timeout > 0)
            {
                // A timer cannot run longer than about 49 days; a longer time-out means none in practice.
                _cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(_timeout, MaxTimerSeconds)));
            }
        }

        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>Stops the transfer; it ends with <see cref="WebRequestErrors.Aborted"/> unless it already finished.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _aborted = true;
            _cancel?.Cancel();
        }
    }

    /// <summary>Aborts a running transfer and releases the download handler once the worker let go of it.</summary>
    public void Dispose()
    {
        bool releaseNow;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_isDone)
            {
                _aborted = true;
                _cancel?.Cancel();
            }

            releaseNow = _operation is null || _isDone;
        }

        if (releaseNow)
        {
            _downloadHandler?.Dispose();
        }
    }

    private static WebRequest WithBody(WebRequest request, byte[] body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        request.uploadData = body;
        if (contentType is not null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        return request;
    }

    private T Unsent<T>(T value)
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("A request cannot be changed after it was sent.");
        }

        return value;
    }

    private static string CheckMethod(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        return method.All(IsTokenChar) ? method : throw new ArgumentException($"\"{method}\" is not a valid method.", nameof(method));
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < '\x7f' and not ('(' or ')' or '<' or '>' or '@' or ',' or ';' or ':' or '\\' or '"' or '/' or '[' or ']' or '?' or '=' or '{' or '}');
}
