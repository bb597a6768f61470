using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Fernwork.Engine;

namespace Fernwork.Content.Tests.Tiled;

/// <summary>Small Tiled maps written the way Tiled writes them, over one 2-tile tileset with a margin and spacing.</summary>
internal static class TiledFixtures
{
    public const string TmxRasterizer = "/usr/bin/tmxrasterizer";
    public const string TiledExamples = "/usr/share/doc/tiled/examples";

    public static readonly Color32 Red = new(220, 40, 40, 255);
    public static readonly Color32 Blue = new(40, 60, 220, 255);
    public static readonly Color32 Mark = new(250, 250, 20, 255);

    /// <summary>An 8 × 8 tile picture pair with a 1 px margin and 2 px spacing; each tile's top-left 2 × 2 pixels are marked.</summary>
    public static byte[] TilesetPng()
    {
        const int w = 1 + 8 + 2 + 8 + 1, h = 1 + 8 + 1;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = new Color32(0, 0, 0, 0);
                if (y is >= 1 and < 9 && x is >= 1 and < 9) c = x < 3 && y < 3 ? Mark : Red;
                if (y is >= 1 and < 9 && x is >= 11 and < 19) c = x < 13 && y < 3 ? Mark : Blue;
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, c.a);
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public const string Tileset = """<tileset firstgid="1" name="two" tilewidth="8" tileheight="8" spacing="2" margin="1" tilecount="2" columns="2"><image source="two.png" width="20" height="10"/></tileset>""";

    /// <summary>The cells as Tiled writes them in a layer's data element.</summary>
    public static string Data(uint[] cells, string encoding, string? compression)
    {
        if (encoding == "csv") return $"<data encoding=\"csv\">\n{string.Join(",", cells)}\n</data>";
        var raw = new byte[cells.Length * 4];
        for (var i = 0; i < cells.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(i * 4), cells[i]);
        var packed = compression switch
        {
            null => raw,
            "zlib" => Squeeze(raw, s => new ZLibStream(s, CompressionLevel.Optimal)),
            "gzip" => Squeeze(raw, s => new GZipStream(s, CompressionLevel.Optimal)),
            "zstd" => new ZstdSharp.Compressor().Wrap(raw).ToArray(),
            _ => throw new ArgumentException(compression),
        };
        var attr = compression is null ? "" : $" compression=\"{compression}\"";
        return $"<data encoding=\"base64\"{attr}>\n   {Convert.ToBase64String(packed)}\n  </data>";
    }

    private static byte[] Squeeze(byte[] raw, Func<Stream, Stream> wrap)
    {
        using var ms = new MemoryStream();
        using (var z = wrap(ms)) z.Write(raw);
        return ms.ToArray();
    }

    public static string Map(string orientation, int w, int h, int tw, int th, string body, string extra = "", string properties = "") =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" tiledversion="1.10.2" orientation="{orientation}" renderorder="right-down" width="{w}" height="{h}" tilewidth="{tw}" tileheight="{th}" infinite="0" {extra} nextlayerid="9" nextobjectid="9">
         {properties}
         {Tileset}
         {body}
        </map>
        """;

    public static string Layer(string name, int w, int h, string data, string attrs = "") =>
        $"<layer id=\"1\" name=\"{name}\" width=\"{w}\" height=\"{h}\" {attrs}>\n  {data}\n </layer>";

    public static void Write(ContentFixture f, string folder, string file, string text)
    {
        f.WriteFile($"maps/{folder}/{file}", text);
        f.WriteBytes($"maps/{folder}/two.png", TilesetPng());
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
