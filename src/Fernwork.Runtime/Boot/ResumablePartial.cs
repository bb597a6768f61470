using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The bytes of an update file whose download was cut short, kept in the update's temporary folder
/// (never in place) so the next attempt or boot can ask for the rest with a Range request. Beside the
/// bytes ("KEY.part") a record ("KEY.part.json") keeps the validator the server gave them (ETag or
/// Last-Modified): the rest is taken only from an answer under the same validator. The key is made
/// from the entry's name, size, hash and address, so a partial is never joined to another version.
/// </summary>
internal sealed class ResumablePartial
{
    public const string FolderName = "resume";

    /// <summary>Files smaller than this are fetched whole again rather than kept resumable.</summary>
    public const long MinSize = 256 * 1024;

    private ResumablePartial(string folder, string key, long size)
    {
        BytesPath = Path.Combine(folder, key + ".part");
        RecordPath = BytesPath + ".json";
        Size = size;
    }

    public string BytesPath { get; }

    public string RecordPath { get; }

    public long Size { get; }

    /// <summary>Bytes already on disk that may be resumed from; 0 when there is nothing to resume.</summary>
    public long Length { get; private set; }

    /// <summary>The strong ETag the bytes came under, or null.</summary>
    public string? ETag { get; private set; }

    /// <summary>The Last-Modified date the bytes came under, or null.</summary>
    public string? LastModified { get; private set; }

    /// <summary>The folder of resumable partials inside the update's temporary folder.</summary>
    public static string Folder(string dataPath) => Path.Combine(StagingFolder.Of(dataPath), FolderName);

    /// <summary>The partial of this entry: what is on disk for it, checked, or an empty one.</summary>
    public static ResumablePartial For(string dataPath, JsonBundleInfo entry, string url)
    {
        var partial = new ResumablePartial(Folder(dataPath), KeyOf(entry, url), entry.size);
        partial.Load();
        return partial;
    }

    public static string KeyOf(JsonBundleInfo entry, string url) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{entry.name}\n{entry.size}\n{entry.sha256 ?? entry.md5}\n{url}")))[..32];

    /// <summary>The If-Range value for the rest: the ETag when there is one, else the date.</summary>
    public string? Validator => ETag ?? LastModified;

    /// <summary>The request headers that ask for the bytes not yet on disk; none when there is nothing to resume.</summary>
    public IEnumerable<KeyValuePair<string, string>> RangeHeaders()
    {
        if (Length <= 0 || Validator is null) yield break;
        yield return new("Range", $"bytes={Length}-");
        yield return new("If-Range", Validator);
    }

    /// <summary>
    /// True when a 206 answer carries exactly the missing bytes under the validator the partial came
    /// under; then the download continues after <see cref="Length"/> bytes.
    /// </summary>
    public bool Continues(Func<string, string?> header)
    {
        if (Length <= 0 || Validator is null) return false;
        if (header("Content-Range") != $"bytes {Length}-{Size - 1}/{Size}") return false;
        // A decompressed body loses its length: the range would be of other bytes than the file's.
        if (header("Content-Length") != (Size - Length).ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
        return ETag is not null ? header("ETag") == ETag : header("Last-Modified") == LastModified;
    }

    /// <summary>Starts the partial over under a new answer's validator; without one nothing will be resumable.</summary>
    public void StartOver(Func<string, string?> header)
    {
        Length = 0;
        var etag = header("ETag");
        // A weak tag cannot guard a range (If-Range needs a strong one); the date then does.
        ETag = etag is not null && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : null;
        LastModified = header("Last-Modified");
        DeleteRecord();
        if (Validator is null) return;
        var record = new JsonObject { ["size"] = Size, ["etag"] = ETag, ["lastModified"] = LastModified };
        PrepareFolder();
        JsonRecordIO.WriteText(RecordPath, record.ToJsonString());
    }

    /// <summary>Whether bytes cut short now could be resumed later (the answer gave a validator).</summary>
    public bool CanResume => Validator is not null;

    /// <summary>Removes the bytes and the record.</summary>
    public void Delete()
    {
        DeleteRecord();
        TryDelete(BytesPath);
        Length = 0;
    }

    /// <summary>Removes the record only (the bytes were moved on).</summary>
    public void DeleteRecord() => TryDelete(RecordPath);

    /// <summary>The folder ready for writing: a link planted in its place is removed, never followed.</summary>
    public void PrepareFolder()
    {
        var folder = Path.GetDirectoryName(BytesPath)!;
        if (IsLink(folder)) File.Delete(folder);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes every partial in the folder that none of <paramref name="keep"/> names, so old ones do not pile up.</summary>
    public static void Prune(string dataPath, IReadOnlyCollection<ResumablePartial> keep)
    {
        var folder = Folder(dataPath);
        if (IsLink(folder))
        {
            File.Delete(folder);
            return;
        }

        if (!Directory.Exists(folder)) return;
        var kept = new HashSet<string>(keep.SelectMany(p => new[] { p.BytesPath, p.RecordPath }), StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (kept.Contains(entry) && !IsLink(entry)) continue;
            try
            {
                if (Directory.Exists(entry) && !IsLink(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot remove the leftover {entry}: {e.Message}");
            }
        }
    }

    private void Load()
    {
        try
        {
            if (IsLink(Path.GetDirectoryName(BytesPath)!) || IsLink(BytesPath) || IsLink(RecordPath) || !File.Exists(BytesPath) || !File.Exists(RecordPath))
            {
                return;
            }

            if (Fernwork.Engine.Platform.StrictJson.Parse(File.ReadAllText(RecordPath)) is not JsonObject record
                || record["size"] is not JsonValue size || !size.TryGetValue<long>(out var listed) || listed != Size)
            {
                Delete();
                return;
            }

            ETag = record["etag"] is JsonValue e && e.TryGetValue<string>(out var etag) ? etag : null;
            LastModified = record["lastModified"] is JsonValue m && m.TryGetValue<string>(out var date) ? date : null;
            var length = new FileInfo(BytesPath).Length;
            // Nothing, or everything (a finished file is checked whole, never resumed): start over.
            if (Validator is null || length <= 0 || length >= Size)
            {
                Delete();
                return;
            }

            Length = length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"cannot resume {BytesPath}: {e.Message}");
            Delete();
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            // Read without following: a dangling link is a link too.
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || IsLink(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove {path}: {e.Message}");
        }
    }
}
