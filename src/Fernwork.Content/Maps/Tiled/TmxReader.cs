using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>Reads Tiled's XML files: maps (.tmx) and external tilesets (.tsx).</summary>
public static class TmxReader
{
    public static TiledMap ReadMap(string file, TiledFiles files)
    {
        var root = Load(file, "map");
        var map = new TiledMap { File = file };
        TiledReading.Header(map, S(root, "orientation") ?? "orthogonal", S(root, "renderorder"), S(root, "staggeraxis"), S(root, "staggerindex"),
            I(root, "width"), I(root, "height"), I(root, "tilewidth"), I(root, "tileheight"), I(root, "infinite") == 1);
        Properties(root, map.Properties);
        foreach (var ts in root.Elements("tileset"))
        {
            var firstGid = I(ts, "firstgid");
            var tileset = S(ts, "source") is { } source
                ? ReadTileset(files.Resolve(file, source, "tileset", $"tileset \"{source}\""), files)
                : Tileset(ts, file, files);
            tileset.FirstGid = firstGid;
            map.Tilesets.Add(tileset);
        }
        Layers(root, map, map.Layers, file, files, 0);
        return map;
    }

    public static TiledTileset ReadTileset(string file, TiledFiles files)
    {
        if (file.EndsWith(".tsj", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return TmjReader.ReadTileset(file, files);
        return Tileset(Load(file, "tileset"), file, files);
    }

    private static XElement Load(string file, string rootName)
    {
        XDocument doc;
        try
        {
            // No DTDs and no resolver: a map file cannot pull in other files or expand entities.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = TiledFiles.MaxFileBytes };
            using var reader = XmlReader.Create(file, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new TiledFormatException($"{Path.GetFileName(file)}: not readable XML ({e.Message.TrimEnd('.')})");
        }
        var root = doc.Root!;
        if (root.Name.LocalName != rootName) throw new TiledFormatException($"{Path.GetFileName(file)}: the root element is <{root.Name.LocalName}>, expected <{rootName}>");
        return root;
    }

    private static TiledTileset Tileset(XElement e, string file, TiledFiles files)
    {
        var name = S(e, "name") ?? "";
        var where = $"tileset \"{name}\"";
        var ts = new TiledTileset
        {
            File = file, Name = name, TileWidth = I(e, "tilewidth"), TileHeight = I(e, "tileheight"),
            Spacing = I(e, "spacing"), Margin = I(e, "margin"), TileCount = I(e, "tilecount"), Columns = I(e, "columns"),
        };
        if (e.Element("tileoffset") is { } off) { ts.OffsetX = I(off, "x"); ts.OffsetY = I(off, "y"); }
        if (e.Element("image") is { } img) ts.Image = Image(img, file, files, where);
        foreach (var t in e.Elements("tile"))
        {
            var tile = new TiledTile { Id = I(t, "id"), Class = S(t, "class") ?? S(t, "type") ?? "", X = I(t, "x"), Y = I(t, "y"), Width = I(t, "width"), Height = I(t, "height") };
            Properties(t, tile.Properties);
            if (t.Element("image") is { } ti) tile.Image = Image(ti, file, files, $"{where} tile {tile.Id}");
            if (t.Element("objectgroup") is { } og)
                foreach (var o in og.Elements("object")) tile.Collision.Add(Object(o, $"{where} tile {tile.Id}"));
            if (t.Element("animation") is { } anim)
                foreach (var f in anim.Elements("frame")) tile.Animation.Add((I(f, "tileid"), I(f, "duration")));
            ts.Tiles[tile.Id] = tile;
        }
        TiledReading.CheckTileset(ts, where);
        return ts;
    }

    private static TiledImage Image(XElement e, string file, TiledFiles files, string where)
    {
        var source = S(e, "source") ?? throw new TiledFormatException($"{where}: an embedded picture (<image> without source) is not read");
        var path = files.Resolve(file, source, "picture", where);
        uint? trans = S(e, "trans") is { Length: > 0 } t ? TiledFiles.Argb(t, where) : null;
        return new TiledImage(path, source, I(e, "width"), I(e, "height"), trans);
    }

    private static void Layers(XElement parent, TiledMap map, List<TiledLayer> into, string file, TiledFiles files, int depth)
    {
        if (depth > TiledReading.MaxDepth) throw new TiledFormatException($"layer \"{parent.Attribute("name")?.Value}\": groups nest deeper than {TiledReading.MaxDepth}");
        foreach (var e in parent.Elements())
        {
            var kind = e.Name.LocalName switch
            {
                "layer" => TiledLayerKind.Tiles,
                "objectgroup" => TiledLayerKind.Objects,
                "imagelayer" => TiledLayerKind.Image,
                "group" => TiledLayerKind.Group,
                _ => (TiledLayerKind?)null,
            };
            if (kind is null) continue;
            var layer = new TiledLayer
            {
                Kind = kind.Value, Id = I(e, "id"), Name = S(e, "name") ?? "", Class = S(e, "class") ?? "",
                Visible = I(e, "visible", 1) != 0, Opacity = F(e, "opacity", 1f), OffsetX = F(e, "offsetx"), OffsetY = F(e, "offsety"),
            };
            var where = $"layer \"{layer.Name}\"";
            layer.Tint = TiledFiles.Color(S(e, "tintcolor"), where);
            Properties(e, layer.Properties);
            switch (layer.Kind)
            {
                case TiledLayerKind.Tiles:
                    TileData(e, map, layer, where);
                    break;
                case TiledLayerKind.Objects:
                    layer.DrawOrder = S(e, "draworder") ?? "topdown";
                    foreach (var o in e.Elements("object")) layer.Objects.Add(Object(o, where));
                    break;
                case TiledLayerKind.Image:
                    if (e.Element("image") is { } img && S(img, "source") is { Length: > 0 }) layer.Image = Image(img, file, files, where);
                    layer.RepeatX = I(e, "repeatx") == 1;
                    layer.RepeatY = I(e, "repeaty") == 1;
                    break;
                case TiledLayerKind.Group:
                    Layers(e, map, layer.Children, file, files, depth + 1);
                    break;
            }
            into.Add(layer);
        }
    }

    private static void TileData(XElement e, TiledMap map, TiledLayer layer, string where)
    {
        var data = e.Element("data") ?? throw new TiledFormatException($"{where}: no <data>");
        var encoding = S(data, "encoding");
        var compression = S(data, "compression");
        var chunks = data.Elements("chunk").ToList();
        if (chunks.Count == 0)
        {
            var w = I(e, "width", map.Width);
            var h = I(e, "height", map.Height);
            TiledReading.CheckCells(w, h, where);
            layer.CellsX = I(e, "x");
            layer.CellsY = I(e, "y");
            layer.CellsWidth = w;
            layer.CellsHeight = h;
            layer.Cells = TiledLayerData.Decode(encoding, compression, data.Value, w * h, where);
            return;
        }
        var parts = new List<(int X, int Y, int W, int H, uint[] Cells)>();
        foreach (var c in chunks)
        {
            var cw = I(c, "width");
            var chh = I(c, "height");
            var cwhere = $"{where} chunk ({I(c, "x")}, {I(c, "y")})";
            TiledReading.CheckCells(cw, chh, cwhere);
            parts.Add((I(c, "x"), I(c, "y"), cw, chh, TiledLayerData.Decode(encoding, compression, c.Value, cw * chh, cwhere)));
        }
        TiledReading.Chunks(layer, parts, where);
    }

    internal static TiledObject Object(XElement e, string where)
    {
        var o = new TiledObject
        {
            Id = I(e, "id"), Name = S(e, "name") ?? "", Class = S(e, "class") ?? S(e, "type") ?? "",
            X = F(e, "x"), Y = F(e, "y"), Width = F(e, "width"), Height = F(e, "height"), Rotation = F(e, "rotation"),
            Visible = I(e, "visible", 1) != 0,
        };
        var owhere = $"{where} object {o.Id} \"{o.Name}\"";
        if (S(e, "template") is { } template) throw new TiledFormatException($"{owhere}: object templates (\"{template}\") are not read; detach the object from its template in Tiled");
        if (S(e, "gid") is { } gid)
        {
            if (!uint.TryParse(gid, NumberStyles.None, CultureInfo.InvariantCulture, out var g)) throw new TiledFormatException($"{owhere}: gid \"{gid}\" is not a tile id");
            o.Gid = g;
            o.Shape = TiledShape.Tile;
        }
        if (e.Element("ellipse") is not null) o.Shape = TiledShape.Ellipse;
        else if (e.Element("point") is not null) o.Shape = TiledShape.Point;
        else if (e.Element("text") is not null) o.Shape = TiledShape.Text;
        else if (e.Element("polygon") is { } pg) { o.Shape = TiledShape.Polygon; PointList(S(pg, "points"), o, owhere); }
        else if (e.Element("polyline") is { } pl) { o.Shape = TiledShape.Polyline; PointList(S(pl, "points"), o, owhere); }
        Properties(e, o.Properties);
        return o;
    }

    private static void PointList(string? text, TiledObject o, string where)
    {
        foreach (var pair in (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = pair.Split(',');
            if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                throw new TiledFormatException($"{where}: point \"{pair}\" is not x,y");
            o.Points.Add((x, y));
        }
    }

    private static void Properties(XElement e, Dictionary<string, object> into, int depth = 0)
    {
        if (depth > TiledReading.MaxDepth) throw new TiledFormatException($"properties nest deeper than {TiledReading.MaxDepth}");
        if (e.Element("properties") is not { } props) return;
        foreach (var p in props.Elements("property"))
        {
            var name = S(p, "name") ?? "";
            var type = S(p, "type") ?? "string";
            if (type == "class")
            {
                var nested = new Dictionary<string, object>(StringComparer.Ordinal);
                Properties(p, nested, depth + 1);
                into[name] = nested;
                continue;
            }
            into[name] = TiledReading.Property(type, S(p, "value") ?? p.Value, $"property \"{name}\"");
        }
    }

    private static string? S(XElement e, string name) => e.Attribute(name)?.Value;

    private static int I(XElement e, string name, int fallback = 0) =>
        S(e, name) is { } v ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new TiledFormatException($"<{e.Name.LocalName}> {name}=\"{v}\" is not a whole number") : fallback;

    private static float F(XElement e, string name, float fallback = 0f) =>
        S(e, name) is { } v ? float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw new TiledFormatException($"<{e.Name.LocalName}> {name}=\"{v}\" is not a number") : fallback;
}
