using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Content.Tests;

/// <summary>What a content folder must hold, and the update screen and emoji configuration it gets when it brings none.</summary>
public class ContentRequirementsTests
{
    [Fact]
    public void An_empty_folder_is_told_every_missing_piece_one_line_each()
    {
        using var f = new ContentFixture();
        foreach (var entry in Directory.EnumerateFileSystemEntries(f.Source))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
        var result = ContentBuilder.Build(f.Source, f.Output);
        Assert.False(result.Success);
        Assert.Equal(4, result.Errors.Count);
        foreach (var (file, what) in new[] { ("content.json", "bundles"), ("version.json", "version record"), ("config.json", "JSON object"), ("lua/main.lua", "Init, Main and Update") })
        {
            var line = Assert.Single(result.Errors, e => e.StartsWith(Path.Combine(f.Source, file) + ": missing: ", StringComparison.Ordinal));
            Assert.Contains(what, line);
            Assert.DoesNotContain('\n', line);
        }
    }

    [Theory]
    [InlineData("no-main", "lua/main.lua: missing: the entry script")]
    [InlineData("scripts-not-preloaded", "the bundle \"lua\" holds scripts but is not preloaded")]
    [InlineData("no-script-bundle", "no bundle includes the scripts (Persist/Lua)")]
    [InlineData("update-without-view", "the bundle \"update\" has no UpdateView.tpl")]
    [InlineData("emoji-elsewhere", "must be in the bundle \"persist_emoji\"")]
    public void A_folder_missing_what_the_boot_needs_is_told_in_one_line(string fault, string expected)
    {
        using var f = new ContentFixture();
        f.WriteSettings();
        var settings = File.ReadAllText(Path.Combine(f.Source, "content.json"));
        switch (fault)
        {
            case "no-main": File.Delete(Path.Combine(f.Source, "lua", "main.lua")); break;
            case "scripts-not-preloaded": settings = settings.Replace("\"permanent\":true,\"preload\":true", "\"permanent\":true,\"preload\":false"); break;
            case "no-script-bundle": settings = settings.Replace("\"Persist/Lua\"", "\"Other\""); break;
            case "update-without-view":
                f.WriteFile("assets/Update/bg.txt", "no screen here");
                settings = settings.Replace("]}", ",{\"name\":\"update\",\"include\":[\"Update\"]}]}");
                break;
            case "emoji-elsewhere": settings = settings.Replace("\"persist_emoji\"", "\"emoji\""); break;
        }
        File.WriteAllText(Path.Combine(f.Source, "content.json"), settings);
        var result = ContentBuilder.Build(f.Source, f.Output);
        var error = Assert.Single(result.Errors);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_game_without_an_update_screen_or_emoji_gets_the_runtimes_own_and_boots_its_resources()
    {
        using var f = new ContentFixture();
        Directory.Delete(Path.Combine(f.Source, "assets", "Persist", "Emoji"), true);
        f.WriteFile("content.json", """{"bundles":[{"name":"lua","include":["Persist/Lua"],"permanent":true,"preload":true}]}""");
        var result = ContentBuilder.Build(f.Source, f.Output);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        using (var update = BundleFile.Open(f.BundleFile("update")))
            Assert.Contains(update.Entries, e => e.Name.EndsWith("update/updateview.tpl", StringComparison.Ordinal));
        using (var emoji = BundleFile.Open(f.BundleFile("persist_emoji")))
            Assert.Contains(emoji.Entries, e => e.Name.EndsWith("persist/emoji/emojidata.tpl", StringComparison.Ordinal));
        var rm = f.Start();
        Assert.True(rm.m_Init, rm.m_FailedMsg);
        Assert.Contains("persist_emoji", rm.m_AbPreloadList);
        Assert.NotNull(rm.GetColorInfo1("#R"));
    }

    [Fact]
    public void A_game_that_brings_its_own_update_screen_keeps_it()
    {
        var demo = Path.Combine(FindRoot(), "content", "demo");
        using var f = new ContentFixture();
        Assert.True(ContentBuilder.Build(demo, f.Output).Success);
        using var update = BundleFile.Open(f.BundleFile("update"));
        var view = Assert.Single(update.Entries, e => e.Name.EndsWith("updateview.tpl", StringComparison.Ordinal));
        Assert.Contains("a small 2.5D world", System.Text.Encoding.UTF8.GetString(update.ReadBytes(view)));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) return dir.FullName;
        throw new InvalidOperationException("no repository root");
    }
}
