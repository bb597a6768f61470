using System.Numerics;
using System.Text.Json.Nodes;
using Fernwork.Engine.Particles;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Tests.Lua.Listeners;

namespace Fernwork.Runtime.Tests.Lua.LuaHelper;

public sealed class LuaHelperTests
{
    [Theory]
    [InlineData("李", "王", -1)]
    [InlineData("王", "张", -1)]
    [InlineData("张", "李", 1)]
    [InlineData("张三", "张三", 0)]
    [InlineData("阿明", "白云", -1)]
    public void ComparePinyin_orders_Chinese_by_pinyin(string a, string b, int sign)
    {
        using var s = new ListenerScene();
        Assert.Equal(sign, Math.Sign(s.Eval<double>($"Game.LuaHelper.ComparePinyin('{a}', '{b}')")));
    }

    [Fact]
    public void A_texture_goes_to_jpeg_and_back_and_bytes_that_are_no_image_raise_a_script_error_naming_the_function()
    {
        using var s = new ListenerScene();
        var tex = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 16; x++)
                tex.SetPixel(x, y, y < 4 ? new Color32(250, 20, 20, 255) : new Color32(20, 20, 250, 255));
        s.Set("tex", tex);

        s.Run("jpeg = Game.LuaHelper.Texture2Bytes(tex, 90) back = Game.LuaHelper.Bytes2Texture(jpeg)");
        var back = s.Eval<Texture2D>("back");
        Assert.True(s.Eval<bool>("jpeg:byte(1) == 0xFF and jpeg:byte(2) == 0xD8")); // a JPEG start-of-image marker
        Assert.Equal((16, 8), (back.width, back.height));
        // Bottom rows red, top rows blue: the row order survives the round trip.
        Assert.InRange((int)back.GetPixel(8, 1).r, 200, 255);
        Assert.InRange((int)back.GetPixel(8, 6).b, 200, 255);
        Assert.True(s.Eval<double>("#Game.LuaHelper.Texture2Bytes(tex, 10)") < s.Eval<double>("#jpeg"));

        var error = Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.Bytes2Texture('not an image')")).LuaMessage;
        Assert.Contains("Game.LuaHelper.Bytes2Texture", error);

        // A picture that does not decode completely is an error saying why, never the last picture's pixels.
        foreach (var (script, reason) in new[]
        {
            ("jpeg:sub(1, 11)", "damaged JPEG picture"),
            ("jpeg:sub(1, math.floor(#jpeg / 2))", "JPEG picture"),
            ("''", "no bytes"),
            ("'GIF89a'", "GIF pictures are not supported"),
        })
        {
            error = Assert.Throws<LuaScriptException>(() => s.Run($"Game.LuaHelper.Bytes2Texture({script})")).LuaMessage;
            Assert.Contains("Game.LuaHelper.Bytes2Texture: the ", error);
            Assert.Contains(reason, error);
        }

        var saved = Fernwork.Engine.Rendering.Pictures.PictureDecoder.MaxPixels;
        try
        {
            Fernwork.Engine.Rendering.Pictures.PictureDecoder.MaxPixels = 100;
            error = Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.Bytes2Texture(jpeg)")).LuaMessage;
            Assert.Contains("picture too large: 16x8 pixels, at most 100", error);
        }
        finally
        {
            Fernwork.Engine.Rendering.Pictures.PictureDecoder.MaxPixels = saved;
        }
    }

    [Fact]
    public void Buffers_lists_and_option_data_convert_and_a_short_sprite_array_is_a_script_error()
    {
        using var s = new ListenerScene();
        Assert.True(s.Eval<bool>("Game.LuaHelper.Buffer2Bytes(Game.LuaHelper.Bytes2Buffer('a\\0b\\255')) == 'a\\0b\\255'"));
        var list = s.Eval<List<string>>("Game.LuaHelper.StringArrayToList({ 'x', 'y' })");
        Assert.Equal(["x", "y"], list);
        var sprite = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        s.Set("sprite", sprite);
        var options = s.Eval<List<Dropdown.OptionData>>("Game.LuaHelper.OptionDataArrayToList({ 'a', 'b' }, { sprite, sprite, sprite })");
        Assert.Equal(["a", "b"], options.Select(static o => o.text));
        Assert.All(options, o => Assert.Same(sprite, o.image));
        // What the two give is what a drop-down takes.
        s.Run("""
            local go = Engine.GameObject.New('dd'); go:AddComponent(Engine.RectTransform)
            dd = go:AddComponent(Engine.Dropdown)
            dd:AddOptions(Game.LuaHelper.StringArrayToList({ 'x', 'y' }))
            dd:AddOptions(Game.LuaHelper.OptionDataArrayToList({ 'z' }, { sprite }))
            """);
        Assert.Equal(["x", "y", "z"], s.Eval<Dropdown>("dd").options.Select(static o => o.text));

        var error = Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.OptionDataArrayToList({ 'a', 'b' }, { sprite })")).LuaMessage;
        Assert.Contains("Game.LuaHelper.OptionDataArrayToList", error);
    }

    [Fact]
    public void SetGrey_gives_every_graphic_below_the_grey_material_and_back_their_default_ones()
    {
        using var s = new ListenerScene();
        GameConst.AssetbundleMode = true;
        var grey = new Material("UI/Grey");
        var rm = new GameObject("rm").AddComponent<ResourceManager>();
        rm.m_PreloadAssets["persist/view/ui-grey.mat"] = grey;
        var root = s.Add<Image>("root", Vector2.Zero, new Vector2(100f, 100f));
        var custom = s.Add<Image>("custom", Vector2.Zero, new Vector2(10f, 10f), root.transform);
        custom.material = new Material("UI/Custom");
        var hidden = s.Add<Text>("hidden", Vector2.Zero, new Vector2(10f, 10f), root.transform);
        hidden.gameObject.SetActive(false);
        s.Set("root", root.gameObject);

        s.Run("Game.LuaHelper.SetGrey(root, true)");
        Assert.All(new Graphic[] { root, custom, hidden }, g => Assert.Same(grey, g.material));

        s.Run("Game.LuaHelper.SetGrey(root, false)");
        Assert.All(new Graphic[] { root, custom, hidden }, g => Assert.Same(g.defaultMaterial, g.material));
    }

    [Fact]
    public void Corners_config_folders_particles_and_copies()
    {
        using var s = new ListenerScene();
        var rect = s.Add<Image>("r", new Vector2(20f - 640f, 15f - 360f), new Vector2(20f, 20f));
        s.Set("rect", rect.rectTransform);
        Assert.Equal(new Vector4(10f, 5f, 30f, 25f), s.Eval<Vector4>("Game.LuaHelper.GetWorldCorners(rect)"));
        Assert.Equal(new Vector4(-10f, -10f, 10f, 10f), s.Eval<Vector4>("Game.LuaHelper.GetLocalCorners(rect)"));

        var gm = new GameObject("gm").AddComponent<GameManager>();
        gm.m_LocalConfigObject = new JsonObject { ["name"] = "demo", ["count"] = 3 };
        Assert.Equal("demo", s.Eval<string>("Game.LuaHelper.GetConfig('name')"));
        Assert.True(s.Eval<bool>("Game.LuaHelper.GetConfig('count') == nil"));
        Assert.Contains("Game.LuaHelper.GetConfig", Assert.Throws<LuaScriptException>(() => s.Run("Game.LuaHelper.GetConfig('absent')")).LuaMessage);

        var dir = Path.Combine(GameConst.UserPath, "clear");
        Directory.CreateDirectory(Path.Combine(dir, "a", "b"));
        File.WriteAllText(Path.Combine(dir, "f.txt"), "x");
        File.WriteAllText(Path.Combine(dir, "a", "b", "g.txt"), "y");
        s.Set("dir", dir);
        s.Run("Game.LuaHelper.ClearDir(dir) Game.LuaHelper.ClearDir(dir .. '/missing') Game.LuaHelper.ClearDir('')");
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        var fx = new GameObject("fx");
        var top = fx.AddComponent<ParticleSystem>();
        var inner = new GameObject("inner");
        inner.transform.SetParent(fx.transform, false);
        var child = inner.AddComponent<ParticleSystem>();
        var off = new GameObject("off");
        off.transform.SetParent(fx.transform, false);
        var sleeping = off.AddComponent<ParticleSystem>();
        off.SetActive(false);
        sleeping.Play();
        s.Set("fx", fx);
        s.Run("Game.LuaHelper.StopAllParticles(fx)");
        Assert.False(top.isEmitting || child.isEmitting);
        Assert.True(sleeping.isEmitting); // inactive below: left alone

        var parent = s.Add<Image>("parent", new Vector2(100f, 0f), new Vector2(50f, 50f));
        var original = s.Add<Image>("orig", new Vector2(5f, 6f), new Vector2(30f, 30f), parent.transform);
        original.gameObject.AddComponent<ObjectIndex>().m_List = [original.gameObject];
        s.Set("orig", original.gameObject);
        var copy = s.Eval<GameObject>("Game.LuaHelper.CopyUobj(orig)");
        Assert.NotSame(original.gameObject, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector2(5f, 6f), ((RectTransform)copy.transform).anchoredPosition);
        Assert.True(copy.activeSelf);
        Assert.Same(copy, copy.GetComponent<ObjectIndex>()!.m_List[0]); // references into the tree follow the copy
        Assert.Same(original.gameObject, original.GetComponent<ObjectIndex>()!.m_List[0]);
    }

    [Fact]
    public void Tostring_shows_the_names_scripts_know_never_a_dotnet_type_name()
    {
        using var s = new ListenerScene();
        Assert.Equal("Game.TimerInfo", s.Eval<string>("tostring(Game.TimerInfo.New('Hero', nil))"));
        Assert.Equal("hero (GameObject)", s.Eval<string>("tostring(Engine.GameObject.New('hero'))"));
    }

    [Fact]
    public void Clipboard_error_log_and_update_view_close()
    {
        using var s = new ListenerScene();
        s.Run("Game.LuaHelper.CopyToShear('copied 文字') Game.LuaHelper.PrintError('bad thing')");
        Assert.Equal("copied 文字", Fernwork.Engine.Platform.Clipboard.text);
        Assert.Contains(s.Host.Engine.Logs, static l => l.Text == "bad thing" && l.Type == LogType.Error);
        // Every engine object a script holds is counted.
        var before = s.Eval<double>("Game.LuaHelper.GetLuaMapCnt()");
        s.Run("held = { Engine.GameObject.New('held 1'), Engine.GameObject.New('held 2') }");
        Assert.Equal(before + 2, s.Eval<double>("Game.LuaHelper.GetLuaMapCnt()"));
        Assert.False(s.Eval<bool>("Game.LuaHelper.IsTestEditor()"));

        var view = new GameObject("UpdateView").AddComponent<UpdateView>();
        s.Run("Game.LuaHelper.CloseUpdateView() Game.LuaHelper.CloseUpdateView()");
        Assert.Null(UpdateView.Instance);
        s.Frame();
        Assert.False(view.gameObject.IsAlive);
    }
}
