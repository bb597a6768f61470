using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class UpdateViewTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 4f / 3f)]
    [InlineData(2560, 1080, 2560f / 1080f / (16f / 9f))]
    public void Background_is_scaled_to_cover_the_screen(int w, int h, float factor) =>
        Assert.Equal(factor, UpdateView.CoverFactor(w, h), 4);

    [Theory]
    [InlineData(1, "内网测试")]
    [InlineData(2, "外网测试")]
    [InlineData(3, "")]
    [InlineData(7, "")]
    public void Environment_label(int env, string label) => Assert.Equal(label, UpdateView.EnvironmentLabel(env));

    [Fact]
    public async Task The_packaged_screen_waits_for_its_splash_then_hands_over()
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["assetbundles/x"] = "x" });
        var start = Time.time;
        Assert.True(f.Boot());
        var view = UpdateView.Instance!;
        Assert.NotNull(view.m_ProgressBar);
        Assert.False(view.IsSplashing());
        Assert.True(Time.time - start >= 2.4f, $"boot handed over after {Time.time - start} s");
        Assert.Equal("完成", view.TipText);
        Assert.Equal(1f, view.m_ProgressBar!.transform.localScale.X);
        // Redrawn once the server record arrived, before the download.
        Assert.Equal("当前版本：1.1.1 \n最新版本：1.1.2 ", view.m_VersionText!.text);
        Assert.Equal("内网测试", view.m_DebugText!.text);
        Assert.Same(GameObject.Find("UIRoot")!.transform, view.transform.parent);
    }

    [Fact]
    public async Task Dialog_message_box_and_repair_confirmation()
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["assetbundles/x"] = "x" });
        Assert.True(f.Boot());
        var view = UpdateView.Instance!;

        var layoutText = view.m_DialogText!.text;
        view.ShowDialog("", "http://dl.example/app");
        Assert.True(view.m_DialogGo!.activeSelf);
        Assert.Equal(layoutText, view.m_DialogText.text);
        string? opened = null;
        UrlOpener.Override = u => opened = u;
        try
        {
            view.m_DialogBtn!.onClick.Invoke();
        }
        finally
        {
            UrlOpener.Override = null;
        }
        Assert.Equal("http://dl.example/app", opened);

        var okCalls = 0;
        view.ShowMsgBox("标题", "#R红#n字", "好", () => okCalls++, "不", null);
        Assert.True(view.IsShowMsgBox() && view.IsWaiting());
        Assert.True(view.m_OkBtn!.gameObject.activeSelf);
        Assert.False(view.m_CancelBtn!.gameObject.activeSelf);
        Assert.Equal("好", view.m_OkText!.text);
        view.m_OkBtn.onClick.Invoke();
        Assert.Equal(1, okCalls);
        Assert.False(view.IsShowMsgBox());

        view.OnClickClearBtn();
        Assert.Equal("客户端修复", view.m_MsgTitle!.text);
        Assert.Equal("使用该功能将会#R删除#n您最近下载的资源并重新更新，是否执行？", view.m_MsgContent!.text);
        Assert.Equal(("确定", "取消"), (view.m_OkText.text, view.m_CancelText!.text));
        view.m_OkBtn.onClick.Invoke();
        Assert.False(f.Game.m_Init);
        Assert.True(f.RunUntilBootEnds());
        Assert.Same(view, UpdateView.Instance);
        Assert.True(File.Exists(f.DataFile("assetbundles/x")));
    }

    [Fact]
    public async Task Set_button_text_reaches_inactive_labels()
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["assetbundles/x"] = "x" });
        Assert.True(f.Boot());
        var view = UpdateView.Instance!;
        var label = view.m_ClearBtn!.GetComponentInChildren<Text>(true)!;
        label.gameObject.SetActive(false);
        view.SetBtnText(view.m_ClearBtn.gameObject, "修复");
        Assert.Equal("修复", label.text);
        view.SetBtnText(view.m_ClearBtn.gameObject, "");
        Assert.Equal("修复", label.text);
    }
}
