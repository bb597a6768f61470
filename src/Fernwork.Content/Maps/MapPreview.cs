using Fernwork.Content.Maps.Tiled;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Rendering;

namespace Fernwork.Content.Maps;

/// <summary>
/// Draws a baked map 1:1 from the very pictures the client loads: the ground blocks in their grid, then the
/// buildings (pieces of Tiled's upper layers) in the order their layers were drawn.
/// </summary>
public static class MapPreview
{
    public static byte[] Draw(BakedMap baked, MapSource src, int width, int height)
    {
        var canvas = new TiledCanvas(width, height);
        var bw = (int)MathF.Round(src.BlockSize[0] * src.PixelsPerUnit);
        var bh = (int)MathF.Round(src.BlockSize[1] * src.PixelsPerUnit);
        var cols = (width + bw - 1) / bw;
        var byPath = baked.Assets.ToDictionary(a => a.AssetPath, StringComparer.Ordinal);
        var white = (1f, 1f, 1f, 1f);
        for (var index = 0; ; index++)
        {
            if (!byPath.TryGetValue($"Map/Map{baked.Id}/Blocks/Map{baked.Id}_{index}.png", out var block)) break;
            var tex = Decode(block);
            var x = index % cols * bw;
            var y = height - (index / cols + 1) * bh;
            canvas.Draw(tex, 0, 0, tex.width, tex.height, x, y, tex.width, tex.height, false, false, false, white);
        }
        foreach (var b in src.Buildings)
        {
            if (!byPath.TryGetValue($"Map/Map{baked.Id}/Buildings/{b.Name}.png", out var art)) continue;
            var tex = Decode(art);
            var ppu = b.PixelsPerUnit ?? src.PixelsPerUnit;
            var x = b.Position[0] * ppu - b.Pivot[0] * tex.width;
            var y = height - b.Position[1] * ppu - (1f - b.Pivot[1]) * tex.height;
            canvas.Draw(tex, 0, 0, tex.width, tex.height, x, y, tex.width, tex.height, false, false, false, white);
        }
        var picture = canvas.ToTexture(0, 0, width, height, "preview");
        return MapPicture.Png(picture.RawPixels, width, height);
    }

    private static Texture2D Decode(GeneratedAsset asset) =>
        asset.Type == BundleAssetType.Texture ? Texture2D.TryDecode(asset.Bytes, out var error, asset.AssetPath) ?? throw new MapSourceException($"{asset.AssetPath}: {error}")
            : throw new MapSourceException($"{asset.AssetPath}: not a picture");
}
