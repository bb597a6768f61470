namespace Fernwork.Engine.Web;

/// <summary>
/// Keeps the body in memory; the default handler of every request. After a failure it still holds
/// whatever arrived (an error page's body, or a partial body).
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A server's announced length only sizes the first buffer up to this, so a false header cannot
    // make us allocate a huge array before any data came.
    private const int MaxPreallocation = 16 * 1024 * 1024;

    private MemoryStream _buffer = new();
    private long _maxLength = DefaultMaxLength;

    /// <summary>The cap of every new buffer: a hostile or broken server cannot fill memory with one body.</summary>
    public static long DefaultMaxLength { get; set; } = 16L * 1024 * 1024;

    /// <summary>The largest body this handler keeps (bytes after decompression); a longer one fails the request.</summary>
    public long maxLength
    {
        get => _maxLength;
        set => _maxLength = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(maxLength));
    }
    private byte[]? _data;

    public long receivedLength => _buffer.Length;

    // Cached only once the transfer is over; before that a read sees the bytes so far.
    public override byte[]? data => isDone ? _data ??= _buffer.ToArray() : _buffer.ToArray();

    protected override void ReceiveContentLength(long length)
    {
        if (_buffer.Length == 0 && length > 0)
        {
            _buffer = new MemoryStream((int)Math.Min(length, Math.Min(MaxPreallocation, _maxLength)));
        }
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (_buffer.Length + chunk.Length > _maxLength)
        {
            error = $"{WebRequestErrors.BodyTooLarge}: more than {_maxLength} bytes";
            return false;
        }

        _buffer.Write(chunk);
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _buffer.Dispose();
        }

        base.Dispose(disposing);
    }
}
