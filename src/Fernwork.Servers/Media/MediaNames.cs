/*
 * Builds the names uploads are stored under and checks and interprets those names on download.
 * NewName joins a random GUID to an extension picked by ChooseExtension, IsStoredName accepts only
 * names of that shape, and ContentTypeOf turns the extension back into a content type. The two
 * tables must agree for a stored file to be fetched again.
 */
using System.Text.RegularExpressions;

namespace Fernwork.Servers.Media;

/// <summary>
/// Stored media names are chosen by the server: 32 hexadecimal digits and an extension from a
/// fixed list. A client's file name or path only ever hints at the extension.
/// </summary>
internal static partial class MediaNames
{
    private static readonly Dictionary<string, string> s_TypeByExtension = new(StringComparer.Ordinal)
    {
        [".mp3"] = "audio/mpeg",
        [".wav"] = "audio/wav",
        [".ogg"] = "audio/ogg",
        [".amr"] = "audio/amr",
        [".jpg"] = "image/jpeg",
        [".png"] = "image/png",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".bin"] = "application/octet-stream",
    };

    /// <summary>
    /// Several types may share an extension, but each value here must also be a key of
    /// s_TypeByExtension, or IsStoredName would reject the stored file.
    /// </summary>
    private static readonly Dictionary<string, string> s_ExtensionByType = new(StringComparer.OrdinalIgnoreCase)
    {
        ["audio/mpeg"] = ".mp3",
        ["audio/mp3"] = ".mp3",
        ["audio/wav"] = ".wav",
        ["audio/x-wav"] = ".wav",
        ["audio/ogg"] = ".ogg",
        ["audio/amr"] = ".amr",
        ["image/jpeg"] = ".jpg",
        ["image/jpg"] = ".jpg",
        ["image/png"] = ".png",
        ["image/gif"] = ".gif",
        ["image/webp"] = ".webp",
    };

    public static string NewName(string? fileNameHint, string? contentType) =>
        Guid.NewGuid().ToString("N") + ChooseExtension(fileNameHint, contentType);

    /// <summary>
    /// A known extension in the hint wins over the content type: "Voice.JPEG" sent as "audio/mpeg"
    /// gives ".jpg". Unknown ones fall through to the type, stripped of parameters such as ";
    /// codecs=opus".
    /// </summary>
    public static string ChooseExtension(string? fileNameHint, string? contentType)
    {
        if (!string.IsNullOrEmpty(fileNameHint))
        {
            var ext = Path.GetExtension(fileNameHint.Replace('\\', '/')).ToLowerInvariant();
            if (ext == ".jpeg")
            {
                ext = ".jpg";
            }

            if (s_TypeByExtension.ContainsKey(ext))
            {
                return ext;
            }
        }

        if (!string.IsNullOrEmpty(contentType))
        {
            var mediaType = contentType.Split(';', 2)[0].Trim();
            if (s_ExtensionByType.TryGetValue(mediaType, out var ext))
            {
                return ext;
            }
        }

        return ".bin";
    }

    /// <summary>
    /// The table lookup is needed too: the pattern alone admits ".exe", and its "$" also matches
    /// before a final newline.
    /// </summary>
    public static bool IsStoredName(string name) => StoredName().IsMatch(name) &&
                                                     s_TypeByExtension.ContainsKey(Path.GetExtension(name));

    public static string ContentTypeOf(string name) =>
        s_TypeByExtension.GetValueOrDefault(Path.GetExtension(name), "application/octet-stream");

    [GeneratedRegex("^[0-9a-f]{32}\\.[a-z0-9]{3,4}$", RegexOptions.CultureInvariant)]
    private static partial Regex StoredName();
}
