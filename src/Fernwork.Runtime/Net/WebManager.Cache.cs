using System.Collections;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Web;
using StbImageSharp;

namespace Fernwork.Runtime.Net;

/// <summary>
/// Pictures and audio with a local cache under the user folder. Once a file exists under its path the
/// network is no longer asked. A download is stored only when it decodes as what was asked for, so an
/// error page never becomes the cached copy.
/// </summary>
public sealed partial class WebManager
{
    /// <summary>A picture (PNG, JPEG) from the cache file or from <paramref name="url"/>; null on failure.</summary>
    public void GetTexture(string url, string filepath, int timeout, Action<Texture2D?, object?>? lf, object? user)
    {
        var realpath = GameConst.UserPath + "/" + filepath;
        StartRoutine(Cached("_GetTexture", url, filepath, realpath, timeout, localUrl: p => "file://" + UrlSafe(p), logAskUrl: false,
            bytes => DecodePicture(bytes, filepath),
            result => lf?.Invoke(result as Texture2D, user)));
    }

    /// <summary>An audio clip of format <see cref="AUDIO_TYPE"/> from the cache file or from <paramref name="url"/>; null on failure.</summary>
    public void GetAudioClip(string url, string filepath, int timeout, Action<AudioClip?, object?>? lf, object? user)
    {
        var realpath = Path.Combine(GameConst.UserPath, filepath ?? string.Empty);
        var format = AUDIO_TYPE;
        StartRoutine(Cached("_GetAudioClip", url, filepath, realpath, timeout, localUrl: p => Util.Path2Www(UrlSafe(p), false), logAskUrl: true,
            bytes => DecodeAudio(bytes, format, filepath ?? string.Empty),
            result => lf?.Invoke(result as AudioClip, user)));
    }

    /// <summary>
    /// Most pixels a fetched picture may have. A few hundred kilobytes of PNG can claim a picture of gigabytes,
    /// so the size is read from the header before anything is decoded.
    /// </summary>
    public static long MaxPicturePixels { get; set; } = 4096L * 4096;

    /// <summary>Most samples (all channels counted) a fetched sound may decode to: five minutes of 48 kHz stereo.</summary>
    public static long MaxAudioSamples { get; set; } = 48000L * 2 * 300;

    private static (EngineObject?, string?) DecodePicture(byte[] bytes, string name)
    {
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e)
        {
            return (null, $"not a PNG or JPEG image ({e.Message})");
        }
        if (info is { } size && (long)size.Width * size.Height > MaxPicturePixels)
            return (null, $"picture too large: {size.Width}x{size.Height} pixels, at most {MaxPicturePixels}");
        return Texture2D.TryDecode(bytes, out var error, name) is { } texture ? (texture, null) : (null, error ?? "not a picture");
    }

    private static (EngineObject?, string?) DecodeAudio(byte[] bytes, AudioType format, string name)
    {
        var actual = Sniff(bytes);
        if (format != AudioType.Unknown && actual != format)
            return (null, $"not {format} audio data");
        return AudioClip.TryDecode(bytes, name, out var error, MaxAudioSamples) is { } clip ? (clip, null) : (null, error ?? "not audio data");
    }

    /// <summary>The container format told by the first bytes.</summary>
    internal static AudioType Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("RIFF"u8)) return AudioType.Wav;
        if (bytes.StartsWith("OggS"u8)) return AudioType.OggVorbis;
        if (bytes.StartsWith("ID3"u8) || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)) return AudioType.Mpeg;
        return AudioType.Unknown;
    }

    private IEnumerator Cached(string op, string url, string? filepath, string realpath, int timeout,
        Func<string, string> localUrl, bool logAskUrl,
        Func<byte[], (EngineObject? Value, string? Error)> decode, Action<EngineObject?> finish)
    {
        url ??= string.Empty;
        if (!InsideUserFolder(filepath, realpath))
        {
            LogFailure(op, "the cache path leaves the user folder: " + filepath, 0, url, null, withCe: true);
            finish(null);
            yield break;
        }

        var fromCache = File.Exists(realpath);
        var askurl = fromCache ? localUrl(realpath) : url;
        var logUrl = logAskUrl ? askurl : url;
        var request = Build(op, logUrl, timeout, expect: false, withCe: true, () => WebRequest.Get(askurl));
        if (request is null)
        {
            finish(null);
            yield break;
        }

        m_Requests.Add(request);
        try
        {
            yield return request.SendWebRequest();
            var failure = Failure(request);
            if (failure is not null)
            {
                LogFailure(op, failure, request.downloadedBytes, logUrl, request, withCe: true);
                finish(null);
                yield break;
            }

            var bytes = request.downloadHandler!.data!;
            var (value, error) = decode(bytes);
            if (value is null)
            {
                LogFailure(op, error ?? string.Empty, request.downloadedBytes, logUrl, request, withCe: true);
                finish(null);
                yield break;
            }

            if (!fromCache && !Store(op, realpath, bytes))
            {
                EngineObject.DestroyImmediate(value);
                finish(null);
                yield break;
            }

            finish(value);
        }
        finally
        {
            m_Requests.Remove(request);
            request.Dispose();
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
