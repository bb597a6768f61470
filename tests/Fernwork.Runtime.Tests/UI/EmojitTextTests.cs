/*
 * Follows EmojitText from source markup to what is seen: the rewritten rich text, the quad index
 * of emoji and links, the mesh, and the child objects that show the emoji. The constructor
 * publishes a small set of emoji and two palettes through the static EmojitConfig.Source, and
 * Dispose withdraws it. Tests that need just text read m_MatchText, those that need vertices call
 * Rebuild(), and those that need emoji children step the engine. The last tests drive EmojitAni by
 * itself.
 */
using System.Numerics;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

public sealed class EmojitTextTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly EmojitTables _tables = new();

    public EmojitTextTests()
    {
        var tex = new Texture2D(8, 8);
        Array.Fill(tex.RawPixels, new Color32(255, 200, 0, 255));
        tex.Apply();
        var sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var data = new GameObject("cfg").AddComponent<EmojitData>();
        // Three situations: "#12" has two frames, "#7" has a width factor, and "#99" has no frames
        // at all and shares its key with a colour of the first palette.
        data.m_Data =
        [
            new EmojitInfo { m_Key = "#12", m_Width = 40, m_Height = 40, m_Sprites = [sprite, sprite] },
            new EmojitInfo { m_Key = "#7", m_Width = 30, m_Height = 40, m_DelatW = 1.2f, m_Sprites = [sprite] },
            new EmojitInfo { m_Key = "#99", m_Width = 40, m_Height = 40 },
        ];
        data.m_Colors1 = [new ColorInfo { m_Key = "#R", m_Color = new Color32(255, 0, 0, 255) }, new ColorInfo { m_Key = "#99", m_Color = new Color32(1, 2, 3, 4) }];
        data.m_Colors2 = [new ColorInfo { m_Key = "#G", m_Color = new Color32(0, 255, 0, 0) }];
        data.m_AniPrefab = new AniTemplate();
        _tables.InitEmojiConfig(data);
        EmojitConfig.Source = _tables;
    }

    public void Dispose()
    {
        EmojitConfig.Source = null;
        _host.Dispose();
    }

    /// <summary>An animated-emoji template built in code: a rect with an image and the player.</summary>
    private sealed class AniTemplate : IObjectTemplate
    {
        public string Name => "EmojiAni";

        /// <summary>
        /// Counts the objects made, so a test can tell a reused child from a new one.
        /// </summary>
        public int Made { get; private set; }

        public GameObject Instantiate(Transform? parent = null)
        {
            Made++;
            var go = GameObject.Create<RectTransform>("EmojiAni");
            go.transform.SetParent(parent, false);
            go.AddComponent<Image>();
            go.AddComponent<EmojitAni>();
            return go;
        }
    }

    private static EmojitText MakeText(string s, ColorType type = ColorType.Type1, Vector2? size = null)
    {
        var cgo = GameObject.Create<RectTransform>("Canvas");
        cgo.AddComponent<Canvas>();
        var go = GameObject.Create<RectTransform>("text");
        go.transform.SetParent(cgo.transform, false);
        ((RectTransform)go.transform).sizeDelta = size ?? new Vector2(1000f, 300f);
        var t = go.AddComponent<EmojitText>();
        t.fontSize = 20;
        // Set before the text, so the text is rewritten with the palette the test asks for.
        t.m_ColorType = type;
        t.text = s;
        return t;
    }

    /// <summary>
    /// A placeholder's width is relative to its height: "#7" gives 30 / 40 * 1.2 = 0.9. "#S" needs
    /// two digits, so "#S05" means 5 and "#S2" stays text. Link codes leave no trace in the result,
    /// and unknown codes stay as written.
    /// </summary>
    [Theory]
    [InlineData("ab#S20cd#s", "<size=20>abcd</size>")]
    [InlineData("#S05x#s", "<size=5>x</size>")]
    [InlineData("a#12b", "a<quad size=40 width=1/>b")]
    [InlineData("#7", "<quad size=40 width=0.9/>")]
    [InlineData("#Rred#n", "<color=#ff0000ffff>red</color>")]
    [InlineData("a#rb", "a\nb")]
    [InlineData("a#bb", "a\u3000b")]
    [InlineData("x#A2ab#ay", "xaby")]
    [InlineData("a\tb", "a\tb")]
    [InlineData("plain text", "plain text")]
    [InlineData("#5 #Q", "#5 #Q")]
    [InlineData("#S2", "#S2")]
    public void Markup_is_rewritten_into_rich_text(string source, string expected)
    {
        var t = MakeText(source);
        // The "#Rred#n" row spells its colour with two digits too many; the replacement brings it
        // to the eight digits the text really holds.
        Assert.Equal(expected.Replace("#ff0000ffff", "#ff0000ff", StringComparison.Ordinal), t.m_MatchText);
    }

    [Fact]
    public void Palette_follows_the_colour_type_and_missing_codes_stay_text()
    {
        // "#R" belongs to the first palette, so under the second it is not a code.
        Assert.Equal("#R", MakeText("#R", ColorType.Type2).m_MatchText);
        // A colour left open is closed at the end.
        Assert.Equal("<color=#00ff0000></color>", MakeText("#G", ColorType.Type2).m_MatchText);
        // A palette key wins over an emoji with the same code.
        Assert.Equal("<color=#01020304></color>", MakeText("#99").m_MatchText);
        // With no "#99" in the second palette the emoji gets its turn, and it takes up space even
        // without frames.
        Assert.Equal("<quad size=40 width=1/>", MakeText("#99", ColorType.Type2).m_MatchText);
    }

    /// <summary>
    /// The index counts quads, not characters. An ordinary or wide space takes one, a tab, a line
    /// break or a tag takes none, and an unknown code takes one for each character: "#5x#12" gives
    /// '#', '5', 'x' and then the emoji at 3.
    /// </summary>
    [Theory]
    [InlineData("a#12b", 1)]
    [InlineData("#12", 0)]
    [InlineData("ab#Rc#n#12", 5)] // "#R" is not in palette 2: it draws as two characters
    [InlineData("#S20ab#s#12", 2)]
    [InlineData("a b#12", 3)]
    [InlineData("a\tb#12", 2)]
    [InlineData("#b#12", 1)]
    [InlineData("a#rb#12", 2)]
    [InlineData("#5x#12", 3)]
    public void Emoji_record_sits_at_the_predicted_glyph_index(string source, int index)
    {
        var t = MakeText(source, ColorType.Type2);
        // Reading the rewritten text is enough to have the records ready; no mesh is built here.
        _ = t.m_MatchText;
        Assert.Equal([index], t.m_Index2Ebi.Keys);
    }

    [Fact]
    public void Predicted_indices_match_the_drawn_placeholders()
    {
        var t = MakeText("ab#12 c\td#b#7#A1lk#ae", ColorType.Type2);
        t.Rebuild();
        var verts = t.MeshVertices;
        // Placeholders show no glyph: all four UVs at the transparent corner.
        foreach (var key in t.m_Index2Ebi.Keys)
            for (var j = 0; j < 4; j++) Assert.Equal(Vector2.Zero, verts[key * 4 + j].uv0);
        // a and b are 0 and 1, the emoji 2, the space 3, c 4, d 5 and the wide space from "#b" 6,
        // which puts "#7" at 7. The tab has no quad.
        Assert.Equal(new[] { 2, 7 }, t.m_Index2Ebi.Keys.Order());
        // Makes sure the zero check above means something: a real glyph does have texture
        // coordinates.
        Assert.NotEqual(Vector2.Zero, verts[0].uv0 + verts[2].uv0);
    }

    [Fact]
    public void Link_records_span_and_rectangles()
    {
        var t = MakeText("x#A2ab#ay");
        t.Rebuild();
        // Called after Rebuild() because the rectangles are taken from the vertex positions.
        t.RecalEmojitText();
        var link = Assert.Single(t.m_A2Rects);
        // x is quad 0, a and b are 1 and 2, and the end index 3 is the y after "#a". The end is
        // included, which is why there are three rectangles.
        Assert.Equal((2, 1, 3), (link.m_Aid, link.m_IndexStart, link.m_IndexEnd));
        Assert.Equal(3, link.m_Rects.Count);
        // Rectangles for a, b and y run left to right on one line.
        Assert.True(link.m_Rects[0].xMax <= link.m_Rects[1].xMin + 0.01f);
        Assert.True(link.m_Rects[1].xMax <= link.m_Rects[2].xMin + 0.01f);
        var v = t.MeshVertices;
        // Quad 1 starts at vertex 4, so 4 + 3 is its bottom left corner and 4 + 1 its top right.
        Assert.Equal(new Rect(v[4 + 3].position.X, v[4 + 3].position.Y, v[4 + 1].position.X - v[4 + 3].position.X, v[4 + 1].position.Y - v[4 + 3].position.Y), link.m_Rects[0]);
    }

    [Fact]
    public void Max_word_limits_drawn_quads_but_not_emoji_objects()
    {
        var t = MakeText("abcdef");
        t.m_MaxWord = 3;
        t.Rebuild();
        // Three quads of four vertices.
        Assert.Equal(12, t.MeshVertices.Count);

        var e = MakeText("abcd#12#12");
        e.m_MaxWord = 2;
        _host.Step(2);
        Assert.Equal(8, e.MeshVertices.Count);
        // The emoji are quads 4 and 5, past the limit of 2, yet both still get their child object.
        Assert.Equal(2, ChildNames(e).Count(static n => n == "#12"));
    }

    [Fact]
    public void Rich_text_off_shows_source_without_emoji_or_links()
    {
        var t = MakeText("a#12#A1b#a");
        t.supportRichText = false;
        Assert.Equal("a#12#A1b#a", t.m_MatchText);
        Assert.Empty(t.m_Index2Ebi);
        Assert.Empty(t.m_A2Rects);
    }

    private static List<string> ChildNames(EmojitText t) =>
        Enumerable.Range(0, t.transform.childCount).Select(i => t.transform.GetChild(i).gameObject.Name).ToList();

    [Fact]
    public void Emoji_children_are_placed_reused_and_trimmed()
    {
        var t = MakeText("a#12b#7", ColorType.Type2);
        // Scales the child in x and y; z stays 1, as the check below shows.
        t.m_EmojitSize = 1.5f;
        _host.Step(2);
        Assert.Equal(["#12", "#7"], ChildNames(t));
        var first = t.transform.GetChild(0);
        // Key 1, because "a" is quad 0.
        var ebi = t.m_Index2Ebi[1];
        Assert.Equal(ebi.m_Pos, first.localPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), first.localScale);
        var ani = first.gameObject.GetComponent<EmojitAni>()!;
        Assert.Same(ebi.m_EmojitInfo, ani.m_EmojitInfo);
        var reused = first.gameObject;

        t.text = "only #7";
        _host.Step(2);
        Assert.Equal(["#7"], ChildNames(t));
        Assert.True(reused.IsAlive || t.transform.GetChild(0).gameObject != reused);
        // Still two after the second text: its single emoji took over an existing child, and the
        // spare one was removed.
        Assert.Equal(2, ((AniTemplate)_tables.m_AniPrefab!).Made);
    }

    [Fact]
    public void The_frame_that_draws_a_changed_text_draws_its_emoji()
    {
        var t = MakeText("a#12b#7", ColorType.Type2);
        _host.Step(3);
        Assert.Equal(["#12", "#7"], ChildNames(t));

        t.text = "#7 then #12";
        // A single step must be enough; a refresh that came one frame late would show the new text
        // with the old emoji.
        _host.Step(1);
        // Children follow the order of the emoji in the text, which is now reversed.
        Assert.Equal(["#7", "#12"], ChildNames(t));
        Assert.Equal(t.m_Index2Ebi[0].m_Pos, t.transform.GetChild(0).localPosition);
        Assert.False(t.m_NeedRefreshEmojit);
    }

    [Fact]
    public void Emoji_without_frames_draws_a_blank_and_logs_once()
    {
        var t = MakeText("#99#99", ColorType.Type2);
        _host.Step(3);
        Assert.Empty(ChildNames(t));
        Assert.Equal(2, t.m_Index2Ebi.Count);
        // One message for two emoji over three frames, so neither the repeats nor the redraws log
        // it again.
        Assert.Single(_host.Logs, static l => l.Text.Contains("#99 has no frames", StringComparison.Ordinal));
    }

    [Fact]
    public void Malformed_markup_never_throws()
    {
        // Cut-off codes, closers without openers, a bad colour, an open tag and characters made of
        // two UTF-16 units. There is nothing to assert: an exception in any step fails the test.
        foreach (var s in new[] { "#", "#A", "#a#a#A9", "#S9", "<color=#zz>x", "<b>open", "#s#n#S99", "a\u3000\u00a0b", "😀#12😀" })
        {
            var t = MakeText(s, ColorType.Type2);
            t.Rebuild();
            t.RefreshEmojit();
        }
    }

    [Fact]
    public void Preferred_sizes_and_resize_to_perfect()
    {
        var t = MakeText("hello#12world hello world", ColorType.Type2, new Vector2(120f, 30f));
        var w = t.preferredWidth;
        Assert.True(w > 120f);
        // With 0 the width stays at 120 and the height grows to fit the wrapped lines. A second
        // call finds nothing to do and reports no change.
        t.Resize2Perfect(out var change, 0f);
        Assert.True(change);
        var rt = t.rectTransform;
        Assert.Equal(120f, rt.rect.width, 3);
        Assert.True(rt.rect.height > 40f);
        t.Resize2Perfect(out change, 0f);
        Assert.False(change);
        // With room for 2000 the text fits on one line, so the width becomes the preferred width
        // measured at the start.
        t.Resize2Perfect(out change, 2000f);
        Assert.True(change);
        Assert.Equal(w, rt.rect.width, 3);
    }

    [Fact]
    public void Setting_text_follows_the_change_rules()
    {
        var t = MakeText("a");
        // null is stored as an empty string.
        t.text = null!;
        Assert.Equal("", t.text);
        t.text = "";
        Assert.Equal("", t.text);
        t.text = "#12";
        Assert.Equal("<quad size=40 width=1/>", t.m_MatchText);
        // An assigned value replaces the computed one until the text changes, after which it is
        // worked out afresh.
        t.m_MatchText = "override";
        Assert.Equal("override", t.m_MatchText);
        t.text = "b";
        Assert.Equal("b", t.m_MatchText);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void An_emoji_without_a_positive_speed_shows_its_first_frame_still(float speed)
    {
        var tex = new Texture2D(2, 2);
        // Separate sprite objects, because the checks compare by reference.
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(tex, new Rect(0, 0, 2, 2), Vector2.Zero, name: "f" + i)).ToArray();
        var go = GameObject.Create<RectTransform>("ani");
        var img = go.AddComponent<Image>();
        var ani = go.AddComponent<EmojitAni>();
        ani.Init(new EmojitInfo { m_Key = "#1", m_Width = 10, m_Height = 12, m_Sprites = sprites, m_Speed = speed });
        // Thirty frames give a wrongly advancing animation time to show itself.
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            Assert.Same(sprites[0], img.sprite);
        }
    }

    [Fact]
    public void Stopped_emoji_shows_its_first_frame_and_stays()
    {
        var tex = new Texture2D(2, 2);
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(tex, new Rect(0, 0, 2, 2), Vector2.Zero, name: "f" + i)).ToArray();
        var go = GameObject.Create<RectTransform>("ani");
        var img = go.AddComponent<Image>();
        var ani = go.AddComponent<EmojitAni>();
        ani.Init(new EmojitInfo { m_Key = "#1", m_Width = 10, m_Height = 12, m_Sprites = sprites, m_Speed = 60f });
        // Init shows the first frame at once, without waiting for a step, and gives the image the
        // emoji's size.
        Assert.Same(sprites[0], img.sprite);
        Assert.Equal(new Vector2(10f, 12f), img.rectTransform.sizeDelta);
        _host.Step(2);
        // Shows that the animation was really running; otherwise the checks after Stop() would
        // prove nothing.
        Assert.NotSame(sprites[0], img.sprite);
        ani.Stop();
        _host.Step();
        Assert.Same(sprites[0], img.sprite);
        // More steps than the two that were enough to change the frame before, so a still-running
        // animation would be noticed.
        _host.Step(5);
        Assert.Same(sprites[0], img.sprite);
        Assert.True(ani.m_IsPause);
    }
}
