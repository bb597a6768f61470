using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Fernwork.Engine.Rendering;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>A Tiled map turned into a map source: the pictures it names live in memory under "tiled:" keys.</summary>
public sealed record TiledImport(MapSource Source, Dictionary<string, Texture2D> Pictures, JsonArray Objects, List<string> Warnings)
{
    /// <summary>The ground's animated tiles, played as clips over the baked blocks.</summary>
    public List<TiledAnimation> Animations { get; init; } = [];
}

/// <summary>
/// One animated tile as the map plays it: its frames side by side in one strip, when each frame starts, and
/// the bottom-left corners (map units) of every cell showing it.
/// </summary>
public sealed record TiledAnimation(string Name, Texture2D Strip, int Frames, float[] Starts, float Length, float PixelsPerUnit)
{
    public List<Vector2> Positions { get; } = [];
}

/// <summary>
/// Turns a Tiled map into what the map baker bakes (conventions in content/README.md): tile and image layers
/// below the first object layer are the ground; layers above it are cut into pieces of touching tiles that
/// characters walk behind; "over" layers always cover characters; blocking comes from tile properties, tile
/// collision shapes and object classes; every object is kept for scripts.
/// </summary>
public static class TiledImporter
{
    /// <summary>The largest map picture side, in pixels.</summary>
    public const int MaxSide = 16384;
    public const string GroundPicture = "tiled:ground";
    /// <summary>The render queue of "over" layers: after every character and building.</summary>
    public const int OverQueue = 3000;
    public const float DefaultBlockPixels = 256f;

    private sealed record Flat(TiledLayer Layer, bool Visible, float Opacity, (float R, float G, float B, float A) Tint, float OffsetX, float OffsetY);

    public static bool IsTiledFile(string path) =>
        path.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase);

    public static TiledImport Import(string file, string folder)
    {
        var files = new TiledFiles(Path.GetDirectoryName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)) ?? folder);
        var map = file.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) ? TmxReader.ReadMap(file, files) : TmjReader.ReadMap(file, files);
        var warnings = new List<string>();
        var flat = new List<Flat>();
        Flatten(map.Layers, true, 1f, (1f, 1f, 1f, 1f), 0f, 0f, flat);

        var bounds = Bounds(map, flat);
        var (cellX, cellY, cols, rows) = bounds;
        var ppu = Number(map.Properties, "pixelsPerUnit", "map property pixelsPerUnit") ?? map.TileHeight;
        if (!(ppu > 0)) throw new TiledFormatException("map property pixelsPerUnit: must be positive");
        var proj = new TiledProjection(map, cellX, cellY, cols, rows, (float)ppu);
        if (proj.PixelWidth > MaxSide || proj.PixelHeight > MaxSide)
            throw new TiledFormatException($"map: {proj.PixelWidth} × {proj.PixelHeight} pixels is too large for the block grid (at most {MaxSide} a side)");
        var width = (int)proj.PixelWidth;
        var height = (int)proj.PixelHeight;
        var size = new Vector2(width / (float)ppu, height / (float)ppu);
        var tiles = new TiledTiles(map);
        var pictures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var ground = new TiledCanvas(width, height);
        var buildings = new List<BuildingSource>();
        var obstacles = new List<List<Vector2>>();
        var firstObjects = flat.FindIndex(f => f.Layer.Kind == TiledLayerKind.Objects);
        var animations = new Dictionary<string, TiledAnimation>(StringComparer.Ordinal);
        // Which ground layer drew last in each cell: an animated tile plays only where no later layer covers it.
        var topGround = map.Tilesets.Any(t => t.Tiles.Values.Any(tile => tile.Animation.Count > 0)) ? new ushort[(long)cols * rows] : null;
        var animatedCells = new List<(int Layer, int X, int Y, uint Raw, Flat F, (float, float, float, float) Tint, string Where)>();
        var lastGroundImage = -1;

        for (var li = 0; li < flat.Count; li++)
        {
            var f = flat[li];
            var layer = f.Layer;
            var where = $"layer \"{layer.Name}\"";
            var mode = layer.Properties.TryGetValue("draw", out var d) ? d as string ?? "" : firstObjects >= 0 && li > firstObjects ? "sorted" : "ground";
            if (mode is not ("ground" or "sorted" or "over")) throw new TiledFormatException($"{where}: property draw \"{mode}\" is not ground, sorted or over");
            var tint = (f.Tint.R, f.Tint.G, f.Tint.B, f.Tint.A * f.Opacity);
            if (layer.Kind == TiledLayerKind.Tiles)
            {
                var layerBlocks = layer.Properties.TryGetValue("blocked", out var lb) && lb is true;
                var sorted = new Dictionary<(int, int), uint>();
                var over = new List<(int, int, uint)>();
                for (var r = 0; r < layer.CellsHeight; r++)
                    for (var c = 0; c < layer.CellsWidth; c++)
                    {
                        var raw = layer.Cells[r * layer.CellsWidth + c];
                        if ((raw & TiledTiles.GidMask) == 0) continue;
                        var (cx, cy) = (layer.CellsX + c, layer.CellsY + r);
                        var cwhere = $"{where} cell ({cx}, {cy})";
                        var art = tiles.Get(raw, cwhere);
                        var props = art.Tile?.Properties;
                        if (layerBlocks || props?.GetValueOrDefault("blocked") is true) obstacles.Add(proj.Footprint(cx, cy).ToList());
                        if (art.Tile is { Collision.Count: > 0 } withShapes)
                        {
                            var (tl, dw, dh) = Placement(proj, map, art, raw, cx, cy, f);
                            foreach (var shape in withShapes.Collision)
                                if (shape.Shape is not (TiledShape.Point or TiledShape.Polyline or TiledShape.Text))
                                    obstacles.Add(TiledShapes.InTile(shape, tl, dw, dh, (raw & TiledTiles.FlipH) != 0, (raw & TiledTiles.FlipV) != 0));
                        }
                        if (!f.Visible) continue;
                        if (mode == "over") over.Add((cx, cy, raw));
                        else if (mode == "sorted" || props?.GetValueOrDefault("sorted") is true) sorted[(cx, cy)] = raw;
                        else
                        {
                            DrawCell(ground, proj, map, tiles, raw, cx, cy, f, tint, 0, 0, cwhere);
                            if (topGround is not null) topGround[(cx - cellX) + (long)(cy - cellY) * cols] = (ushort)(li + 1);
                            if (art.Tile is { Animation.Count: > 0 }) animatedCells.Add((li, cx, cy, raw, f, tint, cwhere));
                        }
                    }
                if (sorted.Count > 0) Pieces(sorted, proj, map, tiles, f, tint, layer, pictures, buildings);
                if (over.Count > 0)
                {
                    var canvas = new TiledCanvas(width, height);
                    foreach (var (cx, cy, raw) in over) DrawCell(canvas, proj, map, tiles, raw, cx, cy, f, tint, 0, 0, where);
                    AddOver(canvas, layer, proj, pictures, buildings);
                }
            }
            else if (layer.Kind == TiledLayerKind.Objects && f.Visible)
            {
                // Tile objects stand in their layer's place in the drawing order, each sorted by its bottom edge.
                var drawn = layer.Objects.Where(o => o.Shape == TiledShape.Tile && o.Visible);
                if (layer.DrawOrder != "index") drawn = drawn.OrderBy(o => o.Y);
                foreach (var o in drawn)
                    TileObject(o, f, proj, map, tiles, pictures, buildings, $"{where} object {o.Id} \"{o.Name}\"");
            }
            else if (layer.Kind == TiledLayerKind.Image && f.Visible && layer.Image is { } image)
            {
                var tex = tiles.Picture(image, where);
                var target = mode == "ground" ? ground : new TiledCanvas(width, height);
                if (mode == "ground") lastGroundImage = li;
                DrawImageLayer(target, tex, layer, f, tint);
                if (mode == "over") AddOver(target, layer, proj, pictures, buildings);
                else if (mode == "sorted" && target.OpaqueBounds() is { } b)
                {
                    var front = new List<Vector2> { proj.ToUnits(new Vector2(b.X, b.Y + b.H)), proj.ToUnits(new Vector2(b.X + b.W, b.Y + b.H)) };
                    AddPiece(target, b, front, layer, proj, pictures, buildings);
                }
            }
        }

        foreach (var c in animatedCells)
        {
            if (c.Layer < lastGroundImage || topGround![(c.X - cellX) + (long)(c.Y - cellY) * cols] != c.Layer + 1) continue;
            AddAnimated(animations, proj, map, tiles, tiles.Get(c.Raw, c.Where), c.Raw, c.X, c.Y, c.F, c.Tint, c.Layer, c.Where);
        }

        var objects = new JsonArray();
        float[][]? outline = null;
        var areas = new List<AreaSource>();
        var walls = new List<WallSource>();
        foreach (var f in flat.Where(f => f.Layer.Kind == TiledLayerKind.Objects))
            foreach (var o in f.Layer.Objects)
            {
                var where = $"layer \"{f.Layer.Name}\" object {o.Id} \"{o.Name}\"";
                if (o.Shape == TiledShape.Text)
                {
                    warnings.Add($"{where}: text objects are ignored");
                    continue;
                }
                var pixels = TiledShapes.Outline(o, proj).Select(p => p + new Vector2(f.OffsetX, f.OffsetY)).ToList();
                var units = pixels.Select(proj.ToUnits).ToList();
                objects.Add((JsonNode)ObjectJson(o, f.Layer, units, proj));
                var blocked = o.Class == "obstacle" || o.Properties.GetValueOrDefault("blocked") is true;
                switch (o.Class)
                {
                    case "walkable":
                        if (o.Shape is not (TiledShape.Rectangle or TiledShape.Polygon or TiledShape.Ellipse)) throw new TiledFormatException($"{where}: a walkable outline is a rectangle, ellipse or polygon");
                        if (outline is not null) throw new TiledFormatException($"{where}: a second walkable outline (one map has one)");
                        outline = units.Select(p => new[] { p.X, p.Y }).ToArray();
                        break;
                    case "area":
                        var area = Number(o.Properties, "area", $"{where}: property area") ?? throw new TiledFormatException($"{where}: an area needs the int property area");
                        areas.Add(new AreaSource { Area = (int)area, Polygon = units.Select(p => new[] { p.X, p.Y }).ToArray() });
                        break;
                    case "wall":
                        if (o.Shape != TiledShape.Polyline) throw new TiledFormatException($"{where}: a wall is a polyline");
                        var thickness = (float)(Number(o.Properties, "thickness", $"{where}: property thickness") ?? 1.0);
                        foreach (var seg in TiledNavigation.Buffer(units, thickness / 2f)) obstacles.Add(seg.Select(p => new Vector2(p.X * (float)ppu, (size.Y - p.Y) * (float)ppu)).ToList());
                        if (o.Properties.GetValueOrDefault("picture") is string pic) walls.AddRange(Walls(o, units, pic, thickness, where));
                        break;
                    default:
                        if (blocked && o.Shape is TiledShape.Rectangle or TiledShape.Ellipse or TiledShape.Polygon or TiledShape.Tile) obstacles.Add(pixels);
                        break;
                }
            }

        var src = new MapSource
        {
            Id = MapId(map, folder),
            Picture = GroundPicture,
            PixelsPerUnit = (float)ppu,
            BlockSize = BlockSize(map, (float)ppu),
            Buildings = buildings,
            Walls = walls,
            Lua = map.Properties.GetValueOrDefault("lua") as string,
            Bundle = map.Properties.GetValueOrDefault("bundle") as string,
        };
        src.Walkable.Outline = outline ?? DefaultOutline(map, proj, bounds, size);
        src.Walkable.Areas = areas;
        src.Walkable.Obstacles = TiledNavigation.Obstacles(obstacles.Select(o => o.Select(p => proj.ToUnits(p)).ToList()).ToList(), src.Walkable.Outline);
        pictures[GroundPicture] = ground.ToTexture(0, 0, width, height, "ground");
        return new TiledImport(src, pictures, objects, warnings) { Animations = animations.Values.ToList() };
    }

    private static void Flatten(List<TiledLayer> layers, bool visible, float opacity, (float R, float G, float B, float A) tint, float ox, float oy, List<Flat> into)
    {
        foreach (var l in layers)
        {
            var v = visible && l.Visible;
            var o = opacity * l.Opacity;
            var t = (tint.R * l.Tint.R, tint.G * l.Tint.G, tint.B * l.Tint.B, tint.A * l.Tint.A);
            if (l.Kind == TiledLayerKind.Group) Flatten(l.Children, v, o, t, ox + l.OffsetX, oy + l.OffsetY, into);
            else into.Add(new Flat(l, v, o, t, ox + l.OffsetX, oy + l.OffsetY));
        }
    }

    private static (int X, int Y, int W, int H) Bounds(TiledMap map, List<Flat> flat)
    {
        if (!map.Infinite) return (0, 0, map.Width, map.Height);
        var layers = flat.Where(f => f.Layer.Kind == TiledLayerKind.Tiles && f.Layer.CellsWidth > 0).Select(f => f.Layer).ToList();
        if (layers.Count == 0) throw new TiledFormatException("map: an infinite map without tile layers has no size");
        var x0 = layers.Min(l => l.CellsX);
        var y0 = layers.Min(l => l.CellsY);
        var x1 = layers.Max(l => (long)l.CellsX + l.CellsWidth);
        var y1 = layers.Max(l => (long)l.CellsY + l.CellsHeight);
        if (map.Orientation == "staggered")
        {
            // Keep the stagger's parity: start on an even row (or column).
            if (map.StaggerAxis == "x") x0 -= x0 & 1;
            else y0 -= y0 & 1;
        }
        if ((x1 - x0) * (y1 - y0) > TiledReading.MaxCells) throw new TiledFormatException($"map: the layers span {x1 - x0} × {y1 - y0} cells, too large for the block grid");
        return (x0, y0, (int)(x1 - x0), (int)(y1 - y0));
    }

    /// <summary>Where a cell's picture goes: its top-left in pixels and its drawn size (the diagonal flip swaps it).</summary>
    private static (Vector2 TopLeft, int W, int H) Placement(TiledProjection proj, TiledMap map, TiledTileArt art, uint raw, int cx, int cy, Flat f)
    {
        var box = proj.CellBox(cx, cy);
        var (w, h) = (raw & TiledTiles.FlipD) != 0 ? (art.Height, art.Width) : (art.Width, art.Height);
        var bottomLeft = new Vector2(box.X + art.Tileset.OffsetX + f.OffsetX, box.Y + map.TileHeight + art.Tileset.OffsetY + f.OffsetY);
        return (bottomLeft - new Vector2(0, h), w, h);
    }

    private static void DrawCell(TiledCanvas canvas, TiledProjection proj, TiledMap map, TiledTiles tiles, uint raw, int cx, int cy, Flat f,
        (float, float, float, float) tint, int shiftX, int shiftY, string where)
    {
        var art = tiles.Get(raw, where);
        // An animated tile shows its first frame in the baked picture.
        if (art.Tile is { Animation.Count: > 0 } anim) art = tiles.Frame(art.Tileset, anim.Animation[0].TileId, where);
        var (tl, w, h) = Placement(proj, map, art, raw, cx, cy, f);
        canvas.Draw(art.Texture, art.X, art.Y, art.Width, art.Height, tl.X - shiftX, tl.Y - shiftY, w, h,
            (raw & TiledTiles.FlipH) != 0, (raw & TiledTiles.FlipV) != 0, (raw & TiledTiles.FlipD) != 0, tint);
    }

    /// <summary>The most cells of one map that play an animation; past that the build refuses the map.</summary>
    public const int MaxAnimatedCells = 4096;

    /// <summary>
    /// A ground cell whose tile is animated also becomes a clip over the blocks (which hold its first frame);
    /// false when the animation has no length.
    /// </summary>
    private static bool AddAnimated(Dictionary<string, TiledAnimation> animations, TiledProjection proj, TiledMap map, TiledTiles tiles, TiledTileArt art,
        uint raw, int cx, int cy, Flat f, (float, float, float, float) tint, int layerIndex, string where)
    {
        var frames = art.Tile!.Animation;
        var length = frames.Sum(fr => Math.Max(0, fr.Duration)) / 1000f;
        if (!(length > 0f)) return false;
        if (animations.Values.Sum(a => a.Positions.Count) >= MaxAnimatedCells)
            throw new TiledFormatException($"{where}: more than {MaxAnimatedCells} animated cells");
        var key = $"{SafeName(art.Tileset.Name)}_{art.Tile.Id}_{raw >> 28:x}_{layerIndex}";
        var first = tiles.Frame(art.Tileset, frames[0].TileId, where);
        var (tl, w, h) = Placement(proj, map, first, raw, cx, cy, f);
        if (!animations.TryGetValue(key, out var anim))
        {
            var strip = new TiledCanvas(w * frames.Count, h);
            var starts = new float[frames.Count];
            var t = 0f;
            for (var i = 0; i < frames.Count; i++)
            {
                var fr = tiles.Frame(art.Tileset, frames[i].TileId, where);
                strip.Draw(fr.Texture, fr.X, fr.Y, fr.Width, fr.Height, i * w, 0, w, h,
                    (raw & TiledTiles.FlipH) != 0, (raw & TiledTiles.FlipV) != 0, (raw & TiledTiles.FlipD) != 0, tint);
                starts[i] = t;
                t += Math.Max(0, frames[i].Duration) / 1000f;
            }
            anim = new TiledAnimation(key, strip.ToTexture(0, 0, strip.Width, strip.Height, key), frames.Count, starts, length, proj.PixelsPerUnit);
            animations[key] = anim;
        }
        anim.Positions.Add(proj.ToUnits(new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y) + h)));
        return true;
    }

    private static void DrawImageLayer(TiledCanvas canvas, Texture2D tex, TiledLayer layer, Flat f, (float, float, float, float) tint)
    {
        var stepX = layer.RepeatX ? tex.width : int.MaxValue;
        var stepY = layer.RepeatY ? tex.height : int.MaxValue;
        var startX = layer.RepeatX ? f.OffsetX % tex.width - tex.width : f.OffsetX;
        var startY = layer.RepeatY ? f.OffsetY % tex.height - tex.height : f.OffsetY;
        for (var y = startY; y < canvas.Height; y += stepY)
        {
            for (var x = startX; x < canvas.Width; x += stepX)
            {
                canvas.Draw(tex, 0, 0, tex.width, tex.height, x, y, tex.width, tex.height, false, false, false, tint);
                if (stepX == int.MaxValue) break;
            }
            if (stepY == int.MaxValue) break;
        }
    }

    /// <summary>Touching cells of a sorted layer become one piece each, with the front edge of their ground cells.</summary>
    private static void Pieces(Dictionary<(int, int), uint> cells, TiledProjection proj, TiledMap map, TiledTiles tiles, Flat f,
        (float, float, float, float) tint, TiledLayer layer, Dictionary<string, Texture2D> pictures, List<BuildingSource> buildings)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var start in cells.Keys.OrderBy(k => k.Item2).ThenBy(k => k.Item1))
        {
            if (!seen.Add(start)) continue;
            var piece = new List<(int X, int Y)>();
            var queue = new Queue<(int, int)>([start]);
            while (queue.TryDequeue(out var c))
            {
                piece.Add(c);
                foreach (var n in new[] { (c.Item1 + 1, c.Item2), (c.Item1 - 1, c.Item2), (c.Item1, c.Item2 + 1), (c.Item1, c.Item2 - 1) })
                    if (cells.ContainsKey(n) && seen.Add(n)) queue.Enqueue(n);
            }
            // Draw the piece onto a canvas just large enough for its pictures.
            var rects = piece.Select(c =>
            {
                var art = tiles.Get(cells[c], "");
                var (tl, w, h) = Placement(proj, map, art, cells[c], c.X, c.Y, f);
                return (tl, w, h);
            }).ToList();
            var x0 = (int)MathF.Floor(rects.Min(r => r.tl.X));
            var y0 = (int)MathF.Floor(rects.Min(r => r.tl.Y));
            var x1 = (int)MathF.Ceiling(rects.Max(r => r.tl.X + r.w));
            var y1 = (int)MathF.Ceiling(rects.Max(r => r.tl.Y + r.h));
            var canvas = new TiledCanvas(x1 - x0, y1 - y0);
            foreach (var c in piece) DrawCell(canvas, proj, map, tiles, cells[c], c.X, c.Y, f, tint, x0, y0, $"layer \"{layer.Name}\"");
            if (canvas.OpaqueBounds() is not { } b) continue;
            var front = TiledNavigation.LowerEnvelope(piece.Select(c => proj.FrontEdge(c.X, c.Y).Select(p => proj.ToUnits(p + new Vector2(f.OffsetX, f.OffsetY))).ToList()).ToList());
            AddPiece(canvas, b, front, layer, proj, pictures, buildings, x0, y0);
        }
    }

    private static void AddPiece(TiledCanvas canvas, (int X, int Y, int W, int H) b, List<Vector2> front, TiledLayer layer, TiledProjection proj,
        Dictionary<string, Texture2D> pictures, List<BuildingSource> buildings, int canvasX = 0, int canvasY = 0, int? queue = null)
    {
        if (queue is null)
        {
            // Front edges stay inside the map and strictly left to right; a piece wholly outside is not seen.
            var size = proj.ToUnits(new Vector2(proj.PixelWidth, 0));
            var kept = new List<Vector2>();
            foreach (var p in front.Select(p => new Vector2(Math.Clamp(p.X, 0f, size.X), Math.Clamp(p.Y, 0f, size.Y))))
                if (kept.Count == 0 || p.X > kept[^1].X + 1e-4f) kept.Add(p);
            if (kept.Count < 2) return;
            front = kept;
        }
        var name = $"{SafeName(layer.Name)}_{buildings.Count}";
        var key = "tiled:" + name;
        pictures[key] = canvas.ToTexture(b.X, b.Y, b.W, b.H, name);
        var bottomLeft = proj.ToUnits(new Vector2(canvasX + b.X, canvasY + b.Y + b.H));
        buildings.Add(new BuildingSource
        {
            Name = name, Picture = key, Position = [bottomLeft.X, bottomLeft.Y], Pivot = [0f, 0f], PixelsPerUnit = proj.PixelsPerUnit,
            Front = front.Select(p => new[] { p.X, p.Y }).ToArray(), Queue = queue,
        });
    }

    private static void AddOver(TiledCanvas canvas, TiledLayer layer, TiledProjection proj, Dictionary<string, Texture2D> pictures, List<BuildingSource> buildings)
    {
        if (canvas.OpaqueBounds() is { } b) AddPiece(canvas, b, [], layer, proj, pictures, buildings, queue: OverQueue);
    }

    private static void TileObject(TiledObject o, Flat f, TiledProjection proj, TiledMap map, TiledTiles tiles, Dictionary<string, Texture2D> pictures, List<BuildingSource> buildings, string where)
    {
        var art = tiles.Get(o.Gid, where);
        if (art.Tile is { Animation.Count: > 0 } anim) art = tiles.Frame(art.Tileset, anim.Animation[0].TileId, where);
        var w = o.Width > 0 ? (int)MathF.Round(o.Width) : art.Width;
        var h = o.Height > 0 ? (int)MathF.Round(o.Height) : art.Height;
        var canvas = new TiledCanvas(w, h);
        canvas.Draw(art.Texture, art.X, art.Y, art.Width, art.Height, 0, 0, w, h, (o.Gid & TiledTiles.FlipH) != 0, (o.Gid & TiledTiles.FlipV) != 0, false,
            (f.Tint.R, f.Tint.G, f.Tint.B, f.Tint.A * f.Opacity));
        // Tile objects stand on their bottom-left corner (bottom centre on isometric maps).
        var anchor = proj.ObjectPoint(o.X, o.Y) + new Vector2(f.OffsetX + art.Tileset.OffsetX, f.OffsetY + art.Tileset.OffsetY);
        if (map.Orientation == "isometric") anchor.X -= w / 2f;
        var front = new List<Vector2> { proj.ToUnits(anchor), proj.ToUnits(anchor + new Vector2(w, 0)) };
        AddPiece(canvas, (0, 0, w, h), front, f.Layer, proj, pictures, buildings, (int)MathF.Round(anchor.X), (int)MathF.Round(anchor.Y) - h);
    }

    private static IEnumerable<WallSource> Walls(TiledObject o, List<Vector2> units, string picture, float thickness, string where)
    {
        for (var i = 1; i < units.Count; i++)
        {
            var (a, b) = units[i - 1].X <= units[i].X ? (units[i - 1], units[i]) : (units[i], units[i - 1]);
            if (MathF.Abs(a.Y - b.Y) > 1e-3f) throw new TiledFormatException($"{where}: segment {i} is not level; a wall picture runs along x");
            yield return new WallSource { Name = $"{SafeName(o.Name.Length > 0 ? o.Name : "wall")}_{o.Id}_{i}", Picture = picture, From = [a.X, a.Y], To = [b.X, a.Y], Thickness = thickness };
        }
    }

    private static JsonObject ObjectJson(TiledObject o, TiledLayer layer, List<Vector2> units, TiledProjection proj)
    {
        var pos = proj.ToUnits(proj.ObjectPoint(o.X, o.Y));
        var props = new JsonObject();
        foreach (var (k, v) in o.Properties) props[k] = PropertyJson(v);
        return new JsonObject
        {
            ["id"] = o.Id,
            ["name"] = o.Name,
            ["class"] = o.Class,
            ["layer"] = layer.Name,
            ["shape"] = o.Shape.ToString().ToLowerInvariant(),
            ["x"] = pos.X,
            ["z"] = pos.Y,
            ["width"] = o.Width / proj.PixelsPerUnit,
            ["height"] = o.Height / proj.PixelsPerUnit,
            ["rotation"] = o.Rotation,
            ["points"] = new JsonArray(units.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray()),
            ["properties"] = props,
        };
    }

    private static JsonNode? PropertyJson(object v) => v switch
    {
        bool b => b,
        double d => d,
        Dictionary<string, object> nested => new JsonObject(nested.Select(kv => KeyValuePair.Create(kv.Key, PropertyJson(kv.Value)))),
        _ => v.ToString(),
    };

    private static float[][] DefaultOutline(TiledMap map, TiledProjection proj, (int X, int Y, int W, int H) cells, Vector2 size)
    {
        if (map.Orientation != "isometric") return [[0f, 0f], [size.X, 0f], [size.X, size.Y], [0f, size.Y]];
        // An isometric map's ground is its diamond: left, bottom, right and top corners.
        var th = map.TileHeight;
        var corners = new[] { (cells.X, cells.Y + cells.H), (cells.X + cells.W, cells.Y + cells.H), (cells.X + cells.W, cells.Y), (cells.X, cells.Y) };
        return corners.Select(c => proj.ToUnits(proj.ObjectPoint(c.Item1 * th, c.Item2 * th))).Select(p => new[] { Math.Clamp(p.X, 0f, size.X), Math.Clamp(p.Y, 0f, size.Y) }).ToArray();
    }

    private static int MapId(TiledMap map, string folder)
    {
        if (Number(map.Properties, "id", "map property id") is { } id) return (int)id;
        var name = Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar));
        var digits = new string(name.Reverse().TakeWhile(char.IsAsciiDigit).Reverse().ToArray());
        if (digits.Length > 0 && digits.Length < 9) return int.Parse(digits, CultureInfo.InvariantCulture);
        throw new TiledFormatException($"map property id: the map needs an int property id (or a folder name ending in digits, as Map2)");
    }

    private static float[] BlockSize(TiledMap map, float ppu)
    {
        var units = Number(map.Properties, "blockSize", "map property blockSize") ?? DefaultBlockPixels / ppu;
        return [(float)units, (float)units];
    }

    private static double? Number(Dictionary<string, object> props, string name, string where) =>
        props.TryGetValue(name, out var v) ? v is double d && double.IsFinite(d) ? d : throw new TiledFormatException($"{where}: must be a number") : null;

    private static string SafeName(string s)
    {
        var clean = new string(s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        return clean.Length == 0 ? "layer" : clean;
    }
}
