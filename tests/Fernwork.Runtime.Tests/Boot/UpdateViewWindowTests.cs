using Fernwork.Tests.Shared;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Tests.UI;
using Xunit.Abstractions;

namespace Fernwork.Runtime.Tests.Boot;

/// <summary>The packaged update screen drawn in a real window: bar, Chinese text, version lines, a message box with markup and an emoji.</summary>
public sealed class UpdateViewWindowTests
{
    [WindowFact]
    public async Task Update_screen_draws_its_bar_text_versions_and_a_message_box()
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["assetbundles/x"] = "x" });
        using var window = new WindowHost(1280, 720, "Fernwork update screen test");
        StartupScene.Create(DeploymentSettings.Current);
        // The boot finishes under the splash; an open message box then holds it before the scripts start.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (UpdateView.Instance is not { TipText: "完成" } && DateTime.UtcNow < until) window.Step();
        var view = UpdateView.Instance!;
        Assert.Equal("完成", view.TipText);
        view.ShowMsgBox("提示", "#R红色#n的字 #01", "确定", () => { }, "取消", () => { });
        while (view.IsSplashing() && DateTime.UtcNow < until) window.Step();
        Assert.False(GameManager.Instance!.m_Init);
        view.SetProgress("正在下载资源，请稍候", 0.5f);
        window.Run(20);
        var path = Path.Combine(f.Host.AppRoot, "update-screen.png");
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-update-screen.png"), overwrite: true);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);

        // The bar sits 250 px below the centre, 800 px wide: its filled left half is green, its right half is not.
        var filled = Pixels.Count(shot!, new Rect(260, 104, 360, 12), static c => c.g > c.r + 20 && c.g > c.b);
        var empty = Pixels.Count(shot!, new Rect(660, 104, 360, 12), static c => c.g > c.r + 20 && c.g > 60);
        Assert.True(filled > 2000, $"filled bar pixels: {filled}");
        Assert.True(empty < filled / 4, $"empty bar pixels: {empty}");
        // The Chinese tip text, 218 px below the centre, lightens the pixels under it.
        Assert.True(Pixels.Count(shot!, new Rect(440, 126, 400, 34), static c => c.r > 70 && c.g > 70 && c.b > 70) > 150, "tip text pixels");
        // The version lines at the lower left.
        Assert.True(Pixels.Count(shot!, new Rect(20, 16, 200, 56), static c => c.r > 70 && c.g > 70 && c.b > 70) > 100, "version text pixels");
        // The message box body: a red word and a yellow emoji.
        var body = new Rect(360, 340, 560, 80);
        Assert.True(Pixels.Count(shot!, body, static c => c.r > 180 && c.g < 120 && c.b < 120) > 40, "red word pixels");
        Assert.True(Pixels.Count(shot!, body, static c => c.r > 200 && c.g > 160 && c.b < 90) > 80, "yellow emoji pixels");
    }
}
