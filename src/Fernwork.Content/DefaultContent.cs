namespace Fernwork.Content;

/// <summary>
/// Bundles the boot opens by name before any script runs: the update screen ("update" with
/// "UpdateView.tpl") and the emoji configuration ("persist_emoji" with "EmojiData.tpl"). A game that
/// brings none gets the runtime's own, built from files shipped inside this assembly; a game that
/// brings its own replaces them.
/// </summary>
internal static class DefaultContent
{
    public sealed record Piece(string Bundle, string AssetName, string Folder, bool Preload, string What);

    public static readonly Piece[] Pieces =
    [
        new("update", "UpdateView.tpl", "Update", Preload: false, "the update screen the boot shows"),
        new("persist_emoji", "EmojiData.tpl", "Persist/Emoji", Preload: true, "the emoji and colour configuration"),
    ];

    private const string ResourcePrefix = "Defaults/";

    /// <summary>
    /// Adds the runtime's default for every boot bundle the source leaves empty, and one line to
    /// <paramref name="result"/> for a boot bundle the source fills without the asset the boot opens.
    /// </summary>
    public static void Complete(List<ContentAsset> assets, ContentSettings settings, string settingsFile, ContentBuildResult result)
    {
        foreach (var piece in Pieces)
        {
            var inBundle = assets.Where(a => a.Bundle == piece.Bundle).ToList();
            if (inBundle.Count > 0)
            {
                if (!inBundle.Any(a => string.Equals(Path.GetFileName(a.AssetPath), piece.AssetName, StringComparison.OrdinalIgnoreCase)))
                    result.Errors.Add($"{settingsFile}: the bundle \"{piece.Bundle}\" has no {piece.AssetName} ({piece.What}): add one under assets/{piece.Folder}/, or give the bundle no assets to use the runtime's own");
                else if (piece.Preload && settings.Bundles.FirstOrDefault(b => b.Name.Equals(piece.Bundle, StringComparison.OrdinalIgnoreCase)) is { Preload: false })
                    result.Errors.Add($"{settingsFile}: the bundle \"{piece.Bundle}\" must be \"preload\": true ({piece.What} is read from it at start)");
                continue;
            }
            var taken = assets.ToDictionary(a => a.AssetPath.ToLowerInvariant(), StringComparer.Ordinal);
            foreach (var (assetPath, bytes) in Files(piece.Folder))
            {
                if (taken.TryGetValue(assetPath.ToLowerInvariant(), out var clash))
                {
                    result.Errors.Add($"{clash.SourceFile}: \"{assetPath}\" is in the bundle \"{clash.Bundle}\", but {piece.What} must be in the bundle \"{piece.Bundle}\"");
                    continue;
                }
                assets.Add(new ContentAsset("(runtime default) " + assetPath, assetPath, ContentAsset.TypeOf(assetPath)) { Generated = bytes, Bundle = piece.Bundle });
            }
            var rule = settings.Bundles.FirstOrDefault(b => b.Name.Equals(piece.Bundle, StringComparison.OrdinalIgnoreCase));
            if (rule is null) settings.Bundles.Add(new BundleRule { Name = piece.Bundle, Include = [piece.Folder], Permanent = piece.Preload, Preload = piece.Preload });
            else if (piece.Preload) rule.Preload = rule.Permanent = true;
        }
    }

    /// <summary>The shipped files below <paramref name="folder"/> as (asset path, bytes), in a fixed order.</summary>
    public static IEnumerable<(string AssetPath, byte[] Bytes)> Files(string folder)
    {
        var assembly = typeof(DefaultContent).Assembly;
        var prefix = ResourcePrefix + folder + "/";
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            yield return (name[ResourcePrefix.Length..], copy.ToArray());
        }
    }
}
