using System.Diagnostics;
using System.Numerics;
using Fernwork.Content.Maps;
using Fernwork.Engine.Navigation;
using StbImageSharp;
using static Fernwork.Content.Tests.Tiled.TiledFixtures;

namespace Fernwork.Content.Tests.Tiled;

/// <summary>A test that compares with Tiled's own renderer: skipped (never passed) where Debian's tiled is not installed.</summary>
public sealed class TiledTheoryAttribute : TheoryAttribute
{
    public TiledTheoryAttribute() => Skip = File.Exists(TmxRasterizer) ? null : $"{TmxRasterizer} is not installed (scripts/bootstrap.sh installs tiled)";
}

/// <summary>Tiled maps (.tmx, .tmj) through build-content: what Tiled draws, every data encoding, the conventions, bad input.</summary>
public class TiledMapTests
{
    internal static ImageResult ReadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>Tiled's own picture of the map (tmxrasterizer, no smoothing), rendered headless.</summary>
    internal static ImageResult Rasterize(string map)
    {
        var png = Path.ChangeExtension(map, ".reference.png");
        var psi = new ProcessStartInfo(TmxRasterizer) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--no-smoothing", map, png }) psi.ArgumentList.Add(a);
        psi.Environment["QT_QPA_PLATFORM"] = "offscreen";
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "tmxrasterizer did not finish");
        Assert.True(File.Exists(png), "tmxrasterizer wrote no picture");
        return ReadPng(png);
    }

    /// <summary>The share of pixels whose channels (alpha-weighted) differ by more than 4.</summary>
    /// <param name="grown">Tiled's picture may grow right and down past the map where layer offsets push tiles out.</param>
    internal static double Mismatch(ImageResult a, ImageResult b, bool grown = false)
    {
        if (grown) Assert.True(b.Width >= a.Width && b.Height >= a.Height, $"{b.Width} × {b.Height} against {a.Width} × {a.Height}");
        else Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var bad = 0;
        for (var i = 0; i < a.Width * a.Height; i++)
        {
            var j = i / a.Width * b.Width + i % a.Width;
            var far = false;
            var (aa, ba) = (a.Data[i * 4 + 3], b.Data[j * 4 + 3]);
            if (Math.Abs(aa - ba) > 4) far = true;
            for (var c = 0; c < 3 && !far; c++)
                if (Math.Abs(a.Data[i * 4 + c] * aa / 255 - b.Data[j * 4 + c] * ba / 255) > 4) far = true;
            if (far) bad++;
        }
        return bad / (double)(a.Width * a.Height);
    }

    /// <summary>An example file of Debian's tiled package, unpacked when it is gzipped.</summary>
    private static void CopyExample(string file, string folder)
    {
        var to = Path.Combine(folder, Path.GetFileName(file).Replace(".gz", "", StringComparison.Ordinal));
        using var from = File.OpenRead(Path.Combine(TiledExamples, file));
        using var output = File.Create(to);
        if (file.EndsWith(".gz", StringComparison.Ordinal)) new System.IO.Compression.GZipStream(from, System.IO.Compression.CompressionMode.Decompress).CopyTo(output);
        else from.CopyTo(output);
    }

    private static string Preview(ContentFixture f, string folder) => Path.Combine(f.Output, "maps", folder + ".preview.png");

    [TiledTheory]
    [InlineData("desert.tmx", "desert.tsx tmw_desert_spacing.png", false)]
    [InlineData("desert.tmx", "desert.tsx tmw_desert_spacing.png", true)]
    [InlineData("isometric_grass_and_water.tmx", "isometric_grass_and_water.png", false)]
    [InlineData("isometric_grass_and_water.tmx", "isometric_grass_and_water.png", true)]
    [InlineData("isometric_staggered_grass_and_water.tmx.gz", "isometric_grass_and_water.png", false)]
    // Its overlapping bushes are tile objects at fractional y; a few of them are stacked the other way round by Tiled.
    [InlineData("orthogonal-outside.tmx.gz", "buch-outdoor.png", false, 0.003)]
    [InlineData("perspective_walls.tmx", "perspective_walls.tsx perspective_walls.png", false)]
    [InlineData("sewers.tmx", "sewer_tileset.png", false)]
    [InlineData("rpg/island.tmx", "rpg/beach_tileset.tsx rpg/beach_tileset.png", true)]
    public void Maps_made_by_Tiled_build_and_their_preview_matches_what_Tiled_renders(string map, string others, bool asJson, double tolerance = 0.001)
    {
        using var f = new ContentFixture();
        var folder = Path.Combine(f.Source, "maps", "Map7");
        var refFolder = Path.Combine(f.Root, "reference");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(refFolder);
        foreach (var file in others.Split(' ').Append(map))
        {
            CopyExample(file, folder);
            CopyExample(file, refFolder);
        }
        var name = Path.GetFileName(map).Replace(".gz", "", StringComparison.Ordinal);
        var source = Path.Combine(folder, name);
        // The game draws no object shapes (Tiled's renderer outlines them): Tiled renders a copy without them.
        var copy = System.Xml.Linq.XDocument.Load(Path.Combine(refFolder, name));
        copy.Descendants("object").Where(o => o.Attribute("gid") is null).ToList().ForEach(o => o.Remove());
        // Tiled's editor draws a "topdown" layer's objects by y; its rasterizer in file order: the copy is put in y order.
        foreach (var group in copy.Descendants("objectgroup").Where(g => (string?)g.Attribute("draworder") != "index"))
        {
            var sorted = group.Elements("object").OrderBy(o => double.Parse((string)o.Attribute("y")!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            sorted.ForEach(o => o.Remove());
            group.Add(sorted);
        }
        copy.Save(Path.Combine(refFolder, name));
        var reference = Rasterize(Path.Combine(refFolder, name));
        if (asJson)
        {
            // Tiled itself writes the JSON form; the map folder then holds only the .tmj.
            var tmj = Path.ChangeExtension(source, ".tmj");
            var psi = new ProcessStartInfo("/usr/bin/tiled") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--export-map", "json", source, tmj }) psi.ArgumentList.Add(a);
            psi.Environment["QT_QPA_PLATFORM"] = "offscreen";
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000) && File.Exists(tmj), "tiled --export-map json failed");
            File.Delete(source);
        }

        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var preview = ReadPng(Preview(f, "Map7"));
        var mismatch = Mismatch(preview, reference);

        Assert.True(mismatch < tolerance, $"{mismatch:P2} of the pixels differ from tmxrasterizer");
    }

    private static readonly uint[] s_Cells = [1, 2 | 0x80000000u, 2 | 0x40000000u, 1 | 0x20000000u, 0, 2 | 0xA0000000u];

    [Theory]
    [InlineData("csv", null)]
    [InlineData("base64", null)]
    [InlineData("base64", "zlib")]
    [InlineData("base64", "gzip")]
    [InlineData("base64", "zstd")]
    public void Every_layer_encoding_gives_the_same_picture_with_the_flips_Tiled_applies(string encoding, string? compression)
    {
        using var f = new ContentFixture();
        Write(f, "Map3", "flips.tmx", Map("orthogonal", 3, 2, 8, 8, Layer("Ground", 3, 2, Data(s_Cells, encoding, compression))));
        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var png = ReadPng(Preview(f, "Map3"));
        Assert.Equal((24, 16), (png.Width, png.Height));
        (byte, byte, byte, byte) At(int x, int y) => (png.Data[(y * 24 + x) * 4], png.Data[(y * 24 + x) * 4 + 1], png.Data[(y * 24 + x) * 4 + 2], png.Data[(y * 24 + x) * 4 + 3]);
        var mark = (Mark.r, Mark.g, Mark.b, (byte)255);
        Assert.Equal(mark, At(0, 0));            // plain: mark top-left
        Assert.Equal(mark, At(8 + 7, 0));        // flipped horizontally: top-right
        Assert.Equal(mark, At(16, 7));           // flipped vertically: bottom-left
        Assert.Equal(mark, At(0, 8));            // diagonal: the top-left stays on the diagonal
        Assert.Equal((0, 0, 0, 0), At(8 + 4, 8 + 4)); // an empty cell
        Assert.Equal(mark, At(16 + 7, 8));       // diagonal + horizontal = a quarter turn clockwise: top-right
        Assert.Equal((Red.r, Red.g, Red.b, (byte)255), At(4, 4));
        Assert.Equal((Blue.r, Blue.g, Blue.b, (byte)255), At(12, 4));
        if (File.Exists(TmxRasterizer))
            Assert.True(Mismatch(png, Rasterize(Path.Combine(f.Source, "maps", "Map3", "flips.tmx"))) < 0.001, "differs from tmxrasterizer");
    }

    [Fact]
    public void Upper_layers_become_sorted_pieces_objects_block_and_scripts_find_the_spawn_point()
    {
        using var f = new ContentFixture();
        var ground = Enumerable.Repeat(1u, 6 * 4).ToArray();
        var trees = new uint[6 * 4];
        trees[1 * 6 + 1] = 2; // one tree at cell (1, 1)
        trees[2 * 6 + 4] = 2; // and two touching ones at (4, 2) and (5, 2)
        trees[2 * 6 + 5] = 2;
        var body = $"""
            {Layer("Ground", 6, 4, Data(ground, "csv", null))}
            <objectgroup id="2" name="Objects">
              <object id="1" name="spawn" type="spawn" x="8" y="24"><properties><property name="facing" type="int" value="3"/></properties><point/></object>
              <object id="2" name="rock" class="obstacle" x="16" y="0" width="8" height="8"/>
              <object id="3" name="sign" x="0" y="0" width="8" height="8"><text>hello</text></object>
              <object id="4" name="meadow" class="area" x="40" y="24" width="8" height="8"><properties><property name="area" type="int" value="4"/></properties></object>
            </objectgroup>
            {Layer("Trees", 6, 4, Data(trees, "base64", "zlib"))}
            """;
        Write(f, "Map4", "Map4.tmx", Map("orthogonal", 6, 4, 8, 8, body, properties: """<properties><property name="pixelsPerUnit" type="float" value="8"/></properties>"""));
        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        Assert.Contains(result.Warnings, w => w.Contains("object 3 \"sign\": text objects are ignored", StringComparison.Ordinal));

        var baked = MapBaker.Bake(Path.Combine(f.Source, "maps", "Map4"));
        var buildings = baked.Assets.Where(a => a.AssetPath.StartsWith("Map/Map4/Buildings/", StringComparison.Ordinal) && a.AssetPath.EndsWith(".png", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, buildings.Count); // the lone tree and the pair of touching trees

        var rm = f.Boot();
        Assert.True(rm.m_Init, rm.m_FailedMsg);
        var spawn = Assert.Single(rm.GetMapObjects(4, "spawn"));
        Assert.Equal(("spawn", "point", 1f, 1f), (spawn.Name, spawn.Shape, spawn.X, spawn.Z));
        Assert.Equal(3.0, spawn.Properties["facing"]);
        Assert.Equal("rock", Assert.Single(rm.GetMapObjects(4, "obstacle")).Name);
        Assert.Equal(3, rm.GetMapObjects(4, null).Length);
        Assert.Empty(rm.GetMapObjects(4, "nothing"));
        Fernwork.Runtime.World.Map.ResetNavData(4);
        try
        {
            // The rock's cell (2, 0 from the top) is cut out of the ground; the meadow is the mask area.
            Assert.False(NavMesh.SamplePosition(new Vector3(2.5f, 0f, 3.5f), out _, 0.1f, NavMesh.AllAreas));
            Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
            Assert.True(NavMesh.SamplePosition(new Vector3(5.5f, 0f, 0.5f), out var meadow, 0.1f, NavMesh.AllAreas));
            Assert.Equal(16, meadow.mask);
        }
        finally
        {
            NavMesh.RemoveAllNavMeshData();
        }
    }

    [Theory]
    [InlineData("orientation", "orientation: unknown orientation \"diagonal\"")]
    [InlineData("hexagonal", "orientation: hexagonal maps are not supported")]
    [InlineData("tileset", "tileset \"gone.tsx\": the tileset \"gone.tsx\" does not exist")]
    [InlineData("picture", "tileset \"two\": the picture \"none.png\" does not exist")]
    [InlineData("gid", "layer \"Ground\" cell (1, 0): tile id 9 is past every tileset")]
    [InlineData("base64", "layer \"Ground\": the base64 data is not valid base64")]
    [InlineData("zlib", "layer \"Ground\": the zlib data cannot be decompressed")]
    [InlineData("short", "layer \"Ground\": CSV data holds 5 cells, the layer has 6")]
    [InlineData("large", "map: 5000 × 5000 cells is too large for the block grid")]
    [InlineData("pixels", "is too large for the block grid (at most 16384 a side)")]
    [InlineData("xml", "not readable XML")]
    [InlineData("depth", "groups nest deeper than 32")]
    [InlineData("tilesize", "tileset \"two\": 0 × 8 is not a tile size")]
    [InlineData("dtd", "not readable XML")]
    public void Bad_Tiled_input_fails_the_build_with_one_line_naming_the_file_and_what_is_wrong(string fault, string expected)
    {
        using var f = new ContentFixture();
        var cells = "1,2,1,\n2,1,2";
        var text = Map("orthogonal", 3, 2, 8, 8, Layer("Ground", 3, 2, $"<data encoding=\"csv\">{cells}</data>"));
        text = fault switch
        {
            "orientation" => text.Replace("orientation=\"orthogonal\"", "orientation=\"diagonal\"", StringComparison.Ordinal),
            "hexagonal" => text.Replace("orientation=\"orthogonal\"", "orientation=\"hexagonal\"", StringComparison.Ordinal),
            "tileset" => text.Replace(Tileset, "<tileset firstgid=\"1\" source=\"gone.tsx\"/>", StringComparison.Ordinal),
            "picture" => text.Replace("two.png\"", "none.png\"", StringComparison.Ordinal),
            "gid" => text.Replace("1,2,1,", "1,9,1,", StringComparison.Ordinal),
            "base64" => text.Replace($"<data encoding=\"csv\">{cells}</data>", "<data encoding=\"base64\">!!!</data>", StringComparison.Ordinal),
            "zlib" => text.Replace($"<data encoding=\"csv\">{cells}</data>", "<data encoding=\"base64\" compression=\"zlib\">AAAAAAAAAAAAAAAA</data>", StringComparison.Ordinal),
            "short" => text.Replace("1,2,1,", "1,2,", StringComparison.Ordinal),
            "large" => text.Replace("width=\"3\" height=\"2\" tilewidth", "width=\"5000\" height=\"5000\" tilewidth", StringComparison.Ordinal),
            "pixels" => text.Replace("tilewidth=\"8\" tileheight=\"8\" infinite", "tilewidth=\"4000\" tileheight=\"8\" infinite", StringComparison.Ordinal)
                .Replace("width=\"3\" height=\"2\" tilewidth", "width=\"5\" height=\"2\" tilewidth", StringComparison.Ordinal)
                .Replace("width=\"3\" height=\"2\" >", "width=\"5\" height=\"2\" >", StringComparison.Ordinal).Replace(cells, "1,2,1,1,1,\n2,1,2,1,1", StringComparison.Ordinal),
            "xml" => text.Replace("</map>", "", StringComparison.Ordinal),
            "depth" => text.Replace("</map>", string.Concat(Enumerable.Repeat("<group name=\"g\">", 5000)) + string.Concat(Enumerable.Repeat("</group>", 5000)) + "</map>", StringComparison.Ordinal),
            "tilesize" => text.Replace("name=\"two\" tilewidth=\"8\"", "name=\"two\" tilewidth=\"0\"", StringComparison.Ordinal).Replace(" width=\"20\" height=\"10\"", "", StringComparison.Ordinal),
            "dtd" => text.Replace("<map ", "<!DOCTYPE map [<!ENTITY e SYSTEM \"/etc/passwd\">]><map ", StringComparison.Ordinal),
            _ => text,
        };
        Write(f, "Map2", "bad.tmx", text);
        var result = f.Build();
        var line = Assert.Single(result.Errors);
        Assert.StartsWith(Path.Combine(f.Source, "maps", "Map2", "bad.tmx") + ": ", line);
        Assert.True(line.Contains(expected, StringComparison.Ordinal), line);
        Assert.DoesNotContain('\n', line);
    }
}

/// <summary>Small hand-made maps for what Tiled's examples do not show, each compared with Tiled's own renderer.</summary>
public class TiledFeatureTests
{
    private static string Cells(int n, Func<int, uint> at) => string.Join(",", Enumerable.Range(0, n).Select(at));

    public static string FeatureMap(string feature) => feature switch
    {
        "infinite" => $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" orientation="orthogonal" renderorder="right-down" width="4" height="4" tilewidth="8" tileheight="8" infinite="1" nextlayerid="3" nextobjectid="1">
             {Tileset}
             <layer id="1" name="Ground" width="4" height="4">
              <data encoding="csv">
               <chunk x="-16" y="0" width="16" height="16">{Cells(256, i => (uint)(i % 3 == 0 ? 1 : 0))}</chunk>
               <chunk x="0" y="16" width="16" height="16">{Cells(256, i => (uint)(i % 5 == 0 ? 2 : 0))}</chunk>
              </data>
             </layer>
            </map>
            """,
        "group" => Map("orthogonal", 6, 4, 8, 8, $"""
            {Layer("Ground", 6, 4, Data(Enumerable.Repeat(1u, 24).ToArray(), "csv", null))}
            <group id="2" name="Over" opacity="0.5" offsetx="4" offsety="2" tintcolor="#80ff80">
              {Layer("Inner", 6, 4, Data(Enumerable.Range(0, 24).Select(i => i % 2 == 0 ? 2u : 0u).ToArray(), "base64", "gzip"), "opacity=\"0.8\" offsetx=\"1\"").Replace("id=\"1\"", "id=\"3\"", StringComparison.Ordinal)}
              <imagelayer id="4" name="Picture" offsetx="10" offsety="5"><image source="two.png" width="20" height="10"/></imagelayer>
              {Layer("Hidden", 6, 4, Data(Enumerable.Repeat(2u, 24).ToArray(), "csv", null), "visible=\"0\"").Replace("id=\"1\"", "id=\"5\"", StringComparison.Ordinal)}
            </group>
            """),
        "isometric" => Map("isometric", 5, 3, 16, 8, Layer("Ground", 5, 3, Data(Enumerable.Range(0, 15).Select(i => (uint)(1 + i % 2)).ToArray(), "base64", "zstd"))),
        "staggered" => Map("staggered", 5, 4, 16, 8, Layer("Ground", 5, 4, Data(Enumerable.Range(0, 20).Select(i => (uint)(1 + i % 2)).ToArray(), "base64", "zlib")), "staggeraxis=\"y\" staggerindex=\"odd\""),
        "staggered-x" => Map("staggered", 5, 4, 16, 8, Layer("Ground", 5, 4, Data(Enumerable.Range(0, 20).Select(i => (uint)(1 + i / 3 % 2)).ToArray(), "csv", null)), "staggeraxis=\"x\" staggerindex=\"even\""),
        "collection" => Map("orthogonal", 4, 2, 8, 8, Layer("Ground", 4, 2, Data([1, 2, 3, 4, 4 | 0x80000000u, 3, 0, 1], "csv", null)))
            .Replace(Tileset, """
                <tileset firstgid="1" source="../shared/two.tsj"/>
                <tileset firstgid="3" name="pics" tilewidth="20" tileheight="10" tilecount="2" columns="0"><grid orientation="orthogonal" width="1" height="1"/>
                  <tile id="0"><image source="two.png" width="20" height="10"/></tile>
                  <tile id="1"><image source="tall.png" width="8" height="16"/></tile>
                </tileset>
                """, StringComparison.Ordinal),
        _ => throw new ArgumentException(feature),
    };

    [TiledTheory]
    [InlineData("infinite")]
    [InlineData("group")]
    [InlineData("isometric")]
    [InlineData("staggered")]
    [InlineData("staggered-x")]
    [InlineData("collection")]
    public void A_feature_map_previews_as_Tiled_renders_it(string feature)
    {
        using var f = new ContentFixture();
        Write(f, "Map6", "feature.tmx", FeatureMap(feature));
        if (feature == "collection")
        {
            f.WriteBytes("maps/shared/two.png", TilesetPng());
            f.WriteFile("maps/shared/two.tsj", """{ "name": "two", "tilewidth": 8, "tileheight": 8, "spacing": 2, "margin": 1, "tilecount": 2, "columns": 2, "image": "two.png", "imagewidth": 20, "imageheight": 10, "type": "tileset" }""");
            var tall = new byte[8 * 16 * 4];
            for (var i = 0; i < 8 * 16; i++) (tall[i * 4], tall[i * 4 + 1], tall[i * 4 + 2], tall[i * 4 + 3]) = ((byte)(i * 2), 200, 90, (byte)(i < 64 ? 255 : 128));
            using var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(tall, 8, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            f.WriteBytes("maps/Map6/tall.png", ms.ToArray());
        }
        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var preview = TiledMapTests.ReadPng(Path.Combine(f.Output, "maps", "Map6.preview.png"));
        var reference = TiledMapTests.Rasterize(Path.Combine(f.Source, "maps", "Map6", "feature.tmx"));
        var mismatch = TiledMapTests.Mismatch(preview, reference, grown: feature == "group");
        Assert.True(mismatch < 0.01, $"{mismatch:P2} of the pixels differ from tmxrasterizer");
    }
}

/// <summary>Animated ground tiles: a clip per animation, an object per cell over the blocks, the first frame in the preview.</summary>
public class TiledAnimationTests
{
    [Fact]
    public void An_animated_ground_tile_becomes_a_looping_clip_over_the_blocks()
    {
        using var f = new ContentFixture();
        var text = Map("orthogonal", 3, 1, 8, 8, Layer("Ground", 3, 1, Data([1, 2, 1], "csv", null)))
            .Replace("<image source=\"two.png\" width=\"20\" height=\"10\"/>", """
                <image source="two.png" width="20" height="10"/>
                <tile id="0"><animation><frame tileid="1" duration="250"/><frame tileid="0" duration="750"/></animation></tile>
                """, StringComparison.Ordinal);
        Write(f, "Map5", "anim.tmx", text);
        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));

        var baked = MapBaker.Bake(Path.Combine(f.Source, "maps", "Map5"));
        var clip = Assert.Single(baked.Assets, a => a.AssetPath.EndsWith(".anim", StringComparison.Ordinal));
        var parsed = Fernwork.Engine.Animation.AnimationClipFile.Parse(clip.AssetPath, Utf8(clip.Bytes));
        Assert.Equal(1f, parsed.length, 3);
        Assert.Equal(Fernwork.Engine.Animation.WrapMode.Loop, parsed.wrapMode);
        var template = System.Text.Json.Nodes.JsonNode.Parse(Utf8(Assert.Single(baked.Assets, a => a.AssetPath == "Map/Map5/Map5.tpl").Bytes))!;
        var animated = template["children"]!.AsArray().Single(c => (string?)c!["name"] == "animated")!["children"]!.AsArray();
        Assert.Equal(2, animated.Count); // the two animated cells; the still one is in the block

        // The preview shows the first frame (the blue tile) where the animated cells stand.
        var png = TiledMapTests.ReadPng(Path.Combine(f.Output, "maps", "Map5.preview.png"));
        Assert.Equal(Blue.b, png.Data[(4 * 24 + 4) * 4 + 2]);
        Assert.Equal(Blue.b, png.Data[(4 * 24 + 20) * 4 + 2]);
        Assert.Equal(Blue.b, png.Data[(4 * 24 + 12) * 4 + 2]);

        var rm = f.Boot();
        Assert.True(rm.m_Init, rm.m_FailedMsg);
    }
}
