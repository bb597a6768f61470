using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering.Pictures;

namespace Fernwork.Servers.Media;

/// <summary>
/// What the media store accepts: a whole picture (PNG, JPEG, WebP) or sound (MP3, WAV, Ogg Vorbis) that the
/// clients' own decoders read to the end within their size limits. Anything else (GIF, AMR, a cut file, a page
/// of script) is refused with the reason, so no client is ever handed a file it cannot show.
/// </summary>
internal static class UploadCheck
{
    /// <summary>The stored extension for the bytes, or null with the reason they are refused.</summary>
    public static string? Extension(byte[] bytes, out string? error)
    {
        error = null;
        var picture = PictureFormats.Sniff(bytes);
        if (picture != PictureFormat.Unknown)
        {
            if (PictureDecoder.Decode(bytes, out var why) is null)
            {
                error = "not a whole picture: " + why;
                return null;
            }
            return picture switch
            {
                PictureFormat.Png => ".png",
                PictureFormat.Jpeg => ".jpg",
                _ => ".webp",
            };
        }
        var span = bytes.AsSpan();
        var sound = span.StartsWith("RIFF"u8) ? ".wav" : span.StartsWith("OggS"u8) ? ".ogg"
            : span.StartsWith("ID3"u8) || (span.Length >= 2 && span[0] == 0xFF && (span[1] & 0xE0) == 0xE0) ? ".mp3" : null;
        if (sound is null)
        {
            error = span.StartsWith("#!AMR"u8) ? "AMR sounds are not accepted (MP3, WAV or Ogg Vorbis)"
                : "not a picture or sound of an accepted type (PNG, JPEG, WebP, MP3, WAV or Ogg Vorbis)";
            return null;
        }
        if (AudioClip.DecodeSound(bytes, out var reason) is null)
        {
            error = "not a whole sound: " + reason;
            return null;
        }
        return sound;
    }
}
