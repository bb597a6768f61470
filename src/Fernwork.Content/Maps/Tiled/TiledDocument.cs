namespace Fernwork.Content.Maps.Tiled;

/// <summary>
/// A Tiled map as read from a .tmx or .tmj file, tilesets resolved. Pixel coordinates are Tiled's own:
/// x to the right, y down, the map's top-left corner at (0, 0).
/// </summary>
public sealed class TiledMap
{
    public required string File { get; init; }
    public string Orientation { get; set; } = "orthogonal";
    public string RenderOrder { get; set; } = "right-down";
    public string StaggerAxis { get; set; } = "y";
    public string StaggerIndex { get; set; } = "odd";
    public int Width { get; set; }
    public int Height { get; set; }
    public int TileWidth { get; set; }
    public int TileHeight { get; set; }
    public bool Infinite { get; set; }
    public List<TiledTileset> Tilesets { get; } = new();
    /// <summary>Top-level layers, first drawn first.</summary>
    public List<TiledLayer> Layers { get; } = new();
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
}

public sealed class TiledTileset
{
    /// <summary>The file the tileset was read from (the map itself for an embedded one).</summary>
    public required string File { get; init; }
    public int FirstGid { get; set; }
    public string Name { get; set; } = string.Empty;
    public int TileWidth { get; set; }
    public int TileHeight { get; set; }
    public int Spacing { get; set; }
    public int Margin { get; set; }
    public int TileCount { get; set; }
    public int Columns { get; set; }
    public int OffsetX { get; set; }
    public int OffsetY { get; set; }
    /// <summary>The atlas picture; none for an image-collection tileset.</summary>
    public TiledImage? Image { get; set; }
    public Dictionary<int, TiledTile> Tiles { get; } = new();
}

/// <summary>A picture a tileset, tile or image layer names, path resolved against the file naming it.</summary>
public sealed record TiledImage(string Path, string Source, int Width, int Height, uint? TransparentColor);

public sealed class TiledTile
{
    public int Id { get; set; }
    public string Class { get; set; } = string.Empty;
    /// <summary>The tile's own picture (image-collection tilesets), and the part of it used (0 size: whole).</summary>
    public TiledImage? Image { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
    /// <summary>Collision shapes from the tile collision editor, in pixels of the tile's picture.</summary>
    public List<TiledObject> Collision { get; } = new();
    /// <summary>Frames as (local tile id, milliseconds).</summary>
    public List<(int TileId, int Duration)> Animation { get; } = new();
}

public enum TiledLayerKind { Tiles, Objects, Image, Group }

public sealed class TiledLayer
{
    public TiledLayerKind Kind { get; set; }
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
    public string Class { get; set; } = string.Empty;
    public bool Visible { get; set; } = true;
    public float Opacity { get; set; } = 1f;
    /// <summary>Tint as straight RGBA 0..1; white when not given.</summary>
    public (float R, float G, float B, float A) Tint { get; set; } = (1f, 1f, 1f, 1f);
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
    /// <summary>Tile layers: the cells' global ids with flip bits, row by row over the layer's bounds.</summary>
    public uint[] Cells { get; set; } = [];
    /// <summary>Tile layers: where the cell rectangle lies in tile coordinates (infinite maps start anywhere).</summary>
    public int CellsX { get; set; }
    public int CellsY { get; set; }
    public int CellsWidth { get; set; }
    public int CellsHeight { get; set; }
    public List<TiledObject> Objects { get; } = new();
    /// <summary>Object layers: "topdown" (drawn by y, Tiled's default) or "index" (in file order).</summary>
    public string DrawOrder { get; set; } = "topdown";
    public TiledImage? Image { get; set; }
    public bool RepeatX { get; set; }
    public bool RepeatY { get; set; }
    public List<TiledLayer> Children { get; } = new();
}

public enum TiledShape { Rectangle, Ellipse, Point, Polygon, Polyline, Tile, Text }

public sealed class TiledObject
{
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
    public string Class { get; set; } = string.Empty;
    public TiledShape Shape { get; set; } = TiledShape.Rectangle;
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float Rotation { get; set; }
    public bool Visible { get; set; } = true;
    public uint Gid { get; set; }
    /// <summary>Polygon and polyline points, relative to (X, Y).</summary>
    public List<(float X, float Y)> Points { get; } = new();
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);
}

/// <summary>A Tiled file that cannot be imported; the message names the file and the element.</summary>
public sealed class TiledFormatException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The Tiled file the problem is in, when it is known (a tileset may be another file than the map).</summary>
    public string? File { get; init; }
}
