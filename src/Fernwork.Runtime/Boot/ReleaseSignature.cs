using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The release signature format shared by the publisher and the client: Ed25519 over the exact
/// bytes of a record, stored beside it as "{record}.sig" holding one line of base64. A public key
/// is written as "ed25519:" followed by the base64 of its 32 raw bytes, the value the client's
/// "releasePublicKey" setting takes.
/// </summary>
public static class ReleaseSignature
{
    public const string Extension = ".sig";
    public const string KeyPrefix = "ed25519:";

    /// <summary>Version-record keys pinning the SHA-256 of the file list and of the online update script published with it.</summary>
    public const string FilesPinKey = "filesSha256";
    public const string OnlineUpdatePinKey = "onlineupdateSha256";

    public static SignatureAlgorithm Algorithm => SignatureAlgorithm.Ed25519;

    /// <summary>The signature's address for a record's address: ".sig" goes before any query, which it keeps.</summary>
    public static string SignatureUrl(string recordUrl)
    {
        var q = recordUrl.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? recordUrl + Extension : recordUrl[..q] + Extension + recordUrl[q..];
    }

    /// <summary>The one-line text form of a public key.</summary>
    public static string FormatPublicKey(PublicKey key) =>
        KeyPrefix + Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>Reads the text form of a public key; null with the reason when it is not one.</summary>
    public static PublicKey? ParsePublicKey(string text, out string? reason)
    {
        reason = null;
        var t = text.Trim();
        if (!t.StartsWith(KeyPrefix, StringComparison.Ordinal))
        {
            reason = $"a release public key starts with \"{KeyPrefix}\"";
            return null;
        }
        var raw = new byte[32];
        if (!Convert.TryFromBase64String(t[KeyPrefix.Length..], raw, out var n) || n != raw.Length)
        {
            reason = "a release public key is the base64 of 32 bytes after its prefix";
            return null;
        }
        if (!PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out var key) || key is null)
        {
            reason = "the bytes are not an Ed25519 public key";
            return null;
        }
        return key;
    }

    /// <summary>The content of a ".sig" file for a record.</summary>
    public static byte[] Sign(Key key, ReadOnlySpan<byte> record) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Algorithm.Sign(key, record)) + "\n");

    /// <summary>True when <paramref name="signatureFile"/> is a valid signature of <paramref name="record"/> by <paramref name="key"/>.</summary>
    public static bool Verify(PublicKey key, ReadOnlySpan<byte> record, ReadOnlySpan<byte> signatureFile)
    {
        Span<byte> signature = stackalloc byte[64];
        if (!TryReadSignature(signatureFile, signature)) return false;
        return Algorithm.Verify(key, record, signature);
    }

    // A .sig file is short: anything that is not one line of base64 for 64 bytes is refused unread.
    private static bool TryReadSignature(ReadOnlySpan<byte> file, Span<byte> signature)
    {
        if (file.Length == 0 || file.Length > 256) return false;
        var text = Encoding.ASCII.GetString(file).Trim();
        return Convert.TryFromBase64String(text, signature, out var n) && n == signature.Length;
    }

    /// <summary>Lowercase hexadecimal SHA-256, the form of file-list "sha256" entries and of the version record's pins.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
