using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;

namespace Fernwork.Content.Tests;

public class ContentBuilderTests
{
    [Fact]
    public void TheSameSourceGivesByteIdenticalOutput()
    {
        using var f = new ContentFixture();
        f.Bundle("b").Bundle("a", ["b"]);
        Assert.True(f.Build().Success);
        var first = Snapshot(f.Output);
        Directory.Delete(f.Output, recursive: true);
        Assert.True(f.Build().Success);
        Assert.Equal(first, Snapshot(f.Output));
    }

    [Fact]
    public void TheOutputHoldsTheClientFolderAndTheReleaseTree()
    {
        using var f = new ContentFixture();
        f.Bundle("b");
        var result = f.Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var package = Path.Combine(f.Output, "app", "Fernwork_Data", "package");
        var files = JsonNode.Parse(File.ReadAllText(Path.Combine(package, "data", "files.json")))!["bundleList"]!.AsArray();
        Assert.Contains(files, e => (string)e!["name"]! == "assetbundles/assetbundles");
        foreach (var entry in files)
        {
            var name = (string)entry!["name"]!;
            Assert.StartsWith("assetbundles/", name);
            var bytes = File.ReadAllBytes(Path.Combine(package, "data", name));
            Assert.Equal(bytes.LongLength, (long)entry["size"]!);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), (string)entry["md5"]!);
            foreach (var folder in new[] { "rq5_test", "rq5" })
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(f.Output, "server", folder, "android", name)));
        }
        var version = File.ReadAllText(Path.Combine(f.Source, "version.json"));
        Assert.Equal(version, File.ReadAllText(Path.Combine(package, "data", "version.json")));
        Assert.Equal(version, File.ReadAllText(Path.Combine(f.Output, "app", "Fernwork_Data", "version.json")));
        Assert.True(File.Exists(Path.Combine(package, "config.json")));
        Assert.True(File.Exists(Path.Combine(f.Output, "server", "rq5", "android", "files_7.json")));
        Assert.True(File.Exists(Path.Combine(f.Output, "server", "rq5_test", "android", "onlineupdate.txt")));
    }

    [Theory]
    [InlineData("duplicate", "assets/Persist/Lua/UI/Login.bytes", "duplicate asset path \"Persist/Lua/UI/Login.bytes\"")]
    [InlineData("outside", "assets/B/a/escape.txt", "is not below the content root")]
    [InlineData("missing", "assets/B/a/bad.tpl", "refers to the missing asset \"B/none/p.png\"")]
    [InlineData("unknown", "assets/B/a/odd.tpl", "unknown component type \"Nope\"")]
    [InlineData("clip", "assets/B/a/walk.anim", "unknown property \"size.q\"")]
    [InlineData("navmesh", "assets/B/a/map.navmesh", "not a navigation file")]
    [InlineData("picture", "assets/B/a/bad.png", "not a PNG, JPEG or WebP picture")]
    [InlineData("config", "config.json", "not a JSON object")]
    [InlineData("config-twice", "config.json", "names a key twice")]
    [InlineData("version", "version.json", "$.resver")]
    public void BadSourcesAreRejectedWithOneLineNamingTheFile(string fault, string file, string expected)
    {
        using var f = new ContentFixture();
        f.Bundle("a");
        switch (fault)
        {
            case "duplicate": f.WriteFile("assets/Persist/Lua/UI/Login.bytes", "x"); break;
            case "outside":
                File.WriteAllText(Path.Combine(f.Root, "secret.txt"), "s");
                File.CreateSymbolicLink(Path.Combine(f.Source, "assets", "B", "a", "escape.txt"), Path.Combine(f.Root, "secret.txt"));
                break;
            case "missing": f.WriteFile(file, """{ "name": "x", "components": [ { "type": "SpriteIndex", "fields": { "m_List": [ { "asset": "B/none/p.png" } ] } } ] }"""); break;
            case "unknown": f.WriteFile(file, """{ "name": "x", "components": [ { "type": "Nope" } ] }"""); break;
            case "clip": f.WriteFile(file, """{ "curves": [ { "property": "size.q", "keys": [[0, 1]] } ] }"""); break;
            case "navmesh": f.WriteFile(file, "not navigation data at all, only some words"); break;
            case "picture": f.WriteFile(file, "words, not pixels"); break;
            case "config": f.WriteFile(file, "[1]"); break;
            case "config-twice": f.WriteFile(file, "{\"channel\":\"a\",\"channel\":\"b\"}"); break;
            case "version": f.WriteFile(file, "{\"resver\":\"one\"}"); break;
        }
        var result = f.Build();
        var error = Assert.Single(result.Errors);
        Assert.Contains(Path.Combine(f.Source, file), error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void EveryErrorOfARunIsReportedTogetherAtFileLineColumnCountedFromOne()
    {
        using var f = new ContentFixture();
        f.WriteSettings();
        f.WriteFile("content.json", "{\n  \"winSize\": 2,\n  \"bundles\": [ 1, ]\n}");
        f.WriteFile("config.json", "{\n  \"channel\": \"测试\" x\n}");
        f.WriteFile("lua/bad.lua", "local a = 1\nlocal b = 1 +* 2\n");
        f.WriteFile("lua/twice.lua", "local a = 1\n  local b = = 2\n");
        f.WriteFile("lua/open.lua", "function f(\n");
        var result = ContentBuilder.Build(f.Source, f.Output);
        var errors = result.Errors;
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(f.Source, "content.json") + ":3:17: ", StringComparison.Ordinal));
        // The column counts characters, not the parser's UTF-8 bytes.
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(f.Source, "config.json") + ":2:19: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e == Path.Combine(f.Source, "lua/bad.lua") + ":2:14: unexpected symbol near '*'");
        Assert.Contains(errors, e => e == Path.Combine(f.Source, "lua/twice.lua") + ":2:3: unexpected symbol near '='");
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(f.Source, "lua/open.lua") + ":2:1: ", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.DoesNotContain("LineNumber", e));
    }

    [Fact]
    public void EveryJsonFileTheBuildReadsIsNamedAtFileLineColumnWhenBroken()
    {
        using var f = new ContentFixture();
        f.Bundle("a");
        f.WriteSettings();
        // Each file breaks on its second line, after a two-character (six-byte) Chinese value, so the column counts characters.
        const string broken = "{\n  \"名字\": \"中文\" x\n}";
        foreach (var file in new[] { "assets/B/a/broken.tpl", "assets/B/a/broken.sprite", "assets/B/a/broken.mat", "assets/B/a/broken.anim", "assets/B/a/Update/Locale/en.json" })
            f.WriteFile(file, broken);
        f.WriteFile("assets/Update/Locale/en.json", broken);
        f.WriteFile("assets/Update/Locale/fr.json", "{\n  \"key\": 5\n}");
        var settings = File.ReadAllText(Path.Combine(f.Source, "content.json")).Replace("\"bundles\":[", "\"bundles\":[{\"name\":\"loc\",\"include\":[\"Update/Locale\"]},", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(f.Source, "content.json"), settings);
        f.WriteFile("maps/M1/map.json", broken);
        f.WriteFile("maps/T1/T1.tmj", broken);
        f.WriteFile("maps/T2/T2.tmx", """
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" orientation="orthogonal" renderorder="right-down" width="2" height="2" tilewidth="8" tileheight="8" infinite="0">
             <tileset firstgid="1" source="ts.tsj"/>
             <layer id="1" name="Ground" width="2" height="2"><data encoding="csv">1,1,1,1</data></layer>
            </map>
            """);
        f.WriteFile("maps/T2/ts.tsj", broken);
        var result = ContentBuilder.Build(f.Source, f.Output);
        var errors = result.Errors;
        foreach (var file in new[] { "assets/B/a/broken.tpl", "assets/B/a/broken.sprite", "assets/B/a/broken.mat", "assets/B/a/broken.anim", "assets/Update/Locale/en.json", "maps/T1/T1.tmj", "maps/T2/ts.tsj" })
        {
            var place = Path.Combine(f.Source, file) + ":2:14: ";
            Assert.True(errors.Any(e => e.StartsWith(place, StringComparison.Ordinal)), $"no error at {place} in\n{string.Join("\n", errors)}");
        }
        // The map description stops at its first unknown field, on the same line.
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(f.Source, "maps/M1/map.json") + ":2:", StringComparison.Ordinal));
        // A table that is JSON but not key → text fails too; a text asset elsewhere named like one is not a table.
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(f.Source, "assets/Update/Locale/fr.json") + ": ", StringComparison.Ordinal) && e.Contains("the value of \"key\" must be a text", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("B/a/Update/Locale", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.DoesNotContain("LineNumber", e));
    }

    [Fact]
    public void PicturesGoInByTheirPixelsSoNewFileDatesGiveTheSameBundle()
    {
        byte[] Build(string date)
        {
            using var f = new ContentFixture();
            f.Bundle("a");
            f.WriteBytes("assets/B/a/art.png", WithChunks(ContentFixture.Png(), ("tIME", [7, 234, 1, 4, (byte)date.Length, 0, 0]), ("tEXt", System.Text.Encoding.ASCII.GetBytes("date:modify\0" + date))));
            var result = f.Build();
            Assert.True(result.Success, string.Join("\n", result.Errors));
            return File.ReadAllBytes(f.BundleFile("a"));
        }
        Assert.Equal(Build("2027-01-04T10:00:00"), Build("2027-01-04T18:30:00+08:00"));
    }

    /// <summary>A PNG with extra chunks placed after its header chunk, each with its CRC.</summary>
    private static byte[] WithChunks(byte[] png, params (string Type, byte[] Data)[] chunks)
    {
        var headerEnd = 8 + 12 + 13;
        var ms = new MemoryStream();
        ms.Write(png, 0, headerEnd);
        foreach (var (type, data) in chunks)
        {
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
            ms.Write(len);
            ms.Write(body);
            ms.Write(crc);
        }
        ms.Write(png, headerEnd, png.Length - headerEnd);
        return ms.ToArray();
    }

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void TheDemoContentBuildsAndBoots()
    {
        var demo = FindDemo();
        using var f = new ContentFixture();
        var result = ContentBuilder.Build(demo, f.Output);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var rm = f.Start();
        Assert.True(rm.m_Init, rm.m_FailedMsg);
        var main = Assert.IsType<TextAsset>(rm.GetPreload("Persist/Lua/main.bytes", null));
        Assert.Contains("function Update()", main.text);
        Assert.Equal(4, rm.GetEmojitInfo("#01")!.m_Sprites.Length);
        Assert.All(rm.GetEmojitInfo("#02")!.m_Sprites, s => Assert.NotNull(s));
        Assert.NotNull(rm.GetColorInfo2("#W"));
        Assert.Equal("EmojiAni", rm.m_AniPrefab!.Instantiate().Name);
        // The source's sounds travel with the client, where the sound manager looks for them.
        var sounds = Path.Combine(f.Output, "app", Engine.Platform.Application.DataFolderName, Engine.Platform.Application.PackageFolderName, "Sounds");
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo, "sounds", "click.wav")), File.ReadAllBytes(Path.Combine(sounds, "click.wav")));
        Assert.True(File.Exists(Path.Combine(sounds, "music.wav")));
    }

    private static string FindDemo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, ContentSettings.FileName))) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above the test folder");
    }

    private static SortedDictionary<string, string> Snapshot(string root) => new(
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(root, p), p => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))),
        StringComparer.Ordinal);
}
