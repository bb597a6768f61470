using System.Text.Json;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class JsonRecordTests
{
    [Fact]
    public void Typed_parse_ignores_unknown_keys_and_zeroes_absent_ones()
    {
        var v = JsonRecordIO.Parse<JsonVersion>("""{"resver":5,"notice":3,"update_list":[{"content":"新版本","env":2}]}""");
        Assert.Equal((0, 5, 0), (v.enginever, v.resver, v.cheatrate));
        Assert.Equal("", v.filesName);
        Assert.Empty(v.http_list);
        Assert.Equal(("新版本", "", 2), (v.update_list[0].content, v.update_list[0].channel, v.update_list[0].env));

        var f = JsonRecordIO.Parse<JsonFileInfo>("""{"bundleList":[{"name":"assetbundles/a","md5":"x"}]}""");
        Assert.Equal(0, f.bundleList[0].size);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"resver\":")]
    public void Invalid_json_is_an_error_for_the_caller(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecordIO.Parse<JsonVersion>(text));

    [Fact]
    public void Merged_version_keeps_server_keys_and_order_and_appends_absent_ones()
    {
        var server = """{"limitver":2,"resver":9,"notice":3,"http_list":[],"x":{"y":[1,"二"]}}""";
        var (text, record) = JsonRecordIO.MergeVersion(server, enginever: 4, resver: 9);
        Assert.Equal("""{"limitver":2,"resver":9,"notice":3,"http_list":[],"x":{"y":[1,"二"]},"enginever":4}""", text);
        Assert.Equal((2, 4, 9), (record.limitver, record.enginever, record.resver));

        var (kept, _) = JsonRecordIO.MergeVersion("""{"enginever":1,"resver":3}""", 7, 2);
        Assert.Equal("""{"enginever":7,"resver":2}""", kept);
    }

    [Fact]
    public void File_list_is_written_compact_in_key_order_without_bom()
    {
        var list = new JsonFileInfo { bundleList = { new JsonBundleInfo { md5 = "m", size = 12, name = "assetbundles/地图" } } };
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "files.json");
        JsonRecordIO.WriteText(path, JsonRecordIO.ToJson(list));
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("""{"bundleList":[{"name":"assetbundles/地图","size":12,"md5":"m"}]}""", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
