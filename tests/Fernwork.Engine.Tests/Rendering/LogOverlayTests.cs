using Fernwork.Tests.Shared;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Rendering;

/// <summary>The F1 log overlay in a real window: Chinese through the glyph atlas, on a dark panel.</summary>
public sealed class LogOverlayTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Log_lines_show_chinese_on_a_translucent_panel()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(480, 240, "log overlay") { ShowLogOverlay = true };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color32(255, 255, 255, 255);
        Log.Info("正在获取游戏配置 一二三四五六七八九十");
        var path = Path.Combine(engine.AppRoot, "overlay.png");
        window.Run(2);
        window.RequestScreenshot(path);
        window.Run(1);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-log-overlay.png"), overwrite: true);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error)!;
        Assert.Null(error);
        // Rows are bottom-up: the panel covers the bottom rows; the top stays the white background.
        var top = shot.GetPixel(240, 200);
        Assert.Equal((255, 255, 255), (top.r, top.g, top.b));
        var bottomRow = Enumerable.Range(0, 480).Select(x => shot.GetPixel(x, 2)).ToList();
        Assert.All(bottomRow, p => Assert.True(p.r < 110 && p.g < 110 && p.b < 110, $"panel pixel ({p.r},{p.g},{p.b})"));
        // Glyphs: bright pixels inside the dark band, far more than the few '?' of a Latin-only font.
        var lit = 0;
        for (var y = 0; y < 24; y++)
        for (var x = 0; x < 480; x++)
        {
            var p = shot.GetPixel(x, y);
            if (p.g > 150) lit++;
        }
        output.WriteLine($"lit pixels in the panel: {lit}");
        Assert.True(lit > 250, $"only {lit} lit pixels: the Chinese text did not draw");
    }
}
