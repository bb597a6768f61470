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

    /// <summary>Bytes received so far (read it on the main thread once the request is done).</summary>
    public long Length { get; private set; }

    /// <summary>Why the received bytes could not be written (a local failure, not the network's), or null.</summary>
    public string? WriteError { get; private set; }

    /// <summary>The write failed because the disk is full.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>The verified file waiting in the staging folder, or null.</summary>
    public string? StagedPath { get; private set; }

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

    protected override void Abandon() => DeleteTemp();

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
            return problem;
        }
        StagedPath = _tempPath;
        _tempPath = null;
        return null;
    }

    private FileStream CreateTemp()
    {
        // The staging folder was made a real folder before the first request (links are never followed);
        // CreateNew refuses whatever stands at the name, a link included.
        var dir = StagingFolder.Of(GameConst.DataPath);
        _tempPath = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".part");
        return new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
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
            if (_hash is null) DeleteTemp();
            _md5.Dispose();
            _sha256.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Deletes what an interrupted run left in the staging folder, never following a link; the data folder itself is not touched.</summary>
    public static void SweepTemporaryFiles(string dataPath) => StagingFolder.Clear(dataPath);
}
