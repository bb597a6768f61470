using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Tests.Shared;
using Xunit.Abstractions;

namespace Fernwork.Engine.Tests.Hosting;

/// <summary>An emulated phone in a real window (Xvfb in the test run): drawn at its own size, letterboxed, its safe area outlined.</summary>
public sealed class DeviceWindowTests(ITestOutputHelper output)
{
    private static readonly Color32 s_Background = new(0, 0, 204, 255);

    private Texture2D Shoot(EngineTestHost engine, WindowHost window, string name)
    {
        var path = Path.Combine(engine.AppRoot, name + ".png");
        window.Run(3);
        window.RequestScreenshot(path);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"), overwrite: true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "fernwork-" + name + ".png"));
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);
        return shot!;
    }

    private static bool Near(Color32 c, Color32 want, int tol = 16) =>
        Math.Abs(c.r - want.r) <= tol && Math.Abs(c.g - want.g) <= tol && Math.Abs(c.b - want.b) <= tol;

    // Screenshot rows run bottom-up like screen points; y here counts from the top as the window does.
    private static Color32 At(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.height - 1 - yFromTop);

    [WindowFact]
    public void A_notched_phone_is_drawn_at_its_size_letterboxed_with_its_safe_area_and_turns_round()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork device test") { ShowLogOverlay = false };
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = s_Background;
        window.UseDevice(DeviceScreens.TryParse("notch-19.5x9", out _));
        window.Run(2);
        Assert.Equal((2436, 1125), (Screen.width, Screen.height));
        Assert.Equal(new Rect(132, 63, 2172, 1062), Screen.safeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal(480f, Screen.dpi);
        Assert.True(window.ShowSafeArea);

        var shot = Shoot(engine, window, "device-landscape");
        // The window keeps the phone's shape (within a pixel of rounding) and shows the camera's colour all over.
        Assert.InRange(shot.width * 1125f / (shot.height * 2436f), 0.98f, 1.02f);
        Assert.True(Near(At(shot, shot.width / 2, shot.height / 2), s_Background), $"centre {At(shot, shot.width / 2, shot.height / 2)}");
        // The outline runs along the safe area's left edge, 132 device pixels in.
        var scale = shot.width / 2436f;
        var outlineX = (int)MathF.Round(132 * scale);
        var outline = Enumerable.Range(outlineX - 2, 5).Select(x => At(shot, x, shot.height / 2)).ToList();
        Assert.Contains(outline, c => c.r > 200 && c.b > 100 && c.g < 120);
        Assert.True(Near(At(shot, outlineX / 2, shot.height / 2), s_Background), "the notch side is still drawn, outside the outline");

        // Turned upright: the screen readings swap, and the window, at least its minimum width, letterboxes the phone.
        window.ShowSafeArea = false;
        window.Rotate();
        var upright = Shoot(engine, window, "device-portrait");
        Assert.Equal((1125, 2436), (Screen.width, Screen.height));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(new Rect(0, 102, 1125, 2202), Screen.safeArea);
        Assert.True(upright.height > upright.width, $"window {upright.width} × {upright.height}");
        Assert.True(Near(At(upright, upright.width / 2, upright.height / 2), s_Background));
        var bar = At(upright, 1, upright.height / 2);
        var phoneWidth = upright.height * 1125f / 2436f;
        if (upright.width - phoneWidth > 4) Assert.True(Near(bar, new Color32(0, 0, 0, 255)), $"letterbox {bar}");

        window.UseDevice(null);
        window.Run(1);
        Assert.Equal(Screen.safeArea, new Rect(0, 0, Screen.width, Screen.height));
    }
}
