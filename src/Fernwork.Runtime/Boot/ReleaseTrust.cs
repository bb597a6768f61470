using System.Text.Json;
using System.Text.Json.Nodes;
using NSec.Cryptography;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The publisher keys a client trusts (one, or two while a key is being rotated). A configured
/// key that cannot be read trusts nothing, so every record is refused: a broken setting must
/// never turn into unchecked updates.
/// </summary>
internal sealed class ReleaseTrust
{
    public const int MaxKeys = 2;

    private readonly PublicKey[] _keys;
    private readonly string? _problem;

    private ReleaseTrust(PublicKey[] keys, string? problem)
    {
        _keys = keys;
        _problem = problem;
    }

    /// <summary>The trust of the configured keys; null when none is configured (updates are not signed).</summary>
    public static ReleaseTrust? From(IReadOnlyList<string> keyTexts)
    {
        if (keyTexts.Count == 0) return null;
        if (keyTexts.Count > MaxKeys) return new ReleaseTrust([], $"releasePublicKey holds {keyTexts.Count} keys, at most {MaxKeys} are accepted");
        var keys = new List<PublicKey>();
        foreach (var text in keyTexts)
        {
            var key = ReleaseSignature.ParsePublicKey(text, out var reason);
            if (key is null) return new ReleaseTrust([], $"releasePublicKey \"{text}\" is not usable: {reason}");
            keys.Add(key);
        }
        return new ReleaseTrust(keys.ToArray(), null);
    }

    /// <summary>Null when a trusted key signed <paramref name="record"/>; otherwise why not.</summary>
    public string? Check(ReadOnlySpan<byte> record, ReadOnlySpan<byte> signatureFile)
    {
        if (_problem is not null) return _problem;
        foreach (var key in _keys)
            if (ReleaseSignature.Verify(key, record, signatureFile)) return null;
        return _keys.Length > 1 ? "not signed by either configured key" : "not signed by the configured key";
    }

    /// <summary>
    /// Null when the signed version record does not pin <paramref name="pinKey"/> or pins exactly
    /// these bytes: a list or script signed for another release is refused.
    /// </summary>
    public static string? CheckPin(string versionText, string pinKey, ReadOnlySpan<byte> record)
    {
        JsonNode? pin;
        try
        {
            pin = (JsonNode.Parse(versionText) as JsonObject)?[pinKey];
        }
        catch (JsonException)
        {
            return null;
        }
        if (pin is null) return null;
        var expected = pin is JsonValue v && v.TryGetValue<string>(out var s) ? s : pin.ToJsonString();
        var actual = ReleaseSignature.Sha256Hex(record);
        return string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"the version record pins {pinKey} {expected}, this record is {actual} (signed for another release)";
    }
}
