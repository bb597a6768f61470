/*
 * Compares two independent answers to the question of which quad belongs to an emoji. EmojitText
 * predicts the indices while rewriting the markup, and DrawnPlaceholders finds them again in the
 * finished mesh by quad size. The constructor sets up one emoji, "#12", and two colours, then
 * publishes the tables through the static EmojitConfig.Source, which Dispose clears again. A last
 * group of cases checks the rewritten text itself where colour and size codes lack a partner.
 */
using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>
/// The glyph index predicted for every emoji and link boundary must be the index of the quad the renderer
/// draws there, whatever else the text holds: unpaired codes, the script's own tags, odd white space.
/// </summary>
public sealed class EmojitIndexTests : IDisposable
{
    // A placeholder size no glyph has: 37 high, ceil(50 * 100 / 37) / 100 = 1.36 wide per unit of height.
    private const float QuadHeight = 37f;
    /// <summary>
    /// 50.32, a little over the emoji's own 50, because the ratio is rounded up to two decimals
    /// before it is multiplied back.
    /// </summary>
    private const float QuadWidth = 37f * 1.36f;
    private readonly EngineTestHost _host = new();
    private readonly EmojitTables _tables = new();

    /// <summary>
    /// The field initializers have already run, so the engine exists before the first texture and
    /// game object are made. The tables are filled before they are published.
    /// </summary>
    public EmojitIndexTests()
    {
        var tex = new Texture2D(8, 8);
        var sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var data = new GameObject("cfg").AddComponent<EmojitData>();
        data.m_Data = [new EmojitInfo { m_Key = "#12", m_Width = 50, m_Height = 37, m_Sprites = [sprite] }];
        data.m_Colors1 =
        [
            new ColorInfo { m_Key = "#R", m_Color = new Color32(255, 0, 0, 255) },
            new ColorInfo { m_Key = "#G", m_Color = new Color32(0, 255, 0, 255) },
        ];
        _tables.InitEmojiConfig(data);
        EmojitConfig.Source = _tables;
    }

    public void Dispose()
    {
        // The source is static and would otherwise outlive this test's tables and engine.
        EmojitConfig.Source = null;
        _host.Dispose();
    }

    private static EmojitText MakeText(string s)
    {
        var cgo = GameObject.Create<RectTransform>("Canvas");
        cgo.AddComponent<Canvas>();
        var go = GameObject.Create<RectTransform>("text");
        go.transform.SetParent(cgo.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(2000f, 600f);
        var t = go.AddComponent<EmojitText>();
        t.fontSize = 20;
        t.text = s;
        return t;
    }

    /// <summary>Indices of the drawn quads that are emoji placeholders, found by their shape alone.</summary>
    private static List<int> DrawnPlaceholders(EmojitText t)
    {
        // Four vertices to a quad: 0 is top left, 1 top right and 3 bottom left, hence height from
        // 0 and 3 and width from 0 and 1. Quads are visited in order, so the result is ascending.
        var v = t.MeshVertices;
        var found = new List<int>();
        for (var q = 0; q * 4 + 3 < v.Count; q++)
        {
            var height = v[q * 4].position.Y - v[q * 4 + 3].position.Y;
            var width = v[q * 4 + 1].position.X - v[q * 4].position.X;
            if (MathF.Abs(height - QuadHeight) < 0.05f && MathF.Abs(width - QuadWidth) < 0.05f) found.Add(q);
        }
        return found;
    }

    // Link cases put an emoji right after "#A" and right after "#a", so both boundaries can be checked.
    [Theory]
    [InlineData("#R#12")]
    [InlineData("#n#r#12")]
    [InlineData("a\u3000#12")]
    [InlineData("<b>x</b>#12")]
    [InlineData("#Rab#12#n")]
    [InlineData("#R#Gx#n#12")]
    [InlineData("#n#n#12")]
    [InlineData("a#n#12")]
    [InlineData("#S20#12")]
    [InlineData("#s#12")]
    [InlineData("#S20a#S30b#s#12")]
    [InlineData("#S20ab#12#s#s#12")]
    [InlineData("<color=red>a</color>#12")]
    [InlineData("<color=red>a#12")]
    [InlineData("<b>#12")]
    [InlineData("</b>#12")]
    [InlineData("<i>a<b>b</b></i>#12")]
    [InlineData("<size=30>x</size>#12")]
    [InlineData("a<>b#12")]
    [InlineData("<<b>x</b>#12")]
    [InlineData("a > b < c#12")]
    [InlineData("\u3000\u3000#12#12")]
    [InlineData("a\u00a0b#12")]
    [InlineData("a\tb\r\n#12")]
    [InlineData("\ud83d\ude00#12")]
    [InlineData("#b#12")]
    [InlineData("a b c#12")]
    [InlineData("#5#12")]
    [InlineData("#Q#12")]
    [InlineData("#S99x#12")]
    [InlineData("#R#S20#12")]
    [InlineData("#S20#R#12#n")]
    [InlineData("#S2#12")]
    [InlineData("<quad size=10 width=1/>#12")]
    [InlineData("a#r#r#12")]
    [InlineData("#Ra#Gb#nc#12")]
    [InlineData("<color=#ff0000ff>#R#12#n#n#12")]
    [InlineData("#s#n#S10#12")]
    [InlineData("tab\there#12 end")]
    [InlineData("#12#12#12")]
    [InlineData("#A1#12ab#a#12")]
    [InlineData("x#A2#12#a#12")]
    [InlineData("#R#A1#12#n#a#12")]
    [InlineData("<b>#A3#12</b>#a#12")]
    [InlineData("#n#A4#12\u3000x#a#12")]
    [InlineData("#S20#A5#12y#a#12")]
    public void Predicted_indices_land_on_the_drawn_placeholders(string source)
    {
        var t = MakeText(source);
        t.Rebuild();
        var drawn = DrawnPlaceholders(t);
        Assert.NotEmpty(drawn);
        // Equality in both directions: no drawn placeholder without a record and no record without
        // a placeholder. For "a#n#12" the stray "#n" draws nothing, so both sides must say 1.
        Assert.Equal(drawn, t.m_Index2Ebi.Keys.Order().ToList());
        // The start is the first quad inside the link and the end is the quad that follows "#a".
        // In "#A1#12ab#a#12" these are 0 and 3, both emoji. Sources without a link skip the loop.
        foreach (var link in t.m_A2Rects)
        {
            Assert.Contains(link.m_IndexStart, drawn);
            Assert.Contains(link.m_IndexEnd, drawn);
        }
        // No half tag is drawn as text: without tags of the script's own, every '<' starts a paired tag.
        if (!source.Contains('<'))
        {
            var paired = new HashSet<int>();
            // Collects the positions where a paired tag begins; a '<' outside this set would be
            // drawn as a character and shift the indices after it.
            TextQuads.TagStarts(t.m_MatchText!, paired);
            for (var i = 0; i < t.m_MatchText!.Length; i++)
                if (t.m_MatchText[i] == '<') Assert.Contains(i, paired);
        }
    }

    /// <summary>
    /// Colours nest: in "#Ra#Gb#nc" the "#n" closes green only, c is red again, and the end of the
    /// text closes red. An "#n" or "#s" with nothing open disappears, and tags written in the
    /// source are left as they are.
    /// </summary>
    [Theory]
    [InlineData("#R#12", "<color=#ff0000ff><quad size=37 width=1.36/></color>")]
    [InlineData("#n#r#12", "\n<quad size=37 width=1.36/>")]
    [InlineData("#Ra#Gb#nc", "<color=#ff0000ff>a<color=#00ff00ff>b</color>c</color>")]
    [InlineData("#S20x", "<size=20>x</size>")]
    [InlineData("x#s#n", "x")]
    [InlineData("<b>x</b>#Ry#n", "<b>x</b><color=#ff0000ff>y</color>")]
    public void Unpaired_colour_and_size_codes_are_closed_or_dropped(string source, string expected) =>
        Assert.Equal(expected, MakeText(source).m_MatchText);
}
