using System.Numerics;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>
/// Where Tiled puts cells and objects in the map picture, per orientation, and how picture pixels become map
/// units (x to the right, z up from the picture's bottom edge).
/// </summary>
public sealed class TiledProjection
{
    private readonly TiledMap m_Map;
    private readonly int m_CellX;
    private readonly int m_CellY;

    /// <param name="cellX">The leftmost cell column used (infinite maps may start at a negative cell).</param>
    /// <param name="cellY">The topmost cell row used.</param>
    public TiledProjection(TiledMap map, int cellX, int cellY, int columns, int rows, float pixelsPerUnit)
    {
        m_Map = map;
        m_CellX = cellX;
        m_CellY = cellY;
        Columns = columns;
        Rows = rows;
        PixelsPerUnit = pixelsPerUnit;
        var (tw, th) = (map.TileWidth, map.TileHeight);
        (PixelWidth, PixelHeight) = map.Orientation switch
        {
            "isometric" => ((long)(columns + rows) * tw / 2, (long)(columns + rows) * th / 2),
            "staggered" when map.StaggerAxis == "x" => ((long)(columns + 1) * tw / 2, (long)rows * th + th / 2),
            "staggered" => ((long)columns * tw + (rows > 1 ? tw / 2 : 0), (long)(rows + 1) * th / 2),
            _ => ((long)columns * tw, (long)rows * th),
        };
    }

    public int Columns { get; }
    public int Rows { get; }
    public float PixelsPerUnit { get; }
    public long PixelWidth { get; }
    public long PixelHeight { get; }
    public bool IsDiamond => m_Map.Orientation is "isometric" or "staggered";

    /// <summary>Top-left of the cell's grid box (the rectangle, or the diamond's bounding box), in pixels.</summary>
    public Vector2 CellBox(int cx, int cy)
    {
        var (tw, th) = (m_Map.TileWidth, m_Map.TileHeight);
        var x = cx - m_CellX;
        var y = cy - m_CellY;
        switch (m_Map.Orientation)
        {
            case "isometric":
                return new Vector2((x - y) * tw / 2f + Rows * tw / 2f - tw / 2f, (x + y) * th / 2f);
            case "staggered" when m_Map.StaggerAxis == "x":
                return new Vector2(x * tw / 2f, y * th + (Staggered(cx) ? th / 2f : 0f));
            case "staggered":
                return new Vector2(x * tw + (Staggered(cy) ? tw / 2f : 0f), y * th / 2f);
            default:
                return new Vector2(x * tw, y * th);
        }
    }

    private bool Staggered(int index) => ((index & 1) == 1) == (m_Map.StaggerIndex == "odd");

    /// <summary>The cell's ground shape in pixels: its rectangle, or its diamond.</summary>
    public Vector2[] Footprint(int cx, int cy)
    {
        var b = CellBox(cx, cy);
        var (tw, th) = (m_Map.TileWidth, m_Map.TileHeight);
        return IsDiamond
            ? [new(b.X + tw / 2f, b.Y), new(b.X + tw, b.Y + th / 2f), new(b.X + tw / 2f, b.Y + th), new(b.X, b.Y + th / 2f)]
            : [new(b.X, b.Y), new(b.X + tw, b.Y), new(b.X + tw, b.Y + th), new(b.X, b.Y + th)];
    }

    /// <summary>The front (lower on screen) edge of the cell's ground shape, left to right, in pixels.</summary>
    public Vector2[] FrontEdge(int cx, int cy)
    {
        var f = Footprint(cx, cy);
        return IsDiamond ? [f[3], f[2], f[1]] : [f[3], f[2]];
    }

    /// <summary>An object-space point (as Tiled stores object positions) in picture pixels.</summary>
    public Vector2 ObjectPoint(float x, float y)
    {
        var (tw, th) = (m_Map.TileWidth, m_Map.TileHeight);
        if (m_Map.Orientation == "isometric")
        {
            // Isometric objects live on the grid: both axes count tile heights along the diamond's edges.
            var tx = x / th - m_CellX;
            var ty = y / th - m_CellY;
            return new Vector2((tx - ty) * tw / 2f + Rows * tw / 2f, (tx + ty) * th / 2f);
        }
        if (m_Map.Orientation == "staggered")
            return m_Map.StaggerAxis == "x" ? new Vector2(x - m_CellX * tw / 2f, y - m_CellY * th) : new Vector2(x - m_CellX * tw, y - m_CellY * th / 2f);
        return new Vector2(x - m_CellX * tw, y - m_CellY * th);
    }

    /// <summary>Picture pixels (y down) as map units (z up).</summary>
    public Vector2 ToUnits(Vector2 pixel) => new(pixel.X / PixelsPerUnit, (PixelHeight - pixel.Y) / PixelsPerUnit);
}
