using System.Diagnostics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Tests.Shared;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Hosting;

/// <summary>
/// The first frame drawn at a new window size already covers the whole new window (no strip of the old
/// size's frame), whether the game resized the window or the desktop did (a user dragging its edge).
/// </summary>
public sealed class ResizeFirstFrameTests(ITestOutputHelper output)
{
    private const string Title = "resize first frame";

    private static void DesktopResize(int width, int height)
    {
        foreach (var args in new[] { new[] { "search", "--name", "^" + Title + "$", "windowsize", "%@", width.ToString(), height.ToString() } })
        {
            var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "xdotool windowsize: " + err);
        }
    }

    [WindowTheory("/usr/bin/xdotool")]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_frame_after_a_resize_fills_the_new_window(bool byTheDesktop)
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(640, 360, Title) { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = new Color(0f, 0f, 0.8f);
        window.Run(5);
        if (byTheDesktop) DesktopResize(900, 500);
        else window.ResizeWindow(900, 500);
        var clock = Stopwatch.StartNew();
        for (var frame = 0; clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
        {
            var path = Path.Combine(engine.AppRoot, $"frame-{frame}.png");
            window.RequestScreenshot(path);
            window.Run(1);
            Assert.Null(window.ScreenshotError);
            var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
            Assert.True(shot is not null, error);
            if (shot!.width != 900 || shot.height != 500) continue;
            // Every corner of the new size shows the camera's colour on the first frame drawn at it.
            foreach (var (x, y) in new[] { (2, 2), (897, 2), (2, 497), (897, 497), (450, 250) })
            {
                var c = shot.GetPixel(x, y);
                Assert.True(c.b > 150 && c.r < 40 && c.g < 40, $"frame {frame} (the first at 900 × 500): pixel {x},{y} is ({c.r}, {c.g}, {c.b})");
            }
            output.WriteLine($"first frame at 900 × 500: {frame} frames after the resize");
            return;
        }
        Assert.Fail("the window never took the new size");
    }
}
