using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Content.Maps;
using Fernwork.Engine;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Rendering.Pictures;

namespace Fernwork.Content.Atlases;

/// <summary>
/// Packs the pictures of every bundle with <c>"atlas": true</c> into atlas pages ("Atlases/BUNDLE/BUNDLE_N.png"),
/// so the images of a screen share a few textures and draw in a few batches. A packed picture keeps its
/// asset path and becomes a sprite on its page (the whole picture, centred pivot, as a picture asked for as a
/// sprite always was); a ".sprite" cut from it is moved onto the page with its rect, pivot and border. Each
/// picture is surrounded by <see cref="AtlasSettings.Padding"/> pixels repeating its own edge, so bilinear
/// sampling of a scaled sprite never reaches a neighbour. Pictures that materials, repeating sprites or the
/// bundle's <c>atlasExclude</c> name, and pictures larger than a page, stay whole textures. With
/// <c>"atlas": { "maps": true }</c> the ground blocks of baked maps are packed too, in their map's bundle.
/// </summary>
internal static class SpriteAtlases
{
    public const string Folder = "Atlases";
    private const int MaxPadding = 8;

    private sealed record Picture(ContentAsset? Asset, int Width, int Height, Color32[] Pixels);

    // Every page keeps a small white square: untextured panels draw from it in the batch of the sprites around them.
    private const int WhiteSide = 4;
    private static readonly Picture s_White = new(null, WhiteSide, WhiteSide, Enumerable.Repeat(new Color32(255, 255, 255, 255), WhiteSide * WhiteSide).ToArray());

    private sealed record Placed(Picture Picture, int X, int Y);

    /// <summary>An atlas page's asset path and its white pixel.</summary>
    private sealed record Page(string Path, int WhiteX, int WhiteY);

    public static void Pack(List<ContentAsset> assets, ContentSettings settings, string settingsFile, ContentBuildResult result)
    {
        var rules = settings.Bundles.Where(b => b.Atlas).ToDictionary(b => b.Name.ToLowerInvariant(), StringComparer.Ordinal);
        // Baked maps' ground blocks go onto pages of their map's bundle, so the ground draws in one batch.
        if (settings.Atlas.Maps)
        {
            foreach (var asset in assets)
                if (IsMapBlock(asset) && !rules.ContainsKey(asset.Bundle)) rules[asset.Bundle] = new BundleRule { Name = asset.Bundle, Atlas = true };
        }
        if (rules.Count == 0) return;
        var atlas = settings.Atlas;
        if (atlas.MaxSize is < AtlasSettings.MinSize or > AtlasSettings.MaxSizeLimit)
            result.Errors.Add($"{settingsFile}: atlas.maxSize must lie between {AtlasSettings.MinSize} and {AtlasSettings.MaxSizeLimit}, not {atlas.MaxSize}");
        if (atlas.Padding is < 0 or > MaxPadding)
            result.Errors.Add($"{settingsFile}: atlas.padding must lie between 0 and {MaxPadding}, not {atlas.Padding}");
        if (!result.Success) return;

        var kept = KeptWhole(assets);
        var taken = assets.Select(a => a.AssetPath.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        // Each packed picture's page and where on it the picture lies, by lower-cased asset path.
        var packed = new Dictionary<string, (Page Page, int X, int Y, int Width, int Height)>(StringComparer.Ordinal);
        foreach (var (bundle, rule) in rules.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            var pictures = new List<Picture>();
            foreach (var asset in assets)
            {
                if (asset.Bundle != bundle || asset.Type != BundleAssetType.Texture || (asset.Generated is not null && !(atlas.Maps && IsMapBlock(asset)))) continue;
                var path = asset.AssetPath.ToLowerInvariant();
                if (kept.Contains(path) || Excluded(rule, path)) continue;
                // Already checked whole by the build: a picture that does not decode failed it before this.
                if (PictureDecoder.Decode(asset.ReadBytes(), out _) is not { } decoded) continue;
                if (decoded.Width + 2 * atlas.Padding > atlas.MaxSize || decoded.Height + 2 * atlas.Padding > atlas.MaxSize) continue;
                pictures.Add(new Picture(asset, decoded.Width, decoded.Height, decoded.Pixels));
            }
            if (pictures.Count == 0) continue;
            var pages = PackPages(pictures, atlas.MaxSize, atlas.Padding);
            for (var n = 0; n < pages.Count; n++)
            {
                var pagePath = $"{Folder}/{bundle}/{bundle}_{n}.png";
                if (!taken.Add(pagePath.ToLowerInvariant()))
                {
                    result.Errors.Add($"{settingsFile}: the atlas page \"{pagePath}\" of bundle \"{rule.Name}\" is also a source asset");
                    return;
                }
                var (png, _, _) = Compose(pages[n], atlas.Padding);
                assets.Add(new ContentAsset(settingsFile, pagePath, BundleAssetType.Texture) { Generated = png, Bundle = bundle });
                var white = pages[n].Single(p => p.Picture == s_White);
                var page = new Page(pagePath, white.X + atlas.Padding + 1, white.Y + atlas.Padding + 1);
                foreach (var p in pages[n])
                    if (p.Picture.Asset is { } a) packed[a.AssetPath.ToLowerInvariant()] = (page, p.X + atlas.Padding, p.Y + atlas.Padding, p.Picture.Width, p.Picture.Height);
            }
        }
        if (packed.Count == 0) return;
        for (var i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            if (asset.Type == BundleAssetType.Texture && packed.TryGetValue(asset.AssetPath.ToLowerInvariant(), out var at))
                assets[i] = Replace(asset, SpriteJson(new JsonObject(), at, at.X, at.Y, at.Width, at.Height, picture: true), at.Page.Path);
            else if (asset.Type == BundleAssetType.Sprite && Moved(asset, packed, result) is { } moved)
                assets[i] = moved;
        }
    }

    /// <summary>Pictures that must stay whole textures: a material samples the whole picture, a repeating sprite tiles it.</summary>
    private static HashSet<string> KeptWhole(List<ContentAsset> assets)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            var whole = asset.Type == BundleAssetType.Material
                || (asset.Type == BundleAssetType.Sprite && JsonNode.Parse(asset.ReadText())?["wrap"] is JsonValue w && w.TryGetValue<string>(out var wrap) && wrap == "repeat");
            if (!whole) continue;
            foreach (var r in asset.References) kept.Add(Normal(r));
        }
        return kept;
    }

    /// <summary>A ground block the map baker cut ("Map/Map1/Blocks/Map1_0.png"); buildings, walls and animated strips stay whole.</summary>
    private static bool IsMapBlock(ContentAsset asset) =>
        asset.Generated is not null && asset.Type == BundleAssetType.Texture
        && asset.AssetPath.StartsWith(MapBlockPrefix, StringComparison.OrdinalIgnoreCase) && asset.AssetPath.Contains("/Blocks/", StringComparison.OrdinalIgnoreCase);

    private const string MapBlockPrefix = "Map/Map";

    private static string Normal(string path) => path.Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    private static bool Excluded(BundleRule rule, string path) =>
        rule.AtlasExclude.Select(Normal).Any(e => e.EndsWith('/') ? path.StartsWith(e, StringComparison.Ordinal) : path == e);

    /// <summary>
    /// Pages of at most <paramref name="maxSize"/> square: the largest pictures first (then by path, so the
    /// order never depends on the file system). A page is the smallest bin, growing a side at a time from
    /// 64 × 64, that takes every picture left; when even the largest does not, it takes what fits and the
    /// rest go on to the next page.
    /// </summary>
    private static List<List<Placed>> PackPages(List<Picture> pictures, int maxSize, int padding)
    {
        var left = pictures.OrderByDescending(p => Math.Max(p.Width, p.Height)).ThenByDescending(p => p.Width * p.Height)
            .ThenBy(p => p.Asset!.AssetPath, StringComparer.Ordinal).ToList();
        var pages = new List<List<Placed>>();
        while (left.Count > 0)
        {
            var area = left.Append(s_White).Sum(p => (long)(p.Width + 2 * padding) * (p.Height + 2 * padding));
            List<Placed>? page = null;
            List<Picture> rest = [];
            foreach (var (w, h) in BinSizes(maxSize))
            {
                if ((long)w * h < area && (w, h) != (maxSize, maxSize)) continue;
                (page, rest) = Fill(left, w, h, padding);
                if (rest.Count == 0) break;
            }
            pages.Add(page!);
            left = rest;
        }
        return pages;
    }

    private static IEnumerable<(int W, int H)> BinSizes(int maxSize)
    {
        var (w, h) = (Math.Min(64, maxSize), Math.Min(64, maxSize));
        while (true)
        {
            yield return (w, h);
            if (w == maxSize && h == maxSize) yield break;
            if (w <= h && w < maxSize) w = Math.Min(maxSize, w * 2);
            else h = Math.Min(maxSize, h * 2);
        }
    }

    private static (List<Placed> Page, List<Picture> Left) Fill(List<Picture> pictures, int w, int h, int padding)
    {
        var packer = new MaxRectsPacker(w, h);
        var page = new List<Placed>();
        var rest = new List<Picture>();
        if (packer.Insert(WhiteSide + 2 * padding, WhiteSide + 2 * padding) is { } square) page.Add(new Placed(s_White, square.X, square.Y));
        foreach (var p in pictures)
        {
            if (packer.Insert(p.Width + 2 * padding, p.Height + 2 * padding) is { } r) page.Add(new Placed(p, r.X, r.Y));
            else rest.Add(p);
        }
        return (page, rest);
    }

    /// <summary>The page's PNG: as large as its pictures reach (rounded up to 4), each picture with its edges repeated into the padding.</summary>
    private static (byte[] Png, int Width, int Height) Compose(List<Placed> page, int padding)
    {
        var w = RoundUp4(page.Max(p => p.X + p.Picture.Width + 2 * padding));
        var h = RoundUp4(page.Max(p => p.Y + p.Picture.Height + 2 * padding));
        var pixels = new Color32[w * h];
        foreach (var (picture, x0, y0) in page)
        {
            var (pw, ph) = (picture.Width, picture.Height);
            for (var dy = -padding; dy < ph + padding; dy++)
            {
                var sy = Math.Clamp(dy, 0, ph - 1);
                var row = (y0 + padding + dy) * w + x0 + padding;
                for (var dx = -padding; dx < pw + padding; dx++)
                    pixels[row + dx] = picture.Pixels[sy * pw + Math.Clamp(dx, 0, pw - 1)];
            }
        }
        return (MapPicture.Png(pixels, w, h), w, h);
    }

    private static int RoundUp4(int n) => (n + 3) & ~3;

    /// <summary>A ".sprite" cut from a packed picture, moved onto its page; null when its texture was not packed.</summary>
    private static ContentAsset? Moved(ContentAsset asset, Dictionary<string, (Page Page, int X, int Y, int Width, int Height)> packed, ContentBuildResult result)
    {
        if (JsonNode.Parse(asset.ReadText()) is not JsonObject o || o["texture"] is not JsonValue t || !t.TryGetValue<string>(out var texture)) return null;
        if (!packed.TryGetValue(Normal(texture), out var at)) return null;
        var (x, y, w, h) = (0f, 0f, (float)at.Width, (float)at.Height);
        if (o["rect"] is JsonArray { Count: 4 } r && r.All(v => v is JsonValue n && n.TryGetValue<double>(out _)))
        {
            (x, y, w, h) = ((float)r[0]!.GetValue<double>(), (float)r[1]!.GetValue<double>(), (float)r[2]!.GetValue<double>(), (float)r[3]!.GetValue<double>());
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > at.Width || y + h > at.Height)
            {
                result.Errors.Add(string.Create(CultureInfo.InvariantCulture, $"{asset.SourceFile}: rect: ({x}, {y}, {w}, {h}) lies outside its {at.Width}x{at.Height} picture \"{texture}\""));
                return null;
            }
        }
        else if (o["rect"] is not null)
        {
            return null; // the runtime names the broken rect, as without an atlas
        }
        return Replace(asset, SpriteJson(o, at, at.X + x, at.Y + y, w, h, picture: false), at.Page.Path);
    }

    private static JsonObject SpriteJson(JsonObject o, (Page Page, int X, int Y, int Width, int Height) at, float x, float y, float w, float h, bool picture)
    {
        o["texture"] = at.Page.Path;
        o["white"] = new JsonArray(at.Page.WhiteX, at.Page.WhiteY);
        o["rect"] = new JsonArray(x, y, w, h);
        // Pages clamp: a sprite at the page's edge must not sample the opposite one.
        o["wrap"] = "clamp";
        o["packed"] = true;
        if (picture) o["picture"] = true;
        return o;
    }

    private static ContentAsset Replace(ContentAsset asset, JsonObject json, string page)
    {
        var bytes = new UTF8Encoding(false).GetBytes(json.ToJsonString());
        var sprite = new ContentAsset(asset.SourceFile, asset.AssetPath, BundleAssetType.Sprite) { Generated = bytes, Bundle = asset.Bundle };
        sprite.References.Add(page);
        return sprite;
    }
}
