using Fernwork.Tests.Shared;
using System.Text;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Lua;
using Xunit.Abstractions;

namespace Fernwork.Runtime.Tests.Platform;

/// <summary>The F1 overlay's figures line: the runtime's script memory, bundles and socket bytes beside the engine's own.</summary>
public sealed class OverlayFiguresTests(ITestOutputHelper output) : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose()
    {
        LuaLoader.SearchFolders.Clear();
        _host.Dispose();
    }

    private LuaManager StartLua(string main)
    {
        var go = new GameObject("svc");
        var resources = go.AddComponent<ResourceManager>();
        resources.m_PreloadAssets["Persist/Lua/main.bytes"] = new TextAsset("main", Encoding.UTF8.GetBytes(main));
        GameConst.LuaBundleMode = true;
        GameConst.AssetbundleMode = true;
        return go.AddComponent<LuaManager>();
    }

    [Fact]
    public void The_figures_are_the_scripts_memory_the_bundles_and_the_socket_bytes()
    {
        var lua = StartLua("keep = {} for i = 1, 20000 do keep[i] = 'line ' .. i end");
        var kb = lua.luaState!.DoString<double>("return collectgarbage('count')");
        var line = new StringBuilder();
        OverlayStats.AppendAll(line);
        var text = line.ToString();
        output.WriteLine(text);
        var m = System.Text.RegularExpressions.Regex.Match(text, @"Lua ([\d.]+) KB");
        Assert.True(m.Success, text);
        Assert.InRange(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), kb * 0.9, kb * 1.1);
        Assert.Contains("bundles 0", text);
        Assert.Matches(@"net in [\d.]+ [KM]B out [\d.]+ [KM]B", text);
    }

    [Fact]
    public void A_provider_that_throws_shows_a_question_mark_and_the_others_still_show()
    {
        OverlayStats.Register("test-broken", static _ => throw new InvalidOperationException("broken"));
        OverlayStats.Register("test-fine", static sb => sb.Append("fine 1"));
        try
        {
            var line = new StringBuilder("frame 16.7 ms");
            OverlayStats.AppendAll(line);
            Assert.Contains("test-broken ?", line.ToString());
            Assert.Contains("fine 1", line.ToString());
        }
        finally
        {
            OverlayStats.Unregister("test-broken");
            OverlayStats.Unregister("test-fine");
        }
    }

    [WindowFact]
    public void The_figures_line_draws_along_the_top_of_a_real_window()
    {
        // Tall enough that the log lines stacked from the bottom edge (up to twelve, some from other threads
        // of this process: about 340 px) never reach the background row checked below the figures band.
        using var window = new WindowHost(800, 600, "overlay figures") { ShowLogOverlay = true };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color32(255, 255, 255, 255);
        StartLua("keep = {} for i = 1, 20000 do keep[i] = 'line ' .. i end");
        Log.Info("overlay figures check");
        var path = Path.Combine(_host.AppRoot, "figures.png");
        window.Run(20);
        window.RequestScreenshot(path);
        window.Run(1);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "fernwork-overlay-figures.png"), overwrite: true);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error)!;
        Assert.Null(error);
        // Rows are bottom-up: the figures band is the top rows, below it stays the white background.
        Assert.Equal((255, 255, 255), (shot.GetPixel(400, 560).r, shot.GetPixel(400, 560).g, shot.GetPixel(400, 560).b));
        var dark = 0;
        var lit = 0;
        for (var y = 582; y < 598; y++)
        for (var x = 0; x < 800; x++)
        {
            var p = shot.GetPixel(x, y);
            if (p.r < 110 && p.g < 110 && p.b < 110) dark++;
            else if (p.g > 150 && p.b > 150) lit++;
        }
        output.WriteLine($"figures band: {dark} dark, {lit} lit pixels");
        Assert.True(dark > 800 * 16 / 2, $"only {dark} dark pixels: no panel along the top");
        // "frame … ms  draws …  Lua … KB  bundles 0  net in … out …" is well over 40 characters of glyphs.
        Assert.True(lit > 400, $"only {lit} lit pixels: the figures did not draw");
    }
}
