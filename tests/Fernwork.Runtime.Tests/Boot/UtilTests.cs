using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class UtilTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void Md5_of_a_file_and_its_error()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        File.Delete(path);
        var e = Assert.Throws<InvalidOperationException>(() => Util.md5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains(Path.GetFileName(path), e.Message);
    }

    [Theory]
    [InlineData(new[] { "a", "b\\c", "d" }, "a/b/c/d")]
    [InlineData(new[] { "a", "/b" }, "/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    public void Path_combine(string[] parts, string expected) => Assert.Equal(expected, Util.PathCombine(parts));

    [Fact]
    public void Sign_url_sorts_keys_culture_aware_and_signs_values()
    {
        var args = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" };
        Assert.Equal("http://h/p?a=1&b=2&sig=" + Util.md5("12key"), Util.GetSignUrl("http://h/p", args, "key"));
        var mixed = new Dictionary<string, string> { ["B"] = "x", ["a"] = "y" };
        Assert.StartsWith("u?a=y&B=x&sig=", Util.GetSignUrl("u", mixed, "k"));
        Assert.Equal("u&sig=" + Util.md5("k"), Util.GetSignUrl("u", new Dictionary<string, string>(), "k"));
    }

    [Fact]
    public void Colour_hex_both_ways_and_short_text_error()
    {
        Assert.Equal("FFFFFFFF", Util.ColorToHex(Color.white));
        Assert.Equal("80000000", Util.ColorToHex(new Color(128 / 255f, 0, 0, 0)));
        var red = Util.HexToColor("FF000080");
        Assert.Equal((1f, 0f, 0f), (red.r, red.g, red.b));
        Assert.Equal(128 / 255f, red.a, 5);
        Assert.Throws<ArgumentException>(() => Util.HexToColor("FF0000"));
    }

    [Fact]
    public void Base64_round_trip_empty_and_malformed()
    {
        Assert.Equal("5Lit5paH", Util.EncodeBase64("中文"));
        Assert.Equal("中文", Util.DecodeBase64("5Lit5paH"));
        Assert.Equal("", Util.EncodeBase64(null));
        Assert.Equal("", Util.DecodeBase64(""));
        Assert.Throws<FormatException>(() => Util.DecodeBase64("not base64!"));
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("42", 42)]
    [InlineData(7L, 7)]
    public void Int_conversion(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData("2.125", 2.12f)]
    [InlineData(1, 1f)]
    public void Float_conversion_rounds_to_two_places(object value, float expected) => Assert.Equal(expected, Util.Float(value), 4);

    [Theory]
    [InlineData("srv_12_10086", "10086")]
    [InlineData("plain", "plain")]
    [InlineData("end_", "")]
    public void Uid_takes_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Mac_takes_the_greatest_address_and_falls_back_to_unknow()
    {
        Assert.Equal("F00000000001", Util.ComputeMac(() => new[] { "", "0242AC110002", "F00000000001" }));
        Assert.Equal("Unknow", Util.ComputeMac(() => Array.Empty<string>()));
        Assert.Equal("Unknow", Util.ComputeMac(() => throw new System.Net.NetworkInformation.NetworkInformationException()));
    }

    [Fact]
    public void Path2Www_keeps_packaged_paths_on_android_only()
    {
        using var host = new RuntimeTestHost(mobile: true);
        Assert.Equal("/pkg/a.bundle", Util.Path2Www("/pkg/a.bundle", true));
        Assert.Equal("file:///pkg/a.bundle", Util.Path2Www("/pkg/a.bundle", false));
        Application.isMobilePlatform = false;
        Assert.Equal("file:///pkg/a.bundle", Util.Path2Www("/pkg/a.bundle", true));
    }

    [Fact]
    public void Scene_lookups_are_cached_and_looked_up_again_after_destruction()
    {
        using var host = new RuntimeTestHost();
        Assert.Null(Util.MainCamera);
        var first = new GameObject("Main Camera").AddComponent<Camera>();
        Assert.Same(first, Util.MainCamera);
        EngineObject.DestroyImmediate(first.gameObject);
        var second = new GameObject("Main Camera").AddComponent<Camera>();
        Assert.Same(second, Util.MainCamera);
        var canvas = new GameObject("UIRoot").AddComponent<Canvas>();
        Assert.Same(canvas, Util.MainCanvas);
    }

    [Fact]
    public void Scene_helpers_child_peer_get_add_clear_and_layers()
    {
        using var host = new RuntimeTestHost();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var sib = new GameObject("sib");
        sib.transform.SetParent(root.transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(sib, Util.Peer(a, "sib"));
        Assert.Null(Util.Child((GameObject?)null, "a"));
        Assert.Same(b.transform, Util.Get<Transform>(root, "a/b"));
        Assert.Null(Util.Get<Camera>(root, "a/missing"));

        var cam1 = Util.Add<Camera>(b);
        var cam2 = Util.Add<Camera>(b);
        Assert.True(cam1 == null);
        Assert.Single(b.GetComponents<Camera>());
        Assert.Same(cam2, b.GetComponent<Camera>());

        b.layer = 5;
        Util.ChgAllLayer(root, 5, false);
        Assert.Equal((0, 5, 5, 5), (root.layer, a.layer, b.layer, sib.layer));
        Util.ChgAllLayer(root, 7, true);
        Assert.Equal((7, 7, 7, 7), (root.layer, a.layer, b.layer, sib.layer));

        Util.ClearChild(root.transform);
        host.Engine.Step();
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void Notice_versions_are_stored_and_flushed()
    {
        using var host = new RuntimeTestHost();
        Assert.Equal(4, Util.GetCacheNoticeVersion(Util.NoticeServerVersionKey, 4));
        Util.SaveCacheNoticeVersion(Util.NoticeServerVersionKey, 9);
        Assert.True(File.Exists(PersistentSettings.FilePath));
        Assert.Contains("rq5_NoticeServerVersionKey", File.ReadAllText(PersistentSettings.FilePath));
        Assert.Equal(9, Util.GetCacheNoticeVersion("rq5_NoticeServerVersionKey", 0));
    }

    [Theory]
    [InlineData(1, "rq5_test")]
    [InlineData(2, "rq5_test")]
    [InlineData(3, "rq5")]
    [InlineData(7, "rq5")]
    public void Update_server_folder_by_environment(int env, string folder)
    {
        GameConst.NET_ENV = env;
        Assert.Equal(folder, Util.CndName);
        GameConst.NET_ENV = 1;
    }
}
