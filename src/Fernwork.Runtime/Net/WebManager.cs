using System.Collections;
using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Net;

/// <summary>
/// HTTP requests for the scripts. Each call runs one routine: send, wait, then call the one-shot callback
/// once with the result and the caller's user value. A transport error or an empty body is a failure;
/// status codes are not examined, so an error page with a body is a success.
/// </summary>
public sealed partial class WebManager : Behaviour
{
    public static WebManager? Instance;

    /// <summary>The format <see cref="GetAudioClip"/> expects.</summary>
    public static AudioType AUDIO_TYPE = AudioType.Mpeg;

    // Requests in flight, aborted if the component goes away before they finish.
    private readonly HashSet<WebRequest> m_Requests = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        foreach (var request in m_Requests) request.Dispose();
        m_Requests.Clear();
        Media.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>GET; the body bytes, or null on failure.</summary>
    public void Download(string url, int timeout, Action<byte[]?, object?>? lf, object? user) =>
        StartRoutine(Text("_Download", url, timeout, expect: true, withCe: true,
            () => WebRequest.Get(url),
            (request, ok) => lf?.Invoke(ok ? request!.downloadHandler!.data : null, user)));

    /// <summary>GET; the body as text, or "" on failure.</summary>
    public void Get(string url, int timeout, Action<string, object?>? lf, object? user) =>
        StartRoutine(Text("_Get", url, timeout, expect: false, withCe: true,
            () => WebRequest.Get(url), TextResult(lf, user)));

    /// <summary>POST of <paramref name="data"/> as UTF-8 with the given headers and no content type of its own.</summary>
    public void Post(string url, string data, IEnumerable<KeyValuePair<string, string>>? heads, int timeout, Action<string, object?>? lf, object? user) =>
        StartRoutine(Text("_Post", url, timeout, expect: false, withCe: false,
            () => WithHeaders(WebRequest.Post(url, System.Text.Encoding.UTF8.GetBytes(data ?? string.Empty)), heads),
            TextResult(lf, user)));

    /// <summary>POST of a form: URL-encoded, or multipart/form-data once it holds files.</summary>
    public void Upload(string url, WebForm form, int timeout, Action<string, object?>? lf, object? user) =>
        StartRoutine(Text("_Upload", url, timeout, expect: false, withCe: true,
            () => WebRequest.Post(url, form ?? throw new ArgumentNullException(nameof(form))),
            TextResult(lf, user)));

    /// <summary>PUT of raw bytes with one content type.</summary>
    public void UploadPast(string url, byte[] bytes, string contentype, int timeout, Action<string, object?>? lf, object? user) =>
        StartRoutine(Text("_UploadPast", url, timeout, expect: false, withCe: false,
            () => WebRequest.Put(url, bytes ?? throw new ArgumentNullException(nameof(bytes)), contentype),
            TextResult(lf, user)));

    /// <summary>PUT of raw bytes with the given headers.</summary>
    public void UploadPast(string url, byte[] bytes, IEnumerable<KeyValuePair<string, string>>? heads, int timeout, Action<string, object?>? lf, object? user) =>
        StartRoutine(Text("_UploadPast", url, timeout, expect: false, withCe: false,
            () => WithHeaders(WebRequest.Put(url, bytes ?? throw new ArgumentNullException(nameof(bytes))), heads),
            TextResult(lf, user)));

    private static Action<WebRequest?, bool> TextResult(Action<string, object?>? lf, object? user) =>
        (request, ok) => lf?.Invoke(ok ? request!.downloadHandler!.text ?? string.Empty : string.Empty, user);

    private static WebRequest WithHeaders(WebRequest request, IEnumerable<KeyValuePair<string, string>>? heads)
    {
        if (heads is null) return request;
        try
        {
            foreach (var (name, value) in heads) request.SetRequestHeader(name, value);
        }
        catch
        {
            request.Dispose();
            throw;
        }
        return request;
    }

    /// <summary>The routine shared by the plain requests.</summary>
    private IEnumerator Text(string op, string url, int timeout, bool expect, bool withCe,
        Func<WebRequest> build, Action<WebRequest?, bool> finish)
    {
        var request = Build(op, url, timeout, expect, withCe, build);
        if (request is null)
        {
            finish(null, false);
            yield break;
        }

        m_Requests.Add(request);
        try
        {
            yield return request.SendWebRequest();
            var failure = Failure(request);
            if (failure is not null) LogFailure(op, failure, request.downloadedBytes, url, request, withCe);
            finish(request, failure is null);
        }
        finally
        {
            m_Requests.Remove(request);
            request.Dispose();
        }
    }

    /// <summary>The configured request, or null (the failure logged) when the arguments cannot make one.</summary>
    private static WebRequest? Build(string op, string url, int timeout, bool expect, bool withCe, Func<WebRequest> build)
    {
        WebRequest? request = null;
        try
        {
            request = build();
            request.timeout = Math.Max(0, timeout);
            if (!expect) request.Expect100Continue = false;
            return request;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            request?.Dispose();
            LogFailure(op, e.Message, 0, url ?? string.Empty, null, withCe);
            return null;
        }
    }

    /// <summary>Null on success; otherwise the engine's error text, empty when the only fault was an empty body.</summary>
    private static string? Failure(WebRequest request)
    {
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError)
            return request.error ?? string.Empty;
        if (request.downloadedBytes == 0) return request.error ?? string.Empty;
        return null;
    }

    private static void LogFailure(string op, string error, ulong bytes, string url, WebRequest? request, bool withCe)
    {
        var line = $"{op} failed:> error={error}, bytes={bytes}, url={url}";
        if (withCe) line += $", ce={request?.GetResponseHeader("custom-err") ?? string.Empty}";
        Log.Info(line);
    }
}
