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
    private byte[]? _data;

    public long receivedLength => _buffer.Length;

    // Cached only once the transfer is over; before that a read sees the bytes so far.
    public override byte[]? data => isDone ? _data ??= _buffer.ToArray() : _buffer.ToArray();

    protected override void ReceiveContentLength(long length)
    {
        if (_buffer.Length == 0 && length > 0)
        {
            _buffer = new MemoryStream((int)Math.Min(length, MaxPreallocation));
        }
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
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
