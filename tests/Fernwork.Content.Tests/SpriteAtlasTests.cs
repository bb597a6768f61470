using System.Numerics;
using System.Text.Json.Nodes;
using Fernwork.Content.Atlases;
using Fernwork.Engine;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Pictures;
using Fernwork.Engine.UI;

namespace Fernwork.Content.Tests;

/// <summary>
/// Pictures of bundles with "atlas": true packed onto atlas pages at build time: every sprite keeps its name,
/// size, pivot and border and shows its own pixels, the padding repeats each picture's edge, pictures that
/// must stay whole do, pages stay within the largest size, and images of one page draw in one batch.
/// </summary>
public sealed class SpriteAtlasTests
{
    [Theory]
    [InlineData(1, 64, 64, 40)]
    [InlineData(2, 256, 256, 120)]
    [InlineData(3, 512, 128, 200)]
    [InlineData(4, 100, 300, 80)]
    public void Packed_rectangles_lie_inside_the_bin_and_never_overlap(int seed, int binW, int binH, int count)
    {
        var random = new Random(seed);
        var sizes = Enumerable.Range(0, count).Select(_ => (W: random.Next(1, binW / 3), H: random.Next(1, binH / 3))).ToList();
        List<PackedRect?> Pack()
        {
            var packer = new MaxRectsPacker(binW, binH);
            return sizes.Select(s => packer.Insert(s.W, s.H)).ToList();
        }
        var placed = Pack();
        var area = 0;
        for (var i = 0; i < placed.Count; i++)
        {
            if (placed[i] is not { } r) continue;
            Assert.Equal((sizes[i].W, sizes[i].H), (r.Width, r.Height));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= binW && r.Top <= binH, $"{r} outside {binW}x{binH}");
            for (var j = 0; j < i; j++)
                Assert.False(placed[j] is { } o && o.Overlaps(r), $"{r} overlaps {placed[j]}");
            area += r.Width * r.Height;
        }
        // A packer worth the name fills most of a bin that runs out of room.
        if (placed.Any(p => p is null)) Assert.True(area > binW * binH * 0.6, $"only {area} of {binW * binH} pixels used");
        // The same rectangles in the same order land in the same places.
        Assert.Equal(placed, Pack());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    public void A_packer_refuses_empty_sizes(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MaxRectsPacker(64, 64).Insert(w, h));

    [Fact]
    public void A_rectangle_larger_than_the_room_left_is_not_placed()
    {
        var packer = new MaxRectsPacker(32, 32);
        Assert.NotNull(packer.Insert(32, 20));
        Assert.Null(packer.Insert(32, 13));
        Assert.NotNull(packer.Insert(32, 12));
        Assert.Null(packer.Insert(1, 1));
    }

    /// <summary>A w × h picture whose every pixel tells where it is: (seed, x, y) from the lower-left corner.</summary>
    private static byte[] Picture(int seed, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (row * w + x) * 4;
                rgba[i] = (byte)seed;
                rgba[i + 1] = (byte)(x * 3);
                rgba[i + 2] = (byte)((h - 1 - row) * 3);
                rgba[i + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static readonly (string Path, int W, int H)[] s_Pictures =
    [
        ("B/ui/a.png", 20, 12), ("B/ui/b.png", 9, 30), ("B/ui/c.png", 1, 1), ("B/ui/d.png", 40, 40), ("B/ui/e.png", 16, 16),
        ("B/ui/icons/f.png", 33, 7), ("B/ui/icons/g.png", 12, 25), ("B/ui/icons/h.png", 50, 3),
    ];

    /// <summary>A source with the bundle "ui" packed (at most <paramref name="maxSize"/> a page) and "plain" not.</summary>
    private static ContentFixture Source(int maxSize = 64, int padding = 2, bool atlas = true)
    {
        var f = new ContentFixture();
        var seed = 10;
        foreach (var (path, w, h) in s_Pictures) f.WriteBytes("assets/" + path, Picture(seed++, w, h));
        f.WriteBytes("assets/B/ui/panel.png", Picture(90, 24, 24));
        f.WriteFile("assets/B/ui/panel.sprite", """{ "texture": "B/ui/panel.png", "rect": [2, 4, 20, 18], "border": [5, 6, 7, 3], "pivot": [0.25, 0.75], "pixelsPerUnit": 16 }""");
        f.WriteBytes("assets/B/ui/tiled.png", Picture(91, 8, 8));
        f.WriteFile("assets/B/ui/tiled.sprite", """{ "texture": "B/ui/tiled.png", "wrap": "repeat" }""");
        f.WriteBytes("assets/B/ui/mask.png", Picture(92, 8, 8));
        f.WriteFile("assets/B/ui/dye.mat", """{ "shader": "Fernwork/Dye", "textures": { "_MaskTex": "B/ui/mask.png" } }""");
        f.WriteBytes("assets/B/ui/whole.png", Picture(93, 8, 8));
        f.WriteBytes("assets/B/ui/huge.png", Picture(94, 70, 10));
        f.WriteBytes("assets/B/plain/p.png", Picture(95, 8, 8));
        var bundles = new JsonArray
        {
            new JsonObject { ["name"] = "lua", ["include"] = new JsonArray("Persist/Lua"), ["permanent"] = true, ["preload"] = true },
            new JsonObject { ["name"] = "persist_emoji", ["include"] = new JsonArray("Persist/Emoji"), ["preload"] = true },
            new JsonObject { ["name"] = "ui", ["include"] = new JsonArray("B/ui"), ["atlas"] = atlas, ["atlasExclude"] = new JsonArray("B/ui/whole.png") },
            new JsonObject { ["name"] = "plain", ["include"] = new JsonArray("B/plain") },
        };
        f.WriteFile("content.json", new JsonObject
        {
            ["winSize"] = 2, ["bundles"] = bundles, ["atlas"] = new JsonObject { ["maxSize"] = maxSize, ["padding"] = padding },
        }.ToJsonString());
        return f;
    }

    private static ContentBuildResult BuildOnly(ContentFixture f) => ContentBuilder.Build(f.Source, f.Output);

    private static T Load<T>(AssetBundle bundle, string path) where T : EngineObject =>
        bundle.LoadAsset<T>(AssetBundle.EntryName(path)) ?? throw new InvalidOperationException($"{path} did not load as {typeof(T).Name}");

    private static Color32 Source(string path, ContentFixture f, int x, int y)
    {
        var decoded = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(f.Source, "assets", path)), out _)!;
        return decoded.Pixels[y * decoded.Width + x];
    }

    private static AssetBundle Open(ContentFixture f, string name)
    {
        f.Start();
        return AssetBundle.LoadFromFile(f.BundleFile(name)) ?? throw new InvalidOperationException("bundle " + name);
    }

    [Fact]
    public void Packed_pictures_share_pages_and_show_their_own_pixels_with_their_edges_repeated_around_them()
    {
        using var f = Source();
        var result = BuildOnly(f);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var ui = Open(f, "ui");
        var pages = new HashSet<Texture2D>();
        foreach (var (path, w, h) in s_Pictures)
        {
            var sprite = Load<Sprite>(ui, path);
            Assert.True(sprite.packed, path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), sprite.Name);
            Assert.Equal(new Vector2(w, h), sprite.rect.size);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
            Assert.Equal(TextureWrapMode.Clamp, sprite.texture.wrapMode);
            Assert.True(sprite.texture.width <= 64 && sprite.texture.height <= 64, $"page {sprite.texture.width}x{sprite.texture.height}");
            pages.Add(sprite.texture);
            var (x0, y0) = ((int)sprite.rect.x, (int)sprite.rect.y);
            for (var y = -2; y < h + 2; y++)
            {
                for (var x = -2; x < w + 2; x++)
                {
                    // Inside: the picture's own pixel; in the padding: the nearest edge pixel.
                    var want = Source(path, f, Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, h - 1));
                    Assert.Equal(want, sprite.texture.GetPixel(x0 + x, y0 + y));
                }
            }
        }
        // Eight pictures of up to 44 × 44 with their padding do not fit one 64 × 64 page, nor need one page each.
        Assert.InRange(pages.Count, 2, 5);
    }

    [Fact]
    public void A_sprite_cut_from_a_packed_picture_keeps_its_rect_pivot_border_and_size()
    {
        using var f = Source();
        Assert.True(BuildOnly(f).Success);
        var ui = Open(f, "ui");
        var panel = Load<Sprite>(ui, "B/ui/panel.sprite");
        var whole = Load<Sprite>(ui, "B/ui/panel.png");
        Assert.True(panel.packed);
        Assert.Same(whole.texture, panel.texture);
        Assert.Equal(new Vector2(20, 18), panel.rect.size);
        Assert.Equal(new Vector2(whole.rect.x + 2, whole.rect.y + 4), panel.rect.position);
        Assert.Equal(new Vector4(5, 6, 7, 3), panel.border);
        Assert.Equal(new Vector2(0.25f, 0.75f), panel.pivot);
        Assert.Equal(16f, panel.pixelsPerUnit);
        Assert.Equal(Source("B/ui/panel.png", f, 2, 4), panel.texture.GetPixel((int)panel.rect.x, (int)panel.rect.y));
        Assert.Equal(Source("B/ui/panel.png", f, 21, 21), panel.texture.GetPixel((int)panel.rect.xMax - 1, (int)panel.rect.yMax - 1));
    }

    [Fact]
    public void Asked_for_as_a_texture_a_packed_picture_is_its_own_pixels_again()
    {
        using var f = Source();
        Assert.True(BuildOnly(f).Success);
        var ui = Open(f, "ui");
        var entry = AssetBundle.EntryName("B/ui/b.png");
        var typed = ui.LoadAsset<Texture2D>(entry);
        var untyped = ui.LoadAsset(entry);
        Assert.NotNull(typed);
        Assert.Same(typed, untyped);
        Assert.Equal((9, 30), (typed!.width, typed.height));
        Assert.Equal("b", typed.Name);
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 9; x++)
                Assert.Equal(Source("B/ui/b.png", f, x, y), typed.GetPixel(x, y));
    }

    [Theory]
    [InlineData("B/ui/tiled.png")]  // a repeating sprite tiles it
    [InlineData("B/ui/mask.png")]   // a material samples it whole
    [InlineData("B/ui/whole.png")]  // the bundle's atlasExclude names it
    [InlineData("B/ui/huge.png")]   // wider than a page
    [InlineData("B/plain/p.png")]   // its bundle packs nothing
    public void Pictures_that_must_stay_whole_stay_textures(string path)
    {
        using var f = Source();
        Assert.True(BuildOnly(f).Success);
        var bundle = Open(f, path.Split('/')[1]);
        var texture = Load<Texture2D>(bundle, path);
        var decoded = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(f.Source, "assets", path)), out _)!;
        Assert.Equal((decoded.Width, decoded.Height), (texture.width, texture.height));
        Assert.False(Load<Sprite>(bundle, path).packed);
    }

    [Fact]
    public void Unchanged_art_gives_byte_identical_bundles()
    {
        using var f = Source();
        Assert.True(BuildOnly(f).Success);
        var first = File.ReadAllBytes(f.BundleFile("ui"));
        Directory.Delete(f.Output, recursive: true);
        Assert.True(BuildOnly(f).Success);
        Assert.Equal(first, File.ReadAllBytes(f.BundleFile("ui")));
    }

    [Theory]
    [InlineData(32, 2, "atlas.maxSize must lie between 64 and 8192, not 32")]
    [InlineData(10000, 2, "atlas.maxSize must lie between 64 and 8192, not 10000")]
    [InlineData(64, -1, "atlas.padding must lie between 0 and 8, not -1")]
    [InlineData(64, 9, "atlas.padding must lie between 0 and 8, not 9")]
    public void Bad_atlas_settings_fail_the_build_with_one_line(int maxSize, int padding, string message)
    {
        using var f = Source(maxSize, padding);
        var result = BuildOnly(f);
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.EndsWith("content.json: " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sprite_rect_outside_its_packed_picture_fails_the_build_naming_the_file()
    {
        using var f = Source();
        f.WriteFile("assets/B/ui/panel.sprite", """{ "texture": "B/ui/panel.png", "rect": [10, 10, 20, 20] }""");
        var result = BuildOnly(f);
        Assert.Contains(result.Errors, e => e.Contains("panel.sprite: rect: (10, 10, 20, 20) lies outside its 24x24 picture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_larger_than_its_pictures_need_is_cut_to_what_they_use()
    {
        using var f = Source(maxSize: 2048, padding: 1);
        Assert.True(BuildOnly(f).Success);
        var ui = Open(f, "ui");
        var page = Load<Sprite>(ui, "B/ui/d.png").texture;
        foreach (var (path, _, _) in s_Pictures) Assert.Same(page, Load<Sprite>(ui, path).texture);
        Assert.True(page.width <= 128 && page.height <= 128, $"page {page.width}x{page.height}");
        Assert.Equal(0, page.width % 4);
        Assert.Equal(0, page.height % 4);
    }

    /// <summary>Images of one page in a row are one draw; the same images as separate pictures are one draw each.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 8)]
    public void Images_of_one_atlas_page_draw_in_one_batch(bool atlas, int draws)
    {
        using var f = Source(maxSize: 2048, atlas: atlas);
        Assert.True(BuildOnly(f).Success);
        var ui = Open(f, "ui");
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 600);
        var x = -380f;
        foreach (var (path, w, h) in s_Pictures)
        {
            var go = new GameObject(path);
            var rt = go.AddComponent<RectTransform>();
            go.transform.SetParent(canvasObject.transform, false);
            rt.sizeDelta = new Vector2(w * 2, h * 2);
            rt.anchoredPosition = new Vector2(x += 80f, 0f);
            go.AddComponent<Image>().sprite = Load<Sprite>(ui, path);
        }
        f.Host!.Step();
        // The pass is the screen the canvas is laid out on: graphics outside it are not drawn.
        var passes = FrameBuilder.Build(Screen.width, Screen.height);
        var batches = passes.Sum(p => p.Batches.Count);
        Assert.Equal(draws, batches);
        // Drawn in hierarchy order either way: each picture's quad lies right of the one before.
        var starts = passes.SelectMany(p => p.Vertices).Where((_, i) => i % 6 == 0).Select(v => v.Position.X).ToList();
        Assert.Equal(s_Pictures.Length, starts.Count);
        Assert.Equal(starts.Order(), starts);
        EngineObject.DestroyImmediate(canvasObject);
    }
}
