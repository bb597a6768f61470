using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Bench;

/// <summary>
/// A 1,000-row list scrolling in a 400 × 600 view: `clip-list [FRAMES]`. Runs it four times: without a
/// mask (every row drawn, as a view without one does), with a RectMask2D on the viewport, with a soft-edged
/// one, and with a shape Mask (the viewport's image as the shape, not shown); prints per frame the draw
/// calls (batches), the vertices sent, the time of the frame step plus building the draw list, and the
/// bytes allocated. `clip-list [FRAMES] --window` draws it in a window instead and times whole frames
/// (step, draw list, drawing and swap) with the draw calls the window made.
/// </summary>
internal static class ClippedList
{
    private enum Clip
    {
        None,
        Rect,
        SoftRect,
        Shape,
    }

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "clip-list") return false;
        var window = args.Contains("--window");
        var numbers = args.Skip(1).Where(static a => a != "--window").ToArray();
        var frames = numbers.Length > 0 ? int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        Console.WriteLine($"1,000-row list scrolling in a 400x600 view, {frames} frames{(window ? ", drawn in a window" : ", headless")}");
        foreach (var clip in Enum.GetValues<Clip>()) Run(clip, frames, window);
        return true;
    }

    private static void Run(Clip clip, int frames, bool inWindow)
    {
        using var host = new EngineTestHost();
        using var window = inWindow ? new WindowHost(1280, 720, "Fernwork clipped list benchmark") { ShowLogOverlay = false } : null;
        if (window is not null)
        {
            Application.targetFrameRate = int.MaxValue;
            new GameObject("Camera").AddComponent<Camera>();
        }
        Action step = window is null ? () => host.Step() : () => window.Step();
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(1280f, 720f);
        var view = Rect("List", canvas.transform, new Vector2(300f, 0f), new Vector2(400f, 600f));
        if (clip is Clip.Rect or Clip.SoftRect) view.gameObject.AddComponent<RectMask2D>().softness = clip == Clip.SoftRect ? new Vector2(0f, 24f) : Vector2.Zero;
        if (clip == Clip.Shape)
        {
            view.gameObject.AddComponent<Image>();
            view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        }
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
        for (var i = 0; i < 3; i++) step();
        for (var i = 0; i < 60; i++) Frame(step, window, content, i);
        long batches = 0, vertices = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var (b, v) = Frame(step, window, content, i, clock);
            batches += b;
            vertices += v;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var name = clip switch { Clip.None => "no mask", Clip.Rect => "RectMask2D", Clip.SoftRect => "soft RectMask2D", _ => "shape Mask" };
        Console.WriteLine($"{name,-15}: {(double)batches / frames,7:0.0} draw calls, {(double)vertices / frames,8:0} vertices, " +
                          $"{clock.Elapsed.TotalMilliseconds / frames,7:0.000} ms per frame ({(window is null ? "step + draw list" : "whole frame")}), {(double)bytes / frames,6:0.0} B per frame");
    }

    /// <summary>One frame; <paramref name="clock"/> runs over the frame step and the draw list only, not the counting after.</summary>
    private static (int Batches, int Vertices) Frame(Action step, WindowHost? window, RectTransform content, int i, Stopwatch? clock = null)
    {
        // Scroll up and down over a few screens, one step a frame.
        var at = i % 200;
        content.anchoredPosition = new Vector2(0f, (at < 100 ? at : 200 - at) * 20f);
        clock?.Start();
        step();
        // In a window the frame was drawn: its draw calls, and the vertices of the list it drew from (built again, untimed).
        if (window?.Graphics is Fernwork.Engine.Rendering.Backends.Raylib.RaylibGraphicsBackend drawn)
        {
            clock?.Stop();
            return (drawn.DrawCalls, VerticesOf(FrameBuilder.Build(1280, 720)));
        }
        var batches = 0;
        var vertices = 0;
        var built = FrameBuilder.Build(1280, 720);
        clock?.Stop();
        foreach (var pass in built)
        {
            batches += pass.Batches.Count;
            vertices += pass.Vertices.Count;
        }
        return (batches, vertices);
    }

    private static int VerticesOf(List<DrawPass> passes)
    {
        var n = 0;
        foreach (var pass in passes) n += pass.Vertices.Count;
        return n;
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
