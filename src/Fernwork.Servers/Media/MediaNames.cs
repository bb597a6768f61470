using System.Text.RegularExpressions;

namespace Fernwork.Servers.Media;

/// <summary>
/// Stored media names are chosen by the server: 32 hexadecimal digits and an extension from a fixed
/// list, taken from what the stored bytes are (a client's file name or type is not used). GIF and AMR
/// stay in the list so files an older server stored are still served.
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

    /// <summary>A fresh stored name with the extension <see cref="UploadCheck"/> chose from the bytes.</summary>
    public static string NewName(string extension) => Guid.NewGuid().ToString("N") + extension;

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
