using System.Globalization;
using System.Text.RegularExpressions;
using Fernwork.Tests.Shared;
using StbImageSharp;

namespace Fernwork.EndToEnd;

/// <summary>
/// The demo on screens of several sizes and both orientations (`play --device`): every button it reports
/// lies inside the screen's safe area, the map view fills the screen, and the screenshot shows the send
/// button where it says it is.
/// </summary>
[Collection(DemoAutoplay.Name)]
public sealed class DemoScreensTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(4);

    private static readonly Regex s_Layout = new(@"\[demo\] layout (?<w>\d+)x(?<h>\d+) safe (?<safe>[\d,]+): (?<boxes>.+)$", RegexOptions.Multiline);

    private static readonly Regex s_View = new(@"\[demo\] map view (?<w>[\d.]+) x (?<h>[\d.]+) units", RegexOptions.Multiline);

    private static int[] Numbers(string csv) => csv.Split(',').Select(static s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [WindowTheory("/usr/bin/Xvfb")]
    [InlineData("800x450@1", 800, 450)]
    [InlineData("2560x1440@2", 2560, 1440)]
    [InlineData("notch-19.5x9", 2436, 1125)]
    [InlineData("notch-19.5x9-portrait", 1125, 2436)]
    public void Buttons_stay_inside_the_safe_area(string device, int width, int height)
    {
        using var display = PrivateDisplay.Start(1600, 900);
        Assert.True(display is not null, "a private virtual display");
        var shot = Path.Combine(Path.GetTempPath(), $"fernwork-demo-{device}-{Guid.NewGuid():N}.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display!.Name, [DemoAutoplay.Variable] = "1" };
        var r = FernworkCli.Run(s_Timeout, env, "play", "--device", device, "--frames", "700", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
        var layout = s_Layout.Matches(r.StdOut).LastOrDefault();
        Assert.True(layout is not null, "the demo reports its layout once logged in\n" + r.StdOut);
        Assert.Equal((width, height), (int.Parse(layout!.Groups["w"].Value), int.Parse(layout.Groups["h"].Value)));
        var safe = Numbers(layout.Groups["safe"].Value);
        var boxes = layout.Groups["boxes"].Value.Split("; ").Select(static b => b.Split(' ')).ToDictionary(static p => p[0], p => Numbers(p[1]));
        Assert.True(boxes.Count >= 8, layout.Value);
        // The map fills the screen in either orientation: its shorter side shows as much town as a landscape
        // screen shows top to bottom, and a portrait screen more above and below (not a narrow strip).
        var view = s_View.Matches(r.StdOut).LastOrDefault();
        Assert.True(view is not null, "the demo reports its map view\n" + r.StdOut);
        var (vw, vh) = (double.Parse(view!.Groups["w"].Value, CultureInfo.InvariantCulture), double.Parse(view.Groups["h"].Value, CultureInfo.InvariantCulture));
        Assert.InRange(Math.Min(vw, vh), 21.9, 22.1);
        Assert.Equal(width < height, vw < vh);
        Assert.InRange(vw / vh, width / (double)height * 0.98, width / (double)height * 1.02);
        foreach (var (name, b) in boxes)
            Assert.True(b[0] >= safe[0] - 1 && b[1] >= safe[1] - 1 && b[2] <= safe[2] + 1 && b[3] <= safe[3] + 1,
                $"{name} {string.Join(',', b)} outside the safe area {string.Join(',', safe)} on {device}");

        // The send button's colour at its left quarter (clear of its label), in the letterboxed window.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var scale = Math.Min(img.Width / (float)width, img.Height / (float)height);
        var ox = (img.Width - width * scale) / 2f;
        var oy = (img.Height - height * scale) / 2f;
        var send = boxes["SendBtn"];
        var x = (int)(ox + (send[0] + (send[2] - send[0]) * 0.12f) * scale);
        var y = (int)(oy + (height - (send[1] + send[3]) / 2f) * scale);
        var i = (y * img.Width + x) * 3;
        var (pr, pg, pb) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        // #3f9f6f: the button's own green, not grass (no blue) nor a black letterbox.
        Assert.True(Math.Abs(pr - 0x3f) < 30 && Math.Abs(pg - 0x9f) < 30 && Math.Abs(pb - 0x6f) < 30, $"send button pixel ({pr}, {pg}, {pb}) at {x},{y} of {shot}");
        File.Delete(shot);
    }
}
