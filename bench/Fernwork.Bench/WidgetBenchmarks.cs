using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Bench;

/// <summary>The guide mask following a target that did not move, and a frame of dragging a 1,000-row list.</summary>
[MemoryDiagnoser]
public class WidgetBenchmarks
{
    private EngineTestHost? _host;
    private GuideMask? _mask;
    private ScrollRect? _scroll;
    private PointerEventData? _drag;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var target = Rect("Target", canvas.transform, new Vector2(-300f, 0f), new Vector2(200f, 100f));
        target.gameObject.AddComponent<Image>();
        var maskRt = Rect("Guide", canvas.transform, Vector2.Zero, Vector2.Zero);
        maskRt.anchorMin = Vector2.Zero;
        maskRt.anchorMax = Vector2.One;
        _mask = maskRt.gameObject.AddComponent<GuideMask>();
        _mask.m_Rect = target;

        // A 400 × 600 view over 1,000 rows of 60 units laid out by a vertical layout group.
        var view = Rect("List", canvas.transform, new Vector2(300f, 0f), new Vector2(400f, 600f));
        view.gameObject.AddComponent<RectMask2D>();
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.inertia = false;
        var content = Rect("Content", view, Vector2.Zero, new Vector2(400f, 0f));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _scroll.content = content;
        for (var i = 0; i < 1000; i++)
        {
            var row = Rect("Row" + i, content, Vector2.Zero, new Vector2(400f, 60f));
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, (i % 10) / 10f);
            var label = Rect("Label", row, Vector2.Zero, new Vector2(380f, 50f)).gameObject.AddComponent<Text>();
            label.fontSize = 20;
            label.text = "第 " + i + " 行 row";
        }
        _host.Step(3);
        _drag = new PointerEventData(null) { position = new Vector2(940f, 360f) };
        _scroll.OnBeginDrag(_drag);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    [Benchmark]
    public Vector2 GuideMaskDoUpdateUnchanged()
    {
        _mask!.DoUpdate();
        return _mask.center;
    }

    [Benchmark]
    public float DragFrameOverThousandRows()
    {
        // Drag up and down across a few hundred units, one frame per call.
        _step = (_step + 1) % 40;
        var offset = _step < 20 ? _step * 10f : (40 - _step) * 10f;
        _drag!.position = new Vector2(940f, 360f + offset);
        _scroll!.OnDrag(_drag);
        _host!.Step();
        return _scroll.verticalNormalizedPosition;
    }
}
