using System.Security.Cryptography;
using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Streams an update file into a hidden temporary file beside its target while hashing it, on the
/// request's worker thread. Nothing reaches the target until <see cref="Commit"/> found the size
/// and MD5 the file list promised; a failed, refused or abandoned download leaves only its temp
/// file behind, which <see cref="SweepTemporaryFiles"/> removes.
/// </summary>
internal sealed class VerifiedFileDownload(string target) : DownloadHandler
{
    public const string TempPattern = ".*.tmp";

    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private FileStream? _stream;
    private string? _tempPath;
    private string? _hash;

    public string Target { get; } = target;

    /// <summary>The size the file list promised; a body that grows past it is stopped at once. Negative: unknown.</summary>
    public long ListedSize { get; init; } = -1;

    /// <summary>Bytes received so far (read it on the main thread once the request is done).</summary>
    public long Length { get; private set; }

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
            Length += chunk.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write the download of {Target}: {e.Message}";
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write the download of {Target}: {e.Message}";
            DeleteTemp();
            return false;
        }
    }

    protected override void Abandon() => DeleteTemp();

    /// <summary>Null when the file is the listed one and is now in place; otherwise which check failed (nothing is written).</summary>
    public string? Commit(JsonBundleInfo entry)
    {
        string? problem = null;
        if (_tempPath is null || _hash is null) problem = "no file was received";
        else if (Length != entry.size) problem = $"size check failed: listed {entry.size} bytes, received {Length}";
        else if (!string.Equals(_hash, entry.md5, StringComparison.OrdinalIgnoreCase)) problem = $"md5 check failed: listed {entry.md5}, received {_hash}";
        if (problem is not null)
        {
            DeleteTemp();
            return problem;
        }
        File.Move(_tempPath!, Target, overwrite: true);
        _tempPath = null;
        return null;
    }

    private FileStream CreateTemp()
    {
        var dir = Path.GetDirectoryName(Target)!;
        Directory.CreateDirectory(dir);
        _tempPath = Path.Combine(dir, "." + Path.GetFileName(Target) + "." + Guid.NewGuid().ToString("N") + ".tmp");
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
    /// for <see cref="Commit"/>, anything else is deleted now.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_hash is null) DeleteTemp();
            _md5.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>Deletes temporary files an interrupted run left in the data folder.</summary>
    public static void SweepTemporaryFiles(string dataPath)
    {
        if (!Directory.Exists(dataPath)) return;
        foreach (var file in Directory.EnumerateFiles(dataPath, TempPattern, SearchOption.AllDirectories))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot remove the leftover {file}: {e.Message}");
            }
        }
    }
}
