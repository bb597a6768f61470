using System.Globalization;
using System.Text.Json;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>Reads Tiled's JSON files: maps (.tmj) and external tilesets (.tsj).</summary>
public static class TmjReader
{
    public static TiledMap ReadMap(string file, TiledFiles files)
    {
        using var doc = Load(file);
        var root = doc.RootElement;
        var map = new TiledMap { File = file };
        TiledReading.Header(map, S(root, "orientation") ?? "orthogonal", S(root, "renderorder"), S(root, "staggeraxis"), S(root, "staggerindex"),
            I(root, "width"), I(root, "height"), I(root, "tilewidth"), I(root, "tileheight"), B(root, "infinite", false));
        Properties(root, map.Properties);
        foreach (var ts in Array(root, "tilesets"))
        {
            var firstGid = I(ts, "firstgid");
            var tileset = S(ts, "source") is { } source
                ? TmxReader.ReadTileset(files.Resolve(file, source, "tileset", $"tileset \"{source}\""), files)
                : Tileset(ts, file, files);
            tileset.FirstGid = firstGid;
            map.Tilesets.Add(tileset);
        }
        Layers(root, map, map.Layers, file, files);
        return map;
    }

    public static TiledTileset ReadTileset(string file, TiledFiles files)
    {
        using var doc = Load(file);
        return Tileset(doc.RootElement, file, files);
    }

    private static JsonDocument Load(string file)
    {
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TiledFormatException($"{Path.GetFileName(file)}: not a JSON object");
            return doc;
        }
        catch (JsonException e)
        {
            throw new TiledFormatException($"{Path.GetFileName(file)}: not readable JSON ({e.Message.TrimEnd('.')})", e) { File = file };
        }
    }

    private static TiledTileset Tileset(JsonElement e, string file, TiledFiles files)
    {
        var name = S(e, "name") ?? "";
        var where = $"tileset \"{name}\"";
        var ts = new TiledTileset
        {
            File = file, Name = name, TileWidth = I(e, "tilewidth"), TileHeight = I(e, "tileheight"),
            Spacing = I(e, "spacing"), Margin = I(e, "margin"), TileCount = I(e, "tilecount"), Columns = I(e, "columns"),
        };
        if (e.TryGetProperty("tileoffset", out var off)) { ts.OffsetX = I(off, "x"); ts.OffsetY = I(off, "y"); }
        if (S(e, "image") is { Length: > 0 } image) ts.Image = Image(image, I(e, "imagewidth"), I(e, "imageheight"), S(e, "transparentcolor"), file, files, where);
        foreach (var t in Array(e, "tiles"))
        {
            var tile = new TiledTile { Id = I(t, "id"), Class = S(t, "class") ?? S(t, "type") ?? "", X = I(t, "x"), Y = I(t, "y"), Width = I(t, "width"), Height = I(t, "height") };
            Properties(t, tile.Properties);
            if (S(t, "image") is { Length: > 0 } ti) tile.Image = Image(ti, I(t, "imagewidth"), I(t, "imageheight"), null, file, files, $"{where} tile {tile.Id}");
            if (t.TryGetProperty("objectgroup", out var og))
                foreach (var o in Array(og, "objects")) tile.Collision.Add(Object(o, $"{where} tile {tile.Id}"));
            foreach (var f in Array(t, "animation")) tile.Animation.Add((I(f, "tileid"), I(f, "duration")));
            ts.Tiles[tile.Id] = tile;
        }
        TiledReading.CheckTileset(ts, where);
        return ts;
    }

    private static TiledImage Image(string source, int w, int h, string? trans, string file, TiledFiles files, string where)
    {
        var path = files.Resolve(file, source, "picture", where);
        uint? t = trans is { Length: > 0 } ? TiledFiles.Argb(trans, where) : null;
        return new TiledImage(path, source, w, h, t);
    }

    private static void Layers(JsonElement parent, TiledMap map, List<TiledLayer> into, string file, TiledFiles files)
    {
        foreach (var e in Array(parent, "layers"))
        {
            var kind = S(e, "type") switch
            {
                "tilelayer" => TiledLayerKind.Tiles,
                "objectgroup" => TiledLayerKind.Objects,
                "imagelayer" => TiledLayerKind.Image,
                "group" => TiledLayerKind.Group,
                var other => throw new TiledFormatException($"layer \"{S(e, "name")}\": unknown layer type \"{other}\""),
            };
            var layer = new TiledLayer
            {
                Kind = kind, Id = I(e, "id"), Name = S(e, "name") ?? "", Class = S(e, "class") ?? "",
                Visible = B(e, "visible", true), Opacity = F(e, "opacity", 1f), OffsetX = F(e, "offsetx"), OffsetY = F(e, "offsety"),
            };
            var where = $"layer \"{layer.Name}\"";
            layer.Tint = TiledFiles.Color(S(e, "tintcolor"), where);
            Properties(e, layer.Properties);
            switch (kind)
            {
                case TiledLayerKind.Tiles:
                    TileData(e, map, layer, where);
                    break;
                case TiledLayerKind.Objects:
                    layer.DrawOrder = S(e, "draworder") ?? "topdown";
                    foreach (var o in Array(e, "objects")) layer.Objects.Add(Object(o, where));
                    break;
                case TiledLayerKind.Image:
                    if (S(e, "image") is { Length: > 0 } img) layer.Image = Image(img, I(e, "imagewidth"), I(e, "imageheight"), S(e, "transparentcolor"), file, files, where);
                    layer.RepeatX = B(e, "repeatx", false);
                    layer.RepeatY = B(e, "repeaty", false);
                    break;
                case TiledLayerKind.Group:
                    Layers(e, map, layer.Children, file, files);
                    break;
            }
            into.Add(layer);
        }
    }

    private static void TileData(JsonElement e, TiledMap map, TiledLayer layer, string where)
    {
        var encoding = S(e, "encoding") ?? "csv";
        var compression = S(e, "compression");
        if (e.TryGetProperty("chunks", out var chunks) && chunks.ValueKind == JsonValueKind.Array)
        {
            var parts = new List<(int X, int Y, int W, int H, uint[] Cells)>();
            foreach (var c in chunks.EnumerateArray())
            {
                var cw = I(c, "width");
                var ch = I(c, "height");
                var cwhere = $"{where} chunk ({I(c, "x")}, {I(c, "y")})";
                TiledReading.CheckCells(cw, ch, cwhere);
                parts.Add((I(c, "x"), I(c, "y"), cw, ch, Data(c, encoding, compression, cw * ch, cwhere)));
            }
            if (parts.Count == 0) throw new TiledFormatException($"{where}: an infinite layer without chunks");
            TiledReading.Chunks(layer, parts, where);
            return;
        }
        var w = I(e, "width", map.Width);
        var h = I(e, "height", map.Height);
        TiledReading.CheckCells(w, h, where);
        layer.CellsX = I(e, "x");
        layer.CellsY = I(e, "y");
        layer.CellsWidth = w;
        layer.CellsHeight = h;
        layer.Cells = Data(e, encoding, compression, w * h, where);
    }

    private static uint[] Data(JsonElement e, string encoding, string? compression, int count, string where)
    {
        if (!e.TryGetProperty("data", out var data)) throw new TiledFormatException($"{where}: no data");
        if (data.ValueKind == JsonValueKind.String) return TiledLayerData.Decode(encoding, compression, data.GetString()!, count, where);
        if (data.ValueKind != JsonValueKind.Array) throw new TiledFormatException($"{where}: data is neither a list nor base64 text");
        if (data.GetArrayLength() != count) throw new TiledFormatException($"{where}: the data holds {data.GetArrayLength()} cells, the layer has {count}");
        var cells = new uint[count];
        var i = 0;
        foreach (var v in data.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out var gid)) throw new TiledFormatException($"{where}: data value {i + 1} is not a tile id");
            cells[i++] = gid;
        }
        return cells;
    }

    private static TiledObject Object(JsonElement e, string where)
    {
        var o = new TiledObject
        {
            Id = I(e, "id"), Name = S(e, "name") ?? "", Class = S(e, "class") ?? S(e, "type") ?? "",
            X = F(e, "x"), Y = F(e, "y"), Width = F(e, "width"), Height = F(e, "height"), Rotation = F(e, "rotation"),
            Visible = B(e, "visible", true),
        };
        var owhere = $"{where} object {o.Id} \"{o.Name}\"";
        if (S(e, "template") is { } template) throw new TiledFormatException($"{owhere}: object templates (\"{template}\") are not read; detach the object from its template in Tiled");
        if (e.TryGetProperty("gid", out var gid))
        {
            if (!gid.TryGetUInt32(out var g)) throw new TiledFormatException($"{owhere}: gid is not a tile id");
            o.Gid = g;
            o.Shape = TiledShape.Tile;
        }
        if (B(e, "ellipse", false)) o.Shape = TiledShape.Ellipse;
        else if (B(e, "point", false)) o.Shape = TiledShape.Point;
        else if (e.TryGetProperty("text", out _)) o.Shape = TiledShape.Text;
        else if (e.TryGetProperty("polygon", out var pg)) { o.Shape = TiledShape.Polygon; Points(pg, o); }
        else if (e.TryGetProperty("polyline", out var pl)) { o.Shape = TiledShape.Polyline; Points(pl, o); }
        Properties(e, o.Properties);
        return o;
    }

    private static void Points(JsonElement list, TiledObject o)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        foreach (var p in list.EnumerateArray()) o.Points.Add((F(p, "x"), F(p, "y")));
    }

    private static void Properties(JsonElement e, Dictionary<string, object> into)
    {
        foreach (var p in Array(e, "properties"))
        {
            var name = S(p, "name") ?? "";
            var type = S(p, "type") ?? "string";
            if (!p.TryGetProperty("value", out var v)) continue;
            into[name] = Value(type, v, $"property \"{name}\"");
        }
    }

    private static object Value(string type, JsonElement v, string where)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return v.GetDouble();
            case JsonValueKind.Object when type == "class":
                var nested = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var m in v.EnumerateObject()) nested[m.Name] = Value("", m.Value, where);
                return nested;
            case JsonValueKind.String: return TiledReading.Property(type, v.GetString()!, where);
            default: return v.GetRawText();
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    private static string? S(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int I(JsonElement e, string name, int fallback = 0)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        throw new TiledFormatException($"{name}: {Short(v.GetRawText())} is not a whole number");
    }

    private static float F(JsonElement e, string name, float fallback = 0f)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
        throw new TiledFormatException($"{name}: {Short(v.GetRawText())} is not a number");
    }

    private static bool B(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => fallback } : fallback;

    private static string Short(string s) => s.Length > 24 ? s[..24] + "…" : s.ToString(CultureInfo.InvariantCulture);
}
