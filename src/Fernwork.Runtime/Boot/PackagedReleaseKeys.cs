using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The release public keys that come with the package: "release.pub" in the packaged content folder,
/// written by the content build (read-only, installed with the application, not a setting a player
/// edits). One key per line ("ed25519:..."), at most two while a key is being rotated; or the single
/// word "unsigned" for a client built explicitly without signing. A missing or unreadable file is not
/// "unsigned": it refuses every update.
/// </summary>
public sealed class PackagedReleaseKeys
{
    public const string FileName = "release.pub";
    public const string UnsignedMarker = "unsigned";

    private PackagedReleaseKeys(IReadOnlyList<string> keys, bool unsigned, string? problem)
    {
        Keys = keys;
        Unsigned = unsigned;
        Problem = problem;
    }

    /// <summary>The key lines as written (checked by <see cref="ReleaseTrust"/>).</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>The package was built with --unsigned.</summary>
    public bool Unsigned { get; }

    /// <summary>Why the packaged keys cannot be known, or null.</summary>
    public string? Problem { get; }

    public static string PathIn(string packageFolder) => Path.Combine(packageFolder, FileName);

    /// <summary>The keys of the installed package.</summary>
    public static PackagedReleaseKeys Read() => Read(Application.streamingAssetsPath);

    public static PackagedReleaseKeys Read(string packageFolder)
    {
        var path = PathIn(packageFolder);
        string text;
        try
        {
            if (!File.Exists(path)) return new([], false, $"the package has no {FileName} ({path}): it is not known which publisher to trust; rebuild the client with fernwork build-content");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new([], false, $"the package's {path} cannot be read: {e.Message}");
        }
        var lines = text.Split('\n').Select(static l => l.Trim()).Where(static l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        if (lines.Length == 1 && lines[0] == UnsignedMarker) return new([], true, null);
        if (lines.Length == 0) return new([], false, $"the package's {path} holds no key");
        if (lines.Contains(UnsignedMarker)) return new([], false, $"the package's {path} holds keys and \"{UnsignedMarker}\" together");
        return new(lines, false, null);
    }

    /// <summary>The file's text for these keys (one per line), or for an explicitly unsigned client.</summary>
    public static string Format(IReadOnlyList<string>? keys) =>
        keys is null || keys.Count == 0 ? UnsignedMarker + "\n" : string.Join("\n", keys) + "\n";
}
