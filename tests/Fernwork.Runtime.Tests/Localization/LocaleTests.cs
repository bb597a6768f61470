using System.Reflection;
using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Localization;

namespace Fernwork.Runtime.Tests.Localization;

public sealed class LocaleTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly List<string> _log = [];

    public LocaleTests()
    {
        Locale.Reset();
        Log.MessageReceived += Collect;
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Locale.Reset();
        Locale.CommandLine = null;
        _host.Dispose();
    }

    private void Collect(string condition, string stackTrace, LogType type)
    {
        // Warnings and errors only: a switch says so in an information line.
        if (type != LogType.Log && condition.StartsWith("LOCALE:", StringComparison.Ordinal)) _log.Add(condition);
    }

    // The Chinese texts players have always seen, byte for byte: the default language must not change one.
    public static TheoryData<string, string> ChineseTexts() => new()
    {
        { RuntimeText.Initialising, "初始化中" },
        { RuntimeText.Done, "完成" },
        { RuntimeText.PreloadFailed, "预加载资源失败，请手动清理目录后重试" },
        { RuntimeText.FetchingConfig, "正在获取游戏配置" },
        { RuntimeText.ConfigFailed, "获取游戏配置失败" },
        { RuntimeText.ConfigRetry, "获取游戏配置失败，正在重试" },
        { RuntimeText.ConfigNoUpdateUrl, "游戏配置缺少更新地址，请检查配置服务器" },
        { RuntimeText.FetchingRemoteVersion, "正在获取远程版本信息" },
        { RuntimeText.RemoteVersionFailed, "获取远程版本信息失败" },
        { RuntimeText.RemoteVersionRetry, "获取远程版本信息失败，正在重试" },
        { RuntimeText.FetchingUpdateScript, "正在获取更新脚本" },
        { RuntimeText.UpdateScriptFailed, "获取更新脚本失败" },
        { RuntimeText.WritingVersion, "正在写入版本信息" },
        { RuntimeText.WriteVersionFailed, "写入版本信息失败，请手动清理目录后重试" },
        { RuntimeText.RebuildingFolder, "正在重建本地目录" },
        { RuntimeText.RebuildFailed, "重建本地目录失败，请手动清理目录后重试" },
        { RuntimeText.VersionBroken, "版本信息异常，请清理目录后重新运行" },
        { RuntimeText.VersionCommitFailed, "版本写入失败，请手动清理目录后重试" },
        { RuntimeText.DownloadCheckNetwork, "下载补丁，请检查网络后重试" },
        { RuntimeText.DownloadFailed, "补丁下载失败，请手动清理目录后重试" },
        { RuntimeText.LocalInfoFailed, "获取本地更新信息失败，请修复客户端后重启" },
        { RuntimeText.RemoteInfoFailed, "获取远程更新信息失败，请检查网络环境" },
        { RuntimeText.VersionTooOld, "版本过低，请重新下载新版本" },
        { RuntimeText.DiskFull, "磁盘空间不足，请清理空间后重试" },
        { RuntimeText.InitialisingResources, "正在初始化资源" },
        { RuntimeText.EnvironmentInternal, "内网测试" },
        { RuntimeText.EnvironmentExternal, "外网测试" },
        { RuntimeText.RepairTitle, "客户端修复" },
        { RuntimeText.RepairQuestion, "使用该功能将会#R删除#n您最近下载的资源并重新更新，是否执行？" },
        { RuntimeText.Ok, "确定" },
        { RuntimeText.Cancel, "取消" },
        { RuntimeText.RepairButton, "修复客户端" },
        { RuntimeText.DownloadButton, "前往下载" },
        { RuntimeText.PictureFilter, "图片" },
    };

    [Theory]
    [MemberData(nameof(ChineseTexts))]
    public void The_default_language_gives_the_Chinese_texts_byte_for_byte(string key, string expected)
    {
        Locale.ChooseAtStart(null, null, null);
        Assert.Equal("zh", Locale.Language);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(Locale.Text(key)));
    }

    [Fact]
    public void Texts_with_places_fill_them_as_before()
    {
        Assert.Equal("当前版本：1.2.30 ", Locale.Format(RuntimeText.CurrentVersion, 2, 30));
        Assert.Equal("\n最新版本：1.2.31 ", Locale.Format(RuntimeText.NewestVersion, 2, 31));
        Assert.Equal("重建本地目录失败，正在重试2", Locale.Format(RuntimeText.RebuildRetry, 2));
        Assert.Equal("补丁包大小： 1,234.5M， 下载速度： 321KB/s", Locale.Format(RuntimeText.DownloadProgress, 1234.5, 321));
        Assert.Equal("正在预加载资源3/7", Locale.Format(RuntimeText.Preloading, 3, 7));
        Assert.Equal("内网测试", UpdateView.EnvironmentLabel(1));
        Assert.Equal("图片", Fernwork.Runtime.Media.DesktopPicturePicker.FilterName);
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_runtime_text_has_a_Chinese_and_an_English_entry()
    {
        var keys = typeof(RuntimeText).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.True(keys.Length > 40, $"only {keys.Length} keys found");
        Assert.Equal(keys.Length, keys.Distinct().Count());
        foreach (var language in new[] { "en", "zh" })
        {
            Assert.True(Locale.TrySetLanguage(language, false, out _));
            foreach (var key in keys) Assert.NotEqual(key, Locale.Text(key));
        }
        Assert.Empty(_log);
        // The places of the English patterns match the Chinese ones.
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.Equal("Version: 1.2.30 \nLatest: 1.2.31 ", Locale.Format(RuntimeText.CurrentVersion, 2, 30) + Locale.Format(RuntimeText.NewestVersion, 2, 31));
    }

    [Theory]
    [InlineData("zh", "zh")]
    [InlineData("zh-CN", "zh-cn")]
    [InlineData("en_US.UTF-8", "en-us")]
    [InlineData("de_DE@euro", "de-de")]
    [InlineData("  EN  ", "en")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("en/../../x", null)]
    [InlineData("日本語", null)]
    [InlineData("-", null)]
    public void Language_names_in_one_form(string? text, string? expected) => Assert.Equal(expected, LanguageCode.Normalise(text));

    [Theory]
    // command line, saved choice, settings.json, config.json, system → chosen
    [InlineData(null, null, null, null, "en_US.UTF-8", "zh")]          // nothing named: Chinese, whatever the system says
    [InlineData(null, null, null, "zh-CN", "en_US.UTF-8", "zh")]
    [InlineData(null, null, null, "en", null, "en")]
    [InlineData(null, null, null, "system", "en_US.UTF-8", "en")]
    [InlineData(null, null, null, "system", "C", "zh")]
    [InlineData(null, null, null, "system", "ja_JP.UTF-8", "zh")]        // no Japanese texts: Chinese, with a line
    [InlineData(null, null, "en", "zh-CN", null, "en")]                 // the installation's setting over the game's
    [InlineData(null, "zh", "en", "en", null, "zh")]                    // the player's choice over both
    [InlineData("en", "zh", "zh", "zh", null, "en")]                    // --locale over everything
    [InlineData("xx", null, null, "en", null, "en")]                    // unknown: skipped with a line
    [InlineData(null, "fr", null, null, null, "zh")]
    public void The_language_at_start(string? commandLine, string? saved, string? deployment, string? config, string? system, string expected)
    {
        if (saved is not null) PersistentSettings.SetString(Locale.SettingKey, saved);
        Locale.ChooseAtStart(commandLine, deployment, config, system is null ? null : LanguageCode.Normalise(system));
        Assert.Equal(expected, Locale.Language);
        var warned = _log.Any(l => l.Contains("which has no texts", StringComparison.Ordinal));
        Assert.Equal(commandLine == "xx" || saved == "fr" || system == "ja_JP.UTF-8", warned);
    }

    [Fact]
    public void A_switch_from_a_script_is_remembered_for_the_next_start_only_when_asked()
    {
        Assert.True(Locale.TrySetLanguage("en", remember: false, out _));
        Locale.ChooseAtStart(null, null, null);
        Assert.Equal("zh", Locale.Language);

        Assert.True(Locale.TrySetLanguage("en-GB", remember: true, out var error), error);
        Assert.Equal("en", Locale.Language);
        Assert.Contains("\"Fernwork_Language\": \"en\"", File.ReadAllText(PersistentSettings.FilePath).Replace("\":\"", "\": \""));
        Locale.ChooseAtStart(null, null, "zh-CN");
        Assert.Equal("en", Locale.Language);

        Assert.False(Locale.TrySetLanguage("xx", remember: true, out error));
        Assert.Contains("no texts for the language \"xx\" (known: en, zh)", error);
        Assert.Equal("en", Locale.Language);
        Assert.Equal("en", PersistentSettings.GetString(Locale.SettingKey));
    }

    [Fact]
    public void Missing_keys_fall_back_to_Chinese_with_one_log_line_each()
    {
        Locale.AddTexts("zh", new Dictionary<string, string> { ["game.only_zh"] = "只有中文" }, "test");
        Locale.AddTexts("en", new Dictionary<string, string> { [RuntimeText.Ok] = "Okay" }, "test");
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.Equal("Okay", Locale.Text(RuntimeText.Ok));                 // the game's entry over the built-in one
        Assert.Equal("Cancel", Locale.Text(RuntimeText.Cancel));           // the built-in one where the game has none
        for (var i = 0; i < 3; i++) Assert.Equal("只有中文", Locale.Text("game.only_zh"));
        for (var i = 0; i < 3; i++) Assert.Equal("game.nowhere", Locale.Text("game.nowhere"));
        Assert.Equal(
            ["LOCALE: no text \"game.only_zh\" in \"en\"; showing the \"zh\" text", "LOCALE: no text \"game.nowhere\" in any language table; showing the key"],
            _log);
    }

    [Fact]
    public void A_broken_pattern_in_a_game_table_shows_unfilled_with_one_line()
    {
        Locale.AddTexts("en", new Dictionary<string, string> { [RuntimeText.Preloading] = "Loading {0}/{1" }, "test");
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.Equal("Loading {0}/{1", Locale.Format(RuntimeText.Preloading, 1, 2));
        Assert.Equal("Loading {0}/{1", Locale.Format(RuntimeText.Preloading, 1, 2));
        Assert.Single(_log);
    }

    [Fact]
    public void Missing_key_lines_stay_bounded()
    {
        for (var i = 0; i < 5_000; i++) Locale.Text("missing." + i);
        Assert.Equal(1_000, _log.Count);
    }

    [Fact]
    public void A_changed_language_relabels_shown_texts()
    {
        var go = new GameObject("Label");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Engine.UI.Text>();
        var label = go.AddComponent<LocaleText>();
        label.m_Key = RuntimeText.RepairButton;
        label.Refresh();
        Assert.Equal("修复客户端", text.text);
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.Equal("Repair", text.text);
        go.SetActive(false);
        Assert.True(Locale.TrySetLanguage("zh", false, out _));
        Assert.Equal("Repair", text.text);      // inactive: left alone until shown
        go.SetActive(true);
        Assert.Equal("修复客户端", text.text);
        EngineObject.DestroyImmediate(go);
        Assert.True(Locale.TrySetLanguage("en", false, out _));
    }

    public static TheoryData<string, string> BrokenTables() => new()
    {
        { "[]", "must be a JSON object" },
        { "{\"a\": 1}", "the value of \"a\" must be a text, not number" },
        { "{\"a\": {\"b\": \"c\"}}", "the value of \"a\" must be a text, not object" },
        { "{\"a\": \"x\", \"a\": \"y\"}", "the key \"a\" is given twice" },
        { "{\"a\": \"x\",}", "" },
        { "{\"a\": ", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_refused_whole_with_one_line(string json, string says)
    {
        Locale.AddTexts("en", new Dictionary<string, string> { ["kept"] = "kept" }, "test");
        Assert.False(LocaleTables.Add("en", json, "Update/Locale/en.json"));
        var line = Assert.Single(_log);
        Assert.Contains("Update/Locale/en.json", line);
        Assert.Contains(says, line);
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.Equal("kept", Locale.Text("kept"));
        Assert.False(Locale.Has("a"));
    }

    [Fact]
    public void Oversized_input_is_refused_and_adds_nothing()
    {
        var big = Enumerable.Range(0, Locale.MaxEntries + 1).ToDictionary(i => "k" + i, i => "v");
        Assert.Throws<ArgumentException>(() => Locale.AddTexts("en", big, "test"));
        Assert.Throws<ArgumentException>(() => Locale.AddTexts("en", new Dictionary<string, string> { ["k"] = new string('x', Locale.MaxTextLength + 1) }, "test"));
        Assert.Throws<ArgumentException>(() => Locale.AddTexts("en", new Dictionary<string, string> { [""] = "x" }, "test"));
        Assert.Throws<ArgumentException>(() => Locale.AddTexts("../x", new Dictionary<string, string> { ["k"] = "x" }, "test"));
        Assert.True(Locale.TrySetLanguage("en", false, out _));
        Assert.False(Locale.Has("k0"));
        Assert.Equal(["en", "zh"], Locale.Languages);
    }
}
