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
    /// <summary>Keys per source (the package, the settings): two while a key is being rotated.</summary>
    public const int MaxKeys = 2;

    private readonly PublicKey[] _keys;
    private readonly string? _problem;

    private ReleaseTrust(PublicKey[] keys, string? problem)
    {
        _keys = keys;
        _problem = problem;
    }

    /// <summary>The trust of the configured keys; null when none is configured (updates are not signed).</summary>
    public static ReleaseTrust? From(IReadOnlyList<string> keyTexts) => From([], keyTexts, null);

    /// <summary>
    /// The trust of the package's keys together with those the settings add (settings can add a key,
    /// never take one away). A <paramref name="problem"/> (a configuration that could hold a key and
    /// cannot be read) trusts nothing. Null only when neither source names a key and nothing is wrong.
    /// </summary>
    public static ReleaseTrust? From(IReadOnlyList<string> packageKeys, IReadOnlyList<string> settingsKeys, string? problem)
    {
        if (problem is not null) return new ReleaseTrust([], problem);
        if (packageKeys.Count == 0 && settingsKeys.Count == 0) return null;
        if (packageKeys.Count > MaxKeys) return new ReleaseTrust([], $"the package's {PackagedReleaseKeys.FileName} holds {packageKeys.Count} keys, at most {MaxKeys} are accepted");
        if (settingsKeys.Count > MaxKeys) return new ReleaseTrust([], $"releasePublicKey holds {settingsKeys.Count} keys, at most {MaxKeys} are accepted");
        var keys = new List<PublicKey>();
        foreach (var (text, source) in packageKeys.Select(static k => (k, PackagedReleaseKeys.FileName)).Concat(settingsKeys.Select(static k => (k, "releasePublicKey"))))
        {
            var key = ReleaseSignature.ParsePublicKey(text, out var reason);
            if (key is null) return new ReleaseTrust([], $"{source} \"{text}\" is not usable: {reason}");
            keys.Add(key);
        }
        return new ReleaseTrust(keys.ToArray(), null);
    }

    /// <summary>Why nothing is trusted (a key that cannot be read or used), or null.</summary>
    public string? Problem => _problem;

    /// <summary>Null when a trusted key signed <paramref name="record"/>; otherwise why not.</summary>
    public string? Check(ReadOnlySpan<byte> record, ReadOnlySpan<byte> signatureFile)
    {
        if (_problem is not null) return _problem;
        foreach (var key in _keys)
            if (ReleaseSignature.Verify(key, record, signatureFile)) return null;
        return _keys.Length switch
        {
            1 => "not signed by the configured key",
            2 => "not signed by either configured key",
            _ => "not signed by any trusted key",
        };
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
