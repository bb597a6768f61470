using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Bench;

/// <summary>
/// A 1,000-row list scrolling in a 400 × 600 view: `clip-list [FRAMES]`. Runs it twice, with the view
/// clipping its rows (a RectMask2D on the viewport) and without (every row drawn, as a view without a
/// mask does), and prints per frame the draw calls (batches), the vertices sent, the time of the frame
/// step plus building the draw list, and the bytes allocated.
/// </summary>
internal static class ClippedList
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "clip-list") return false;
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
        Console.WriteLine($"1,000-row list scrolling in a 400x600 view, {frames} frames");
        foreach (var clipped in new[] { false, true }) Run(clipped, frames);
        return true;
    }

    private static void Run(bool clipped, int frames)
    {
        using var host = new EngineTestHost();
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(1280f, 720f);
        var view = Rect("List", canvas.transform, new Vector2(300f, 0f), new Vector2(400f, 600f));
        if (clipped) view.gameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, Vector2.Zero, new Vector2(400f, 60_000f));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        for (var i = 0; i < 1000; i++)
        {
            var row = Rect("Row" + i, content, new Vector2(0f, -30f - i * 60f), new Vector2(400f, 60f));
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, (i % 10) / 10f);
            var label = Rect("Label", row, Vector2.Zero, new Vector2(380f, 50f)).gameObject.AddComponent<Text>();
            label.fontSize = 20;
            label.text = "第 " + i + " 行 row";
        }
        host.Step(3);
        for (var i = 0; i < 60; i++) Frame(host, content, i);
        long batches = 0, vertices = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var (b, v) = Frame(host, content, i);
            batches += b;
            vertices += v;
        }
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(clipped ? "clipped  " : "unclipped")}: {(double)batches / frames,7:0.0} draw calls, {(double)vertices / frames,8:0} vertices, " +
                          $"{clock.Elapsed.TotalMilliseconds / frames,7:0.000} ms per frame (step + draw list), {(double)bytes / frames,6:0.0} B per frame");
    }

    private static (int Batches, int Vertices) Frame(EngineTestHost host, RectTransform content, int i)
    {
        // Scroll up and down over a few screens, one step a frame.
        var step = i % 200;
        content.anchoredPosition = new Vector2(0f, (step < 100 ? step : 200 - step) * 20f);
        host.Step();
        var batches = 0;
        var vertices = 0;
        foreach (var pass in FrameBuilder.Build(1280, 720))
        {
            batches += pass.Batches.Count;
            vertices += pass.Vertices.Count;
        }
        return (batches, vertices);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }
}
