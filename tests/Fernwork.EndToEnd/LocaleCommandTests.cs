namespace Fernwork.EndToEnd;

/// <summary>--locale and the "language" setting choose the runtime's language for an installed client.</summary>
public sealed class LocaleCommandTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(3);

    /// <summary>A client whose Init prints the language and one runtime text; the game's config.json says Chinese.</summary>
    private static string MakeApp(string? settingsLanguage)
    {
        var work = Path.Combine(Path.GetTempPath(), "fernwork-locale-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(work, "src");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        File.WriteAllText(Path.Combine(src, "content.json"), """{"bundles":[{"name":"lua","include":["Persist/Lua"],"permanent":true,"preload":true}]}""");
        File.WriteAllText(Path.Combine(src, "config.json"), """{"channel":"test","language":"zh-CN"}""");
        File.WriteAllText(Path.Combine(src, "version.json"), """{"enginever":1,"resver":1}""");
        File.WriteAllText(Path.Combine(src, "lua", "main.lua"),
            "function Init() print('language ' .. Game.Locale.Language .. ': ' .. Game.Locale.Text('screen.ok')) end\nfunction Main() end\nfunction Update() end\n");
        var built = Content.ContentBuilder.Build(src, Path.Combine(work, "out"));
        Assert.True(built.Success, string.Join("\n", built.Errors));
        // debugLog: a release run keeps only errors, and the script's print is information.
        var language = settingsLanguage is null ? "" : $",\"language\":\"{settingsLanguage}\"";
        File.WriteAllText(Path.Combine(built.AppFolder, "Fernwork_Data", "settings.json"), $"{{\"debugLog\":true{language}}}");
        return work;
    }

    [Theory]
    // --locale, settings.json "language" → what Init sees
    [InlineData(null, null, "language zh: 确定")]
    [InlineData("en", null, "language en: OK")]
    [InlineData("en-US", null, "language en: OK")]
    [InlineData(null, "en", "language en: OK")]
    [InlineData("zh", "en", "language zh: 确定")]
    public void The_language_reaches_the_scripts(string? locale, string? settings, string says)
    {
        var work = MakeApp(settings);
        try
        {
            var args = new List<string> { "run", "--app", Path.Combine(work, "out", "app"), "--headless", "--until-boot", "--frames", "1200" };
            if (locale is not null) args.AddRange(["--locale", locale]);
            var r = FernworkCli.Run(s_Timeout, [.. args]);
            Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
            Assert.Contains(says, r.StdOut);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void A_locale_that_is_no_language_name_is_a_usage_error()
    {
        var r = FernworkCli.Run(s_Timeout, "run", "--app", Path.GetTempPath(), "--headless", "--locale", "en/../x");
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--locale: \"en/../x\" is not a language name", r.StdErr);
    }
}
