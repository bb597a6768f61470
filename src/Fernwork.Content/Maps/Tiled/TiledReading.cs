using System.Globalization;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>Checks and conversions both readers share, so .tmx and .tmj refuse the same things the same way.</summary>
internal static class TiledReading
{
    /// <summary>The most cells one layer may hold (a 4096 × 4096 map); past that the build refuses the map.</summary>
    public const int MaxCells = 4096 * 4096;

    /// <summary>How deep groups and class properties may nest (JSON stops at its own depth limit first).</summary>
    public const int MaxDepth = 32;

    public static void Header(TiledMap map, string orientation, string? renderOrder, string? staggerAxis, string? staggerIndex,
        int width, int height, int tileWidth, int tileHeight, bool infinite)
    {
        switch (orientation)
        {
            case "orthogonal" or "isometric" or "staggered":
                break;
            case "hexagonal":
                throw new TiledFormatException("orientation: hexagonal maps are not supported (use orthogonal, isometric or staggered)");
            default:
                throw new TiledFormatException($"orientation: unknown orientation \"{orientation}\"");
        }
        if (tileWidth <= 0 || tileHeight <= 0 || tileWidth > 4096 || tileHeight > 4096)
            throw new TiledFormatException($"tilewidth/tileheight: {tileWidth} × {tileHeight} is not a tile size");
        if (!infinite) CheckCells(width, height, "map");
        map.Orientation = orientation;
        map.RenderOrder = renderOrder ?? "right-down";
        map.StaggerAxis = staggerAxis ?? "y";
        map.StaggerIndex = staggerIndex ?? "odd";
        if (map.StaggerAxis is not ("x" or "y")) throw new TiledFormatException($"staggeraxis: \"{map.StaggerAxis}\" is neither x nor y");
        map.Width = width;
        map.Height = height;
        map.TileWidth = tileWidth;
        map.TileHeight = tileHeight;
        map.Infinite = infinite;
    }

    public static void CheckCells(int width, int height, string where)
    {
        if (width <= 0 || height <= 0) throw new TiledFormatException($"{where}: {width} × {height} cells is not a size");
        if ((long)width * height > MaxCells) throw new TiledFormatException($"{where}: {width} × {height} cells is too large for the block grid (at most {MaxCells} cells)");
    }

    public static void CheckTileset(TiledTileset ts, string where)
    {
        if (ts.Image is null)
        {
            if (ts.Tiles.Values.Any(t => t.Image is null && t.Animation.Count == 0 && ts.Columns > 0))
                throw new TiledFormatException($"{where}: a tileset needs a picture or a picture per tile");
            return;
        }
        if (ts.TileWidth <= 0 || ts.TileHeight <= 0 || ts.TileWidth > 4096 || ts.TileHeight > 4096) throw new TiledFormatException($"{where}: {ts.TileWidth} × {ts.TileHeight} is not a tile size");
        // Without the picture's size in the file, the grid is counted once the picture is read.
        if (ts.Image.Width <= 0 || ts.Image.Height <= 0) return;
        if (ts.Columns <= 0) ts.Columns = Math.Max(1, (ts.Image.Width - 2 * ts.Margin + ts.Spacing) / (ts.TileWidth + ts.Spacing));
        if (ts.TileCount <= 0) ts.TileCount = ts.Columns * Math.Max(1, (ts.Image.Height - 2 * ts.Margin + ts.Spacing) / (ts.TileHeight + ts.Spacing));
    }

    /// <summary>The tileset's grid from its picture's real size, where the file did not give it.</summary>
    public static void CountTiles(TiledTileset ts, int width, int height)
    {
        if (ts.Columns <= 0) ts.Columns = Math.Max(1, (width - 2 * ts.Margin + ts.Spacing) / (ts.TileWidth + ts.Spacing));
        if (ts.TileCount <= 0) ts.TileCount = ts.Columns * Math.Max(1, (height - 2 * ts.Margin + ts.Spacing) / (ts.TileHeight + ts.Spacing));
    }

    /// <summary>An infinite map's chunks merged into one rectangle of cells covering them all.</summary>
    public static void Chunks(TiledLayer layer, List<(int X, int Y, int W, int H, uint[] Cells)> parts, string where)
    {
        var x0 = parts.Min(p => p.X);
        var y0 = parts.Min(p => p.Y);
        var x1 = parts.Max(p => (long)p.X + p.W);
        var y1 = parts.Max(p => (long)p.Y + p.H);
        if (x1 - x0 > int.MaxValue || y1 - y0 > int.MaxValue || (x1 - x0) * (y1 - y0) > MaxCells)
            throw new TiledFormatException($"{where}: the chunks span {x1 - x0} × {y1 - y0} cells, too large for the block grid (at most {MaxCells} cells)");
        var w = (int)(x1 - x0);
        var h = (int)(y1 - y0);
        var cells = new uint[w * h];
        foreach (var p in parts)
            for (var r = 0; r < p.H; r++)
                Array.Copy(p.Cells, r * p.W, cells, (p.Y - y0 + r) * w + (p.X - x0), p.W);
        layer.CellsX = x0;
        layer.CellsY = y0;
        layer.CellsWidth = w;
        layer.CellsHeight = h;
        layer.Cells = cells;
    }

    /// <summary>A typed custom property: numbers as double, bool, everything else (colour, file, object id) as text.</summary>
    public static object Property(string type, string value, string where) => type switch
    {
        "int" or "float" or "object" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new TiledFormatException($"{where}: \"{value}\" is not a number"),
        "bool" => value == "true" ? true : value == "false" ? false : throw new TiledFormatException($"{where}: \"{value}\" is not true or false"),
        _ => value,
    };
}
