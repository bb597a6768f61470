using System.Security.Cryptography;
using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Streams an update file into a temporary file in the staging folder while hashing it (MD5 and
/// SHA-256 in the same pass), on the request's worker thread. <see cref="Verify"/> checks the size and
/// the hash the file list promised (its SHA-256 when the entry carries one, else its MD5); a verified
/// file stays staged until the update's commit moves it into place (<see cref="UpdateCommit"/>). A
/// failed, refused or abandoned download leaves only its temp file behind, which
/// <see cref="SweepTemporaryFiles"/> removes.
/// </summary>
internal sealed class VerifiedFileDownload(string target) : DownloadHandler
{
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private FileStream? _stream;
    private string? _tempPath;
    private string? _hash;
    private string? _sha256Hash;

    public string Target { get; } = target;

    /// <summary>The size the file list promised; a body that grows past it is stopped at once. Negative: unknown.</summary>
    public long ListedSize { get; init; } = -1;

    /// <summary>
    /// Where a cut-short download keeps its bytes for the next attempt, or null (bytes go to a
    /// throw-away temp file). With one, an answer 206 that continues the partial is appended to it,
    /// a whole answer starts it over, and a transfer that fails on the network keeps it.
    /// </summary>
    public ResumablePartial? Resume { get; init; }

    /// <summary>Bytes of the file taken from a partial on disk instead of the network.</summary>
    public long ResumedFrom { get; private set; }

    // Set by the answer: whether its bytes go to the partial (appended, or from the start), or elsewhere.
    private bool _responseSeen;
    private bool _resuming;
    private bool _intoPartial;
    private bool _keepPartial;

    /// <summary>Bytes received so far (read it on the main thread once the request is done).</summary>
    public long Length { get; private set; }

    /// <summary>Why the received bytes could not be written (a local failure, not the network's), or null.</summary>
    public string? WriteError { get; private set; }

    /// <summary>The write failed because the disk is full.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>The verified file waiting in the staging folder, or null.</summary>
    public string? StagedPath { get; private set; }

    protected override bool ReceiveResponse(long statusCode, Func<string, string?> header)
    {
        _responseSeen = true;
        if (Resume is not { } partial) return true;
        try
        {
            if (statusCode == 206)
            {
                if (!partial.Continues(header))
                {
                    error = $"range answer does not continue the {partial.Length} bytes on disk (Content-Range {header("Content-Range") ?? "none"})";
                    partial.Delete();
                    return false;
                }
                _resuming = _intoPartial = true;
                _stream = CreateTemp();
                return true;
            }
            // Anything but the whole file leaves nothing worth keeping; the whole file starts the partial over.
            if (statusCode == 200)
            {
                partial.StartOver(header);
                _intoPartial = partial.CanResume;
            }
            else
            {
                partial.Delete();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = WriteError = $"cannot write the download of {Target}: {e.Message}";
            return false;
        }
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (ListedSize >= 0 && Length + chunk.Length > ListedSize)
        {
            error = $"size check failed: listed {ListedSize} bytes, received more";
            return false;
        }
        try
        {
            _stream ??= CreateTemp();
            _stream.Write(chunk);
            _md5.AppendData(chunk);
            _sha256.AppendData(chunk);
            Length += chunk.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = WriteError = $"cannot write the download of {Target}: {e.Message}";
            DiskFull = DiskSpace.IsFull(e);
            return false;
        }
    }

    protected override bool Complete()
    {
        try
        {
            _stream ??= CreateTemp();
            _stream.Dispose();
            _stream = null;
            _hash = Convert.ToHexStringLower(_md5.GetHashAndReset());
            _sha256Hash = Convert.ToHexStringLower(_sha256.GetHashAndReset());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = WriteError = $"cannot write the download of {Target}: {e.Message}";
            DiskFull = DiskSpace.IsFull(e);
            DeleteTemp();
            return false;
        }
    }

    protected override void Abandon()
    {
        if (Resume is not null && error is null)
        {
            // No answer at all (the connection failed first): what an earlier attempt left stays as it was.
            if (!_responseSeen)
            {
                _keepPartial = true;
                return;
            }
            // Cut short by the network (not refused here): the bytes stay for a Range request next time.
            if (_intoPartial && Length > 0)
            {
                try
                {
                    _stream?.Dispose();
                    _stream = null;
                    _keepPartial = true;
                    _tempPath = null;
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"cannot keep the partial download of {Target}: {e.Message}");
                }
            }
        }
        DeleteTemp();
        Resume?.Delete();
    }

    /// <summary>Null when the file is the listed one and now waits in <see cref="StagedPath"/>; otherwise which check failed (the temp file is gone).</summary>
    public string? Verify(JsonBundleInfo entry)
    {
        string? problem = null;
        if (_tempPath is null || _hash is null) problem = "no file was received";
        else if (Length != entry.size) problem = $"size check failed: listed {entry.size} bytes, received {Length}";
        else if (!string.IsNullOrEmpty(entry.sha256))
        {
            if (!string.Equals(_sha256Hash, entry.sha256, StringComparison.OrdinalIgnoreCase)) problem = $"sha256 check failed: listed {entry.sha256}, received {_sha256Hash}";
        }
        else if (string.IsNullOrEmpty(entry.md5)) Log.Warning($"{entry.name}: the file list gives no md5; only its size was checked");
        else if (!string.Equals(_hash, entry.md5, StringComparison.OrdinalIgnoreCase)) problem = $"md5 check failed: listed {entry.md5}, received {_hash}";
        if (problem is not null)
        {
            DeleteTemp();
            Resume?.Delete();
            return problem;
        }
        StagedPath = _tempPath;
        _tempPath = null;
        Resume?.DeleteRecord();
        return null;
    }

    private FileStream CreateTemp()
    {
        if (Resume is { } partial && _intoPartial)
        {
            partial.PrepareFolder();
            _tempPath = partial.BytesPath;
            if (!_resuming) return new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            // The bytes on disk are part of the file: they are hashed as if they had just arrived.
            var stream = new FileStream(_tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            var buffer = new byte[1 << 16];
            int n;
            while (stream.Position < partial.Length && (n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, partial.Length - stream.Position))) > 0)
            {
                _md5.AppendData(buffer, 0, n);
                _sha256.AppendData(buffer, 0, n);
            }
            stream.SetLength(partial.Length);
            Length = ResumedFrom = partial.Length;
            return stream;
        }
        // The staging folder was made a real folder before the first request (links are never followed);
        // CreateNew refuses whatever stands at the name, a link included.
        var dir = StagingFolder.Of(GameConst.DataPath);
        _tempPath = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".part");
        return new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
    }

    private void DeleteTemp()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath is not null && File.Exists(_tempPath)) File.Delete(_tempPath);
        _tempPath = null;
    }

    /// <summary>
    /// The request disposes its handler when it is done; a completed download keeps its temp file
    /// for <see cref="Verify"/>, anything else is deleted now.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_hash is null && !_keepPartial) DeleteTemp();
            else if (_keepPartial) _stream?.Dispose();
            _md5.Dispose();
            _sha256.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Deletes what an interrupted run left in the staging folder except resumable partials, never following a link.</summary>
    public static void SweepTemporaryFiles(string dataPath) => StagingFolder.Clear(dataPath);
}
