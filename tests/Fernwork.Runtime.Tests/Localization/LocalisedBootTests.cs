using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Localization;
using Fernwork.Runtime.Tests.Boot;

namespace Fernwork.Runtime.Tests.Localization;

/// <summary>The update screen in the language the settings choose, with the demo's own tables read from its update bundle.</summary>
public sealed class LocalisedBootTests : IDisposable
{
    public LocalisedBootTests() => Locale.Reset();

    public void Dispose()
    {
        Locale.Reset();
        Locale.CommandLine = null;
    }

    [Theory]
    // config.json "language", settings.json "language", --locale → the screen's language
    [InlineData(null, null, null, "zh")]
    [InlineData("en", null, null, "en")]
    [InlineData("zh-CN", "en", null, "en")]
    [InlineData("en", null, "zh", "zh")]
    public async Task The_update_screen_speaks_the_chosen_language(string? config, string? settings, string? commandLine, string language)
    {
        await using var f = new BootFixture();
        var configJson = config is null ? """{"channel":"test"}""" : $$"""{"channel":"test","language":"{{config}}"}""";
        File.WriteAllText(Application.streamingAssetsPath + "/config.json", configJson);
        if (settings is not null) f.WriteSettingsText(f.SettingsWith($",\"language\":\"{settings}\""));
        Locale.CommandLine = commandLine;
        f.Publish(2, new() { ["assetbundles/x"] = "x" });
        Assert.True(f.Boot());
        var view = UpdateView.Instance!;
        Assert.Equal(language, Locale.Language);
        var english = language == "en";
        Assert.Equal(english ? "Done" : "完成", view.TipText);
        Assert.Equal(english ? "Version: 1.1.1 \nLatest: 1.1.2 " : "当前版本：1.1.1 \n最新版本：1.1.2 ", view.m_VersionText!.text);
        Assert.Equal(english ? "Internal test" : "内网测试", view.m_DebugText!.text);
        // The template's fixed labels and the demo's own tables from its update bundle.
        var labels = view.gameObject.GetComponentsInChildren<LocaleText>(includeInactive: true);
        var repair = Assert.Single(labels, l => l.m_Key == RuntimeText.RepairButton);
        Assert.Equal(english ? "Repair" : "修复客户端", repair.GetComponent<Text>()!.text);
        Assert.Equal(english ? "Send" : "发送", Locale.Text("demo.chat.send"));
        Assert.Contains("en", Locale.Languages);

        // The demo hid the screen when it started; switched while hidden, the labels follow when shown, and at once while shown.
        Assert.True(Locale.TrySetLanguage(english ? "zh" : "en", remember: false, out _));
        view.gameObject.SetActive(true);
        Assert.Equal(english ? "修复客户端" : "Repair", repair.GetComponent<Text>()!.text);
        Assert.True(Locale.TrySetLanguage(language, remember: false, out _));
        Assert.Equal(english ? "Repair" : "修复客户端", repair.GetComponent<Text>()!.text);
    }
}
