using System.Text;

namespace Fernwork.Engine.Web;

/// <summary>
/// Receives a response body as it streams in. The request calls the protected members on a worker
/// thread, one at a time: <see cref="ReceiveResponse"/> (HTTP only), <see cref="ReceiveContentLength"/> (when known), <see cref="ReceiveData"/>
/// per chunk, then exactly one of <see cref="Complete"/> (status below 400, body whole) or
/// <see cref="Abandon"/> (any failure). Texture and audio handlers derive from this or from
/// <see cref="DownloadHandlerBuffer"/> and decode in <see cref="Complete"/>.
/// Read results only after the request's <c>isDone</c> is true.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool _isDone;

    /// <summary>True once <see cref="Complete"/> or <see cref="Abandon"/> has run.</summary>
    public bool isDone => _isDone;

    /// <summary>Why the handler refused or failed its data; null while it has not.</summary>
    public string? error { get; protected set; }

    /// <summary>The received bytes, for handlers that keep them in memory; null otherwise.</summary>
    public virtual byte[]? data => null;

    /// <summary>The received bytes as text: UTF-8 unless a byte-order mark says UTF-16; null without data.</summary>
    public virtual string? text => data is { } bytes ? DecodeText(bytes) : null;

    /// <summary>Decodes body bytes: a UTF-8 or UTF-16 byte-order mark is honoured and dropped, UTF-8 otherwise.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            return Encoding.UTF8.GetString(bytes[3..]);
        }

        if (bytes.StartsWith(Encoding.Unicode.Preamble))
        {
            return Encoding.Unicode.GetString(bytes[2..]);
        }

        if (bytes.StartsWith(Encoding.BigEndianUnicode.Preamble))
        {
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The status and headers of an HTTP answer, before its length and body (a file read has none).
    /// <paramref name="header"/> looks a response header up by name (case-insensitive), null when absent.
    /// Return false (and set <see cref="error"/>) to refuse the answer.
    /// </summary>
    protected virtual bool ReceiveResponse(long statusCode, Func<string, string?> header) => true;

    /// <summary>The announced body length, before any data; absent when the server sends none.</summary>
    protected virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>One chunk of the body. Return false (and set <see cref="error"/>) to stop the transfer.</summary>
    protected abstract bool ReceiveData(ReadOnlySpan<byte> chunk);

    /// <summary>The body is whole and the status below 400. Return false (and set <see cref="error"/>) if it cannot be used.</summary>
    protected virtual bool Complete() => true;

    /// <summary>The transfer failed or the status was an error: drop anything that must not outlive it.</summary>
    protected virtual void Abandon()
    {
    }

    // The request calls these; the hooks stay protected so derived handlers in any assembly override them alike.
    internal bool OnResponse(long statusCode, Func<string, string?> header) => ReceiveResponse(statusCode, header);

    internal void OnContentLength(long length) => ReceiveContentLength(length);

    internal bool OnData(ReadOnlySpan<byte> chunk) => ReceiveData(chunk);

    internal bool OnComplete() => Complete();

    internal void OnAbandon() => Abandon();

    internal void MarkDone() => _isDone = true;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
