namespace Fernwork.Engine.Web;

/// <summary>
/// Streams the body to a file. It is written to a temporary file beside the target and moved into
/// place only after a successful transfer, so a failed or aborted request leaves an existing file untouched.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;
    private string? _tempPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string path { get; }

    protected override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        try
        {
            _stream ??= CreateTemp();
            _stream.Write(chunk);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot write \"{path}\": {e.Message}";
            return false;
        }
    }

    protected override bool Complete()
    {
        try
        {
            // An empty body still produces a file.
            _stream ??= CreateTemp();
            _stream.Flush(flushToDisk: true);
            _stream.Dispose();
            _stream = null;
            File.Move(_tempPath!, path, overwrite: true);
            _tempPath = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot write \"{path}\": {e.Message}";
            DeleteTemp();
            return false;
        }
    }

    protected override void Abandon() => DeleteTemp();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            DeleteTemp();
        }

        base.Dispose(disposing);
    }

    private FileStream CreateTemp()
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _tempPath = path + "." + Guid.NewGuid().ToString("N") + ".part";
        return new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private void DeleteTemp()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath is not null)
        {
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: a stray temporary file is harmless and named so nothing reads it.
            }

            _tempPath = null;
        }
    }
}
