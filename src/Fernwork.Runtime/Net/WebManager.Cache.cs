using System.Collections;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Web;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering.Pictures;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Net;

/// <summary>
/// Pictures and audio with a local cache under the user folder. Once a file exists under its path the
/// network is no longer asked. A download is stored only when it decodes as what was asked for, so an
/// error page never becomes the cached copy.
/// </summary>
public sealed partial class WebManager
{
    /// <summary>A picture (PNG, JPEG, WebP) from the cache file or from <paramref name="url"/>; null on failure.</summary>
    public void GetTexture(string url, string filepath, int timeout, Action<Texture2D?, object?>? lf, object? user)
    {
        var realpath = GameConst.UserPath + "/" + filepath;
        var maxSide = PictureMaxSide;
        StartRoutine(Cached("_GetTexture", url, filepath, realpath, timeout, localUrl: p => "file://" + UrlSafe(p), logAskUrl: false,
            key: "picture|" + maxSide + "|" + realpath,
            bytes => DecodePicture(bytes, maxSide),
            (decoded, name) => decoded is DecodedPicture picture ? (Texture2D.FromDecoded(picture, name), picture.Bytes) : (null, 0),
            result => lf?.Invoke(result as Texture2D, user)));
    }

    /// <summary>An audio clip of format <see cref="AUDIO_TYPE"/> from the cache file or from <paramref name="url"/>; null on failure.</summary>
    public void GetAudioClip(string url, string filepath, int timeout, Action<AudioClip?, object?>? lf, object? user)
    {
        var realpath = Path.Combine(GameConst.UserPath, filepath ?? string.Empty);
        var format = AUDIO_TYPE;
        StartRoutine(Cached("_GetAudioClip", url, filepath, realpath, timeout, localUrl: p => Util.Path2Www(UrlSafe(p), false), logAskUrl: true,
            key: "sound|" + (int)format + "|" + realpath,
            bytes => DecodeAudio(bytes, format),
            (decoded, name) => decoded is DecodedSound sound ? (AudioClip.FromDecoded(sound, name), sound.Bytes) : (null, 0),
            result => lf?.Invoke(result as AudioClip, user)));
    }

    /// <summary>
    /// Gives back a picture or sound that <see cref="GetTexture"/> or <see cref="GetAudioClip"/> handed out (a chat
    /// line left the log); the last holder's release frees it. False when the object did not come from them.
    /// </summary>
    public bool ReleaseMedia(EngineObject? media)
    {
        if (media is not null && Media.Release(media)) return true;
        Log.Warning($"MEDIA: ReleaseMedia({media?.Name ?? "nil"}): not a picture or sound held from GetTexture or GetAudioClip (released already, or never fetched)");
        return false;
    }

    /// <summary>The shared budget of decoded pictures and sounds fetched here.</summary>
    public PeerMediaBudget Media { get; } = new() { BudgetBytes = s_MediaBudgetBytes };

    private static long s_MediaBudgetBytes = PeerMediaBudget.DefaultBudgetBytes;

    /// <summary>The budget's size (a setting); applies to the live manager at once.</summary>
    public static long MediaBudgetBytes
    {
        get => s_MediaBudgetBytes;
        set
        {
            s_MediaBudgetBytes = value;
            if (Instance is { } live) live.Media.BudgetBytes = value;
        }
    }

    /// <summary>
    /// Most pixels a fetched picture may have. A few hundred kilobytes of PNG can claim a picture of gigabytes,
    /// so the size is read from the header before anything is decoded.
    /// </summary>
    public static long MaxPicturePixels { get; set; } = 4096L * 4096;

    /// <summary>Most samples (all channels counted) a fetched sound may decode to: five minutes of 48 kHz stereo.</summary>
    public static long MaxAudioSamples { get; set; } = 48000L * 2 * 300;

    /// <summary>
    /// Longest side a fetched picture is kept at (scripts set it to the size they show pictures at; 0 keeps the
    /// whole picture): larger ones are scaled down as they are decoded, so only the shown pixels are held.
    /// </summary>
    public static int PictureMaxSide { get; set; } = 1024;

    private static (object?, string?) DecodePicture(byte[] bytes, int maxSide) =>
        PictureDecoder.Decode(bytes, out var error, MaxPicturePixels, maxSide) is { } picture ? (picture, null) : (null, error ?? "not a picture");

    private static (object?, string?) DecodeAudio(byte[] bytes, AudioType format)
    {
        var actual = Sniff(bytes);
        if (format != AudioType.Unknown && actual != format)
            return (null, bytes.AsSpan().StartsWith("#!AMR"u8) ? "AMR sounds are not supported" : $"not {format} audio data");
        return AudioClip.DecodeSound(bytes, out var error, MaxAudioSamples) is { } sound ? (sound, null) : (null, error ?? "not audio data");
    }

    /// <summary>The container format told by the first bytes.</summary>
    internal static AudioType Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("RIFF"u8)) return AudioType.Wav;
        if (bytes.StartsWith("OggS"u8)) return AudioType.OggVorbis;
        if (bytes.StartsWith("ID3"u8) || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return AudioType.Mpeg;
        return AudioType.Unknown;
    }

    // Askers of the same file while it is fetched wait for that one fetch.
    private readonly Dictionary<string, List<Action<EngineObject?>>> m_Fetching = new(StringComparer.Ordinal);

    private IEnumerator Cached(string op, string url, string? filepath, string realpath, int timeout,
        Func<string, string> localUrl, bool logAskUrl, string key,
        Func<byte[], (object? Decoded, string? Error)> decode, Func<object, string, (EngineObject?, long)> make, Action<EngineObject?> finish)
    {
        url ??= string.Empty;
        if (!InsideUserFolder(filepath, realpath))
        {
            LogFailure(op, "the cache path leaves the user folder: " + filepath, 0, url, null, withCe: true);
            finish(null);
            yield break;
        }

        var fromCache = File.Exists(realpath);
        // Held already (the same picture in another chat line): no fetch, no decode. The cache file stays the
        // truth: a deleted or rewritten one means the next ask reads it again.
        var stamp = fromCache ? Stamp(realpath) : null;
        if (stamp is not null && Media.Take(key + stamp) is { } held)
        {
            finish(held);
            yield break;
        }
        if (m_Fetching.TryGetValue(key, out var waiting))
        {
            waiting.Add(finish);
            yield break;
        }
        var askers = new List<Action<EngineObject?>> { finish };
        m_Fetching[key] = askers;
        EngineObject? value = null;
        try
        {
            var askurl = fromCache ? localUrl(realpath) : url;
            var logUrl = logAskUrl ? askurl : url;
            var request = Build(op, logUrl, timeout, expect: false, withCe: true, () => WebRequest.Get(askurl));
            if (request is null) yield break;

            m_Requests.Add(request);
            try
            {
                yield return request.SendWebRequest();
                var failure = Failure(request);
                if (failure is not null)
                {
                    LogFailure(op, failure, request.downloadedBytes, logUrl, request, withCe: true);
                    yield break;
                }

                var bytes = request.downloadHandler!.data!;
                // Off the main thread, with a time budget: a hostile file must not freeze the frame loop.
                var job = MediaDecodeJob.Start(() => decode(bytes));
                yield return job.Wait();
                if (job.Value is null)
                {
                    LogFailure(op, job.Error ?? string.Empty, request.downloadedBytes, logUrl, request, withCe: true);
                    yield break;
                }

                if (!fromCache && !Store(op, realpath, bytes)) yield break;

                var (made, size) = make(job.Value, filepath ?? string.Empty);
                if (made is null) yield break;
                if (!Media.Add(key + (Stamp(realpath) ?? string.Empty), made, size, 1, out var error))
                {
                    LogFailure(op, error ?? string.Empty, request.downloadedBytes, logUrl, request, withCe: true);
                    yield break;
                }
                value = made;
            }
            finally
            {
                m_Requests.Remove(request);
                request.Dispose();
            }
        }
        finally
        {
            m_Fetching.Remove(key);
            // Later askers joined while this ran: each is one more user of the same object.
            if (value is not null && askers.Count > 1 && Media.Holds(value))
            {
                for (var i = 1; i < askers.Count; i++) Media.Retain(value);
            }
            foreach (var asker in askers) asker(value);
        }
    }

    private static string? Stamp(string realpath)
    {
        try
        {
            var info = new FileInfo(realpath);
            return info.Exists ? "|" + info.Length + "|" + info.LastWriteTimeUtc.Ticks : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    // In a URL "#" starts a fragment, "?" a query and "%" an escape: a cache file named with them would be
    // stored but never found again. Every other character reads back as written.
    private static string UrlSafe(string path) =>
        path.Replace("%", "%25", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal);

    // Scripts choose the cache path, possibly from server data: it must stay inside the user folder.
    private static bool InsideUserFolder(string? filepath, string realpath)
    {
        if (string.IsNullOrEmpty(filepath)) return false;
        try
        {
            var root = Path.GetFullPath(GameConst.UserPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(realpath).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static bool Store(string op, string realpath, byte[] bytes)
    {
        try
        {
            var folder = Path.GetDirectoryName(realpath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written beside and moved over, so a failed write never leaves a truncated cache file.
            var temp = realpath + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, realpath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{op} cannot write the cache file {realpath}: {e.Message}");
            return false;
        }
    }
}
