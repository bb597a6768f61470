/*
 * Times how long a chat text component takes to parse its markup and lay itself out again. Setup
 * builds emoji and colour tables, publishes them through the static EmojitConfig.Source, and
 * creates the component under a canvas. It then lays out both test lines once so that their glyphs
 * are ready. The benchmark switches between those lines and returns the vertex count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Resources;
using Fernwork.Runtime.UI;

namespace Fernwork.Bench;

/// <summary>Rewrite and layout of a 200-character chat line with 5 emoji, glyphs already in the atlas.</summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private EngineTestHost? _host;
    private EmojitText? _text;
    private readonly string[] _lines = new string[2];
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var tex = new Texture2D(8, 8);
        var sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var tables = new EmojitTables();
        var data = new GameObject("cfg").AddComponent<EmojitData>();
        // Makes the keys #1 to #5, matching the markers in the chat line. All five share one
        // sprite, as only their layout size matters here.
        data.m_Data = Enumerable.Range(1, 5).Select(i => new EmojitInfo { m_Key = "#" + i, m_Width = 40, m_Height = 40, m_Sprites = [sprite] }).ToArray();
        data.m_Colors1 = [new ColorInfo { m_Key = "#R", m_Color = new Color32(255, 0, 0, 255) }];
        tables.InitEmojiConfig(data);
        // Published before the text component exists, so its first rebuild can already find the
        // keys.
        EmojitConfig.Source = tables;
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var go = GameObject.Create<RectTransform>("chat");
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(600f, 400f);
        _text = go.AddComponent<EmojitText>();
        _text.fontSize = 22;
        var body = "#R玩家名字#n: 今天的副本打得真不错，大家辛苦了#1 下次再约 Let's meet again at eight tonight #2 记得带上药水和卷轴 #3 " +
                   "the boss drops rare gear #4 别忘了组队 #A1点击这里#a 查看详情 #5 好的好的，明天见，晚安各位朋友们，祝大家好运";
        // Cuts the line to 200 UTF-16 units; the Math.Min keeps a shorter body from throwing.
        _lines[0] = body[..Math.Min(body.Length, 200)];
        // One trailing space makes the strings unequal while the visible content stays the same,
        // so both calls do nearly equal work.
        _lines[1] = _lines[0] + " ";
        // Warm the atlas with every glyph of the line.
        _text.text = _lines[1];
        _text.Rebuild();
        _text.text = _lines[0];
        _text.Rebuild();
    }

    [Benchmark]
    public int RewriteAndLayout()
    {
        // Alternate two lines so both the rewrite and the layout run every call.
        _text!.text = _lines[_flip ^= 1];
        _text.Rebuild();
        return _text.MeshVertices.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The source is static, so it is cleared before the host that its sprites were made under
        // goes away.
        EmojitConfig.Source = null;
        _host?.Dispose();
    }
}
