using System.Numerics;
using System.Text.Json.Nodes;
using Fernwork.Engine;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Core;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Resources;
using Fernwork.Runtime.World;

namespace Fernwork.Content.Tests;

/// <summary>Map source folders through the pipeline: blocks, navigation, baked masks and the configuration entry, and bad input.</summary>
public class MapContentTests
{
    /// <summary>A 64 × 64 picture at 16 pixels per unit (4 × 4 units) cut into 2 × 2 blocks, two buildings, one wall.</summary>
    private static JsonObject SmallMap() => JsonNode.Parse("""
        {
          "id": 5, "picture": "ground.png", "pixelsPerUnit": 16, "blockSize": [2, 2],
          "walkable": {
            "outline": [[0, 0], [4, 0], [4, 4], [0, 4]],
            "obstacles": [[[1.5, 1.5], [2.5, 1.5], [2.5, 2.5], [1.5, 2.5]]],
            "areas": [{ "area": 4, "polygon": [[0, 3], [1, 3], [1, 4], [0, 4]] }]
          },
          "buildings": [
            { "name": "front", "picture": "b.png", "position": [1, 1], "front": [[0.5, 1], [2, 1]] },
            { "name": "back", "picture": "b.png", "position": [1.5, 2], "front": [[1, 2], [3, 2]] }
          ],
          "walls": [{ "name": "w", "picture": "b.png", "from": [0.5, 0.5], "to": [3.5, 0.5] }],
          "lua": "data.lua"
        }
        """)!.AsObject();

    private static void WriteMap(ContentFixture f, JsonObject map)
    {
        f.WriteFile("maps/Five/map.json", map.ToJsonString());
        f.WriteBytes("maps/Five/ground.png", Picture(64, 64, new Color32(30, 160, 40, 255)));
        f.WriteBytes("maps/Five/b.png", Picture(16, 16, new Color32(200, 100, 50, 255)));
        f.WriteFile("maps/Five/data.lua", "return { name = \"five\" }\n");
    }

    private static byte[] Picture(int w, int h, Color32 c)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // The bottom-left pixel row is marked, to see which way blocks are cut.
            var bottom = i / w == h - 1 && i % w < 4;
            px[i * 4] = bottom ? (byte)255 : c.r;
            px[i * 4 + 1] = bottom ? (byte)0 : c.g;
            px[i * 4 + 2] = c.b;
            px[i * 4 + 3] = 255;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void A_map_source_becomes_blocks_navigation_baked_masks_and_its_entry()
    {
        using var f = new ContentFixture();
        var source = SmallMap();
        source["buildings"]![1]!["frames"] = 2; // two frames side by side: the first one shows
        WriteMap(f, source);
        var rm = f.Boot();
        Assert.True(rm.m_Init, rm.m_FailedMsg);

        var entry = rm.GetMapConfig(5);
        Assert.NotNull(entry);
        Assert.Equal("return { name = \"five\" }\n", System.Text.Encoding.UTF8.GetString(rm.GetMapLuaData(5)));
        Map.ResetNavData(5);
        try
        {
            Assert.Equal(1, NavMesh.ActiveCount);
            var map = Load<ObjectTemplate>(f, rm, "Map/Map5/Map5.tpl").Instantiate().GetComponent<Map>()!;
            Assert.Equal((2, 2), (map.m_MapRowCnt, map.m_MapColCnt));
            Assert.Equal(new Vector3(4f, 0f, 4f), map.m_Size);
            // "back" lies behind "front": 2002 and 2004, baked one less.
            Assert.Equal([2003, 2001], map.m_MaskData.m_Queue);
            Assert.Equal(2003, map.GetMaskQueue(Walker(1.5f, 1.5f), 0f));
            Assert.Equal(2001, map.GetMaskQueue(Walker(1.5f, 2.5f), 0f));
            Assert.Equal(2512, map.GetMaskQueue(Walker(1.5f, 0.5f), 0f));
            var back = map.transform.Find("buildings/back")!.GetComponent<SpriteRenderer>()!;
            Assert.Equal(2002, back.renderQueue);
            Assert.Equal(new Rect(0, 0, 8, 16), back.sprite!.rect);
            Assert.Equal(new Rect(0, 0, 16, 16), map.transform.Find("buildings/front")!.GetComponent<SpriteRenderer>()!.sprite!.rect);
            Assert.Equal(2004, map.transform.Find("buildings/front")!.GetComponent<SpriteRenderer>()!.renderQueue);
            Assert.NotNull(map.transform.Find("walls/w")!.GetComponent<MapWall>()!.m_TextureTarget);

            Assert.True(map.IsInMask(Walker(0.5f, 3.5f)));
            var corners = map.CalPath(0.5f, 2f, 3.5f, 2f);
            Assert.NotNull(corners);
            Assert.True(corners.Length > 2, "the path turns round the obstacle");

            // Block 0 is the bottom-left one: its picture starts with the marked row.
            var block = Load<ObjectTemplate>(f, rm, Map.BlockAssetPath(5, 0)).Instantiate();
            var sprite = block.GetComponent<SpriteRenderer>()!.sprite!;
            Assert.Equal(new Rect(0, 0, 32, 32), sprite.rect);
            Assert.Equal(new Color32(255, 0, 40, 255), sprite.texture.GetPixel(0, 0));
            Assert.Equal(16f, sprite.pixelsPerUnit);
        }
        finally
        {
            NavMesh.RemoveAllNavMeshData();
        }
    }

    private static Transform Walker(float x, float z)
    {
        var t = new GameObject("walker").transform;
        t.position = new Vector3(x, 0f, z);
        return t;
    }

    private static T Load<T>(ContentFixture f, ResourceManager rm, string path) where T : EngineObject
    {
        EngineObject? asset = null;
        var done = false;
        rm.LoadAssetAsync(path, typeof(T), (a, _) => (asset, done) = (a, true), null, null);
        Assert.True(f.RunUntil(() => done), $"{path} did not load");
        return Assert.IsType<T>(asset);
    }

    [Theory]
    [InlineData("bowtie", "walkable.outline: self-intersection")]
    [InlineData("outside", "walkable.obstacles[0]: point 1 (5, 1.5) is outside the map")]
    [InlineData("crossing", "walkable.obstacles[0]: lies (partly) outside the outline")]
    [InlineData("block", "blocks.4: block index 4 is past the 2 × 2 grid")]
    [InlineData("front", "buildings[1].front: point 1 does not lie right of point 0")]
    [InlineData("picture", "buildings[0].picture: the picture \"none.png\" does not exist")]
    [InlineData("escape", "lua: \"../../escape.lua\" is not inside the map folder")]
    [InlineData("frames", "buildings[0].frames: 3 frames do not divide the picture's 16 pixels across")]
    [InlineData("noframes", "buildings[1].frames: 0 frames do not divide the picture's 16 pixels across")]
    public void Bad_map_input_fails_the_build_with_one_line_naming_the_file_and_the_element(string fault, string expected)
    {
        using var f = new ContentFixture();
        var map = SmallMap();
        switch (fault)
        {
            case "bowtie": map["walkable"]!["outline"] = JsonNode.Parse("[[0, 0], [4, 4], [4, 0], [0, 4]]"); break;
            case "outside": map["walkable"]!["obstacles"]![0]![1] = JsonNode.Parse("[5, 1.5]"); break;
            case "crossing": map["walkable"]!["outline"] = JsonNode.Parse("[[0, 0], [2, 0], [2, 4], [0, 4]]"); break;
            case "block": map["blocks"] = new JsonObject { ["4"] = "b.png" }; break;
            case "front": map["buildings"]![1]!["front"] = JsonNode.Parse("[[3, 2], [1, 2]]"); break;
            case "picture": map["buildings"]![0]!["picture"] = "none.png"; break;
            case "escape": map["lua"] = "../../escape.lua"; f.WriteFile("escape.lua", "x"); break;
            case "frames": map["buildings"]![0]!["frames"] = 3; break;
            case "noframes": map["buildings"]![1]!["frames"] = 0; break;
        }
        WriteMap(f, map);
        var result = f.Build();
        var line = Assert.Single(result.Errors);
        Assert.StartsWith(Path.Combine(f.Source, "maps", "Five", "map.json") + ": ", line);
        Assert.True(line.Contains(expected, StringComparison.Ordinal), line);
        Assert.DoesNotContain('\n', line);
    }
}
