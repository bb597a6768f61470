using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>World sprites: sheet cells, the dye reference, replacement shaders, post effects and depth along the view.</summary>
public sealed class WorldSpriteTests
{
    private static Camera MapCamera()
    {
        var go = new GameObject("Map camera");
        go.transform.position = new Vector3(0f, 1000f, 0f);
        go.transform.rotation = WorldSprite.DownRotation;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.farClipPlane = 2000f;
        return cam;
    }

    private static Texture2D Solid(string name, int w = 2, int h = 2)
    {
        var t = new Texture2D(w, h, name);
        Array.Fill(t.RawPixels, new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    private static SpriteRenderer Flat(string name, Vector3 position, Material? material)
    {
        var r = WorldSprite.Create(name, new Sprite(Solid(name), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)), material);
        r.transform.position = position;
        return r;
    }

    [Theory]
    [InlineData(0, 0, 0f, 48f)]  // row 0 is the picture's top row
    [InlineData(3, 1, 96f, 0f)]
    [InlineData(5, 1, 32f, 0f)]  // frames wrap round the columns
    [InlineData(-1, 9, 96f, 0f)] // rows clamp
    public void A_sheet_shows_the_cell_of_its_frame_and_row(int frame, int row, float x, float y)
    {
        using var h = new EngineTestHost();
        var sheet = WorldSprite.CreateSheet("hero", Solid("sheet", 128, 96), 4, 2, 16f, null);
        sheet.frame = frame;
        sheet.row = row;
        var sprite = sheet.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal(new Rect(x, y, 32, 48), sprite.rect);
        Assert.Equal(16f, sprite.pixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.pivot);
        Assert.Equal(WorldSprite.GroundRotation, sheet.transform.localRotation);
    }

    [Fact]
    public void The_dye_leaves_unmasked_pixels_and_zero_values_alone_and_shifts_masked_ones()
    {
        var m = DyeShader.CreateMaterial(null);
        var red = new Color(0.8f, 0.2f, 0.2f);
        var same = DyeShader.Apply(red, new Color(1f, 1f, 1f), m);
        Assert.Equal(red.r, same.r, 4);
        Assert.Equal(red.g, same.g, 4);
        DyeShader.SetDye(m, [1f / 3f, 0f, 0f, 0.5f, 0f, 0f, 0f, 0f, -1f]);
        var green = DyeShader.Apply(red, new Color(1f, 0f, 0f), m); // red region: a third of a turn
        Assert.Equal(0.2f, green.r, 3);
        Assert.Equal(0.8f, green.g, 3);
        Assert.Equal(0.2f, green.b, 3);
        var untouched = DyeShader.Apply(red, new Color(0f, 0f, 0f), m);
        Assert.Equal(red.r, untouched.r, 4);
        var dark = DyeShader.Apply(red, new Color(0f, 0f, 1f), m); // blue region: value −1
        Assert.Equal(0f, dark.r, 4);
        Assert.Equal(1f, dark.a, 4);
        Assert.Throws<ArgumentException>(() => DyeShader.SetDye(m, [1f, 2f]));
        Assert.Equal(DyeShader.Properties.Order(), m.Floats.Keys.Order());
    }

    [Fact]
    public void Depth_runs_along_the_view_so_a_sprite_off_to_the_side_is_not_taken_for_a_far_one()
    {
        using var h = new EngineTestHost();
        MapCamera();
        var mat = new Material("Sprites/Default");
        Flat("far-side", new Vector3(300f, 16f, 200f), mat); // higher: nearer the camera, but far off to the side
        Flat("below", new Vector3(0f, 8f, 0f), mat);
        var world = FrameBuilder.Build(1280, 720)[0];
        Assert.Equal(["below", "far-side"], world.Batches.Select(static b => b.Texture.Name));
    }

    [Fact]
    public void A_replacement_shader_draws_only_matching_renderers_with_its_own_material()
    {
        using var h = new EngineTestHost();
        var cam = MapCamera();
        Flat("ground", Vector3.Zero, new Material("Sprites/Default"));
        var tagged = new Material("Sprites/Default");
        tagged.SetOverrideTag(Shader.RenderTypeTag, "Opaque");
        Flat("hero", new Vector3(0f, 8f, 0f), tagged);
        Flat("dyed", new Vector3(0f, 16f, 0f), DyeShader.CreateMaterial(null));
        cam.SetReplacementShader(Shader.Find(Shader.ShadowName), Shader.RenderTypeTag);
        var world = FrameBuilder.Build(1280, 720)[0];
        Assert.Equal(["hero", "dyed"], world.Batches.Select(static b => b.Texture.Name));
        Assert.All(world.Batches, static b => Assert.Equal(Shader.ShadowName, b.Material!.shaderName));
        cam.ResetReplacementShader();
        Assert.Equal(3, FrameBuilder.Build(1280, 720)[0].Batches.Count);
    }

    [Fact]
    public void A_post_effect_draws_the_view_into_an_image_then_copies_it_through_the_material()
    {
        using var h = new EngineTestHost();
        var cam = MapCamera();
        Flat("hero", Vector3.Zero, null);
        var grey = new Material("UI/Grey");
        cam.postEffect = grey;
        var passes = FrameBuilder.Build(1280, 720);
        var view = passes[0];
        Assert.NotNull(view.Target);
        Assert.Equal((1280, 720), (view.Target!.width, view.Target.height));
        Assert.Equal("hero", Assert.Single(view.Batches).Texture.Name);
        var copy = passes[1];
        Assert.Null(copy.Target);
        Assert.Equal(2, copy.Batches.Sum(static b => b.VertexCount / 3));
        Assert.Same(view.Target, copy.Batches[0].Texture);
        Assert.Same(grey, copy.Batches[0].Material);
        var same = FrameBuilder.Build(1280, 720)[0].Target;
        Assert.Same(view.Target, same); // the intermediate image is kept between frames
    }
}
