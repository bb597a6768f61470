using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Pictures;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>A tile's picture: the texture it is cut from and where, and the tile's own record if it has one.</summary>
public readonly record struct TiledTileArt(Texture2D Texture, int X, int Y, int Width, int Height, TiledTileset Tileset, TiledTile? Tile);

/// <summary>
/// Looks global tile ids up in the map's tilesets and cuts their pictures; each picture file is decoded once.
/// </summary>
public sealed class TiledTiles
{
    public const uint FlipH = 0x80000000u;
    public const uint FlipV = 0x40000000u;
    public const uint FlipD = 0x20000000u;
    /// <summary>Hexagonal 120° rotation; meaningless on the orientations read here, so only masked off.</summary>
    public const uint Rotate120 = 0x10000000u;
    public const uint GidMask = 0x0FFFFFFFu;

    private readonly List<TiledTileset> m_Sets;
    private readonly Dictionary<string, Texture2D> m_Pictures = new(StringComparer.Ordinal);

    public TiledTiles(TiledMap map) => m_Sets = map.Tilesets.OrderBy(t => t.FirstGid).ToList();

    public TiledTileArt Get(uint raw, string where)
    {
        var gid = raw & GidMask;
        TiledTileset? set = null;
        foreach (var s in m_Sets)
            if (s.FirstGid <= gid) set = s;
        var local = set is null ? -1 : (int)(gid - set.FirstGid);
        if (set is null) throw new TiledFormatException($"{where}: tile id {gid} lies before every tileset");
        set.Tiles.TryGetValue(local, out var tile);
        if (set.Image is { } atlas)
        {
            if (set.Columns <= 0 || set.TileCount <= 0)
            {
                var pic = Picture(atlas, $"tileset \"{set.Name}\"");
                TiledReading.CountTiles(set, pic.width, pic.height);
            }
            if (local >= set.TileCount) throw new TiledFormatException($"{where}: tile id {gid} is past every tileset (\"{set.Name}\" holds {set.TileCount} tiles from {set.FirstGid})");
            var tex = Picture(atlas, $"tileset \"{set.Name}\"");
            var x = set.Margin + local % set.Columns * (set.TileWidth + set.Spacing);
            var y = set.Margin + local / set.Columns * (set.TileHeight + set.Spacing);
            return new TiledTileArt(tex, x, y, set.TileWidth, set.TileHeight, set, tile);
        }
        if (tile?.Image is not { } own) throw new TiledFormatException($"{where}: tile id {gid} is past every tileset (\"{set.Name}\" has no tile {local})");
        var t = Picture(own, $"tileset \"{set.Name}\" tile {local}");
        var w = tile.Width > 0 ? tile.Width : t.width;
        var h = tile.Height > 0 ? tile.Height : t.height;
        return new TiledTileArt(t, tile.X, tile.Y, w, h, set, tile);
    }

    /// <summary>The art of another tile of the same tileset (an animation frame).</summary>
    public TiledTileArt Frame(TiledTileset set, int local, string where) => Get((uint)(set.FirstGid + local), where);

    public Texture2D Picture(TiledImage image, string where)
    {
        if (m_Pictures.TryGetValue(image.Path, out var done)) return done;
        var decoded = PictureDecoder.Decode(File.ReadAllBytes(image.Path), out var error, maxPixels: 8192L * 8192)
            ?? throw new TiledFormatException($"{where}: the picture \"{image.Source}\" {error}");
        var tex = Texture2D.FromDecoded(decoded, image.Source);
        if (image.TransparentColor is { } key)
        {
            var px = tex.RawPixels;
            for (var i = 0; i < px.Length; i++)
                if (px[i].r == (byte)(key >> 16) && px[i].g == (byte)(key >> 8) && px[i].b == (byte)key) px[i] = default;
        }
        m_Pictures[image.Path] = tex;
        return tex;
    }
}
