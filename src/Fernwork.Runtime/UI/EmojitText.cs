using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// A text with the scripts' '#' markup: palette colours, line breaks, sizes, a full-width blank,
/// link spans and inline animated emoji. The markup is rewritten into rich-text tags (predicting
/// the glyph index of every emoji and link character), each emoji gets an invisible placeholder
/// quad and an animated child placed over it, and each link records the rectangles of its glyphs.
/// </summary>
public partial class EmojitText : Text
{
    public UIVertex[] m_TempVerts = new UIVertex[4];
    public List<GameObject> m_TempDelList = new();
    public List<EmojitBuildInfo> m_TempList = new();
    public ColorType m_ColorType = ColorType.Type1;
    public float m_EmojitSize = 1f;
    public int m_MaxWord;
    public Dictionary<int, EmojitBuildInfo> m_Index2Ebi = new();
    public List<ABuildInfo> m_A2Rects = new();
    public bool m_NeedRefreshEmojit = true;
    public TextGenerationSettings m_LastSettings;
    public string? m_MatchTarget;
    private string? _matchText;
    private readonly StringBuilder _builder = new();
    private static readonly HashSet<string> s_Reported = new(StringComparer.Ordinal);

    // Scratch of the rewrite: the tags it wrote, where emoji and link boundaries fall in the rewritten text,
    // and what the renderer will count there.
    private readonly List<(int Start, int Length, bool Color, bool Closing)> _ownTags = new();
    private readonly List<(int At, EmojitInfo Info)> _emojiAt = new();
    private readonly List<(int From, int To, int Id)> _linksAt = new();
    private readonly List<(int Start, int Length)> _dropped = new();
    private readonly HashSet<int> _paired = new();
    private readonly List<int> _before = new();
    private Action? _afterRebuild;

    [GeneratedRegex(@"#\d{1,4}|#[B-R]|#[T-Z]|#n|#r|#a|#A[\d]|[\s]|#b|#S[\d][\d]|#s", RegexOptions.CultureInvariant)]
    private static partial Regex Markup();

    /// <summary>The rewritten text that is laid out and drawn; rewritten on read when the source changed.</summary>
    public string? m_MatchText
    {
        get
        {
            if (!string.Equals(text, m_MatchTarget, StringComparison.Ordinal)) RemakeMatch();
            return _matchText;
        }
        set
        {
            // Holds until the source text changes.
            m_MatchTarget = text;
            _matchText = value;
            SetVerticesDirty();
        }
    }

    public override string text
    {
        get => base.text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (base.text.Length == 0) return;
                StoreText(string.Empty);
                SetVerticesDirty();
                return;
            }
            if (string.Equals(base.text, value, StringComparison.Ordinal)) return;
            StoreText(value);
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_NeedRefreshEmojit = true;
        _afterRebuild ??= AfterRebuild;
        CanvasUpdateRegistry.RegisterAfterRebuild(_afterRebuild);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_afterRebuild is not null) CanvasUpdateRegistry.UnregisterAfterRebuild(_afterRebuild);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_afterRebuild is not null) CanvasUpdateRegistry.UnregisterAfterRebuild(_afterRebuild);
    }

    /// <summary>
    /// Rewrites the '#' markup of the source text into <see cref="m_MatchText"/>. Emoji and link boundaries are
    /// noted as positions in the rewritten text and turned into glyph indices by the text renderer's own
    /// counting rules (<see cref="TextQuads"/>), so tags a script wrote itself, a literal ideographic space and
    /// every other character land where the renderer draws them. A colour or size code left open is closed
    /// at the end and one with nothing to close is dropped, so no half tag is ever drawn as text.
    /// </summary>
    public void RemakeMatch()
    {
        var source = text;
        m_MatchTarget = source;
        _matchText = source;
        if (!Application.isPlaying) return;
        m_Index2Ebi.Clear();
        m_A2Rects.Clear();
        if (!supportRichText) return;

        var config = EmojitConfig.Current;
        var palette = m_ColorType == ColorType.Type1 ? config.ColorDict1 : config.ColorDict2;
        var sb = _builder.Clear();
        _ownTags.Clear();
        _emojiAt.Clear();
        _linksAt.Clear();
        var c = 0;
        var linkStart = -1;
        var linkId = -1;
        var any = false;
        for (var m = Markup().Match(source); m.Success; m = m.NextMatch())
        {
            any = true;
            var p = m.Index;
            var len = m.Length;
            var code = m.Value;
            if (code == " ") continue;
            if (code == "#n")
            {
                Pending(sb, source, c, p);
                OwnTag(sb, "</color>", color: true, closing: true);
            }
            else if (code == "#r")
            {
                Pending(sb, source, c, p).Append('\n');
            }
            else if (palette.TryGetValue(code, out var colorTag))
            {
                Pending(sb, source, c, p);
                OwnTag(sb, colorTag, color: true, closing: false);
            }
            else if (code == "#b")
            {
                Pending(sb, source, c, p).Append('\u3000');
            }
            else if (len == 4 && code.StartsWith("#S", StringComparison.Ordinal) && char.IsDigit(code[2]) && char.IsDigit(code[3]))
            {
                // The size tag goes before the pending text.
                var size = CharUnicodeInfo.GetDecimalDigitValue(code[2]) * 10 + CharUnicodeInfo.GetDecimalDigitValue(code[3]);
                OwnTag(sb, "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">", color: false, closing: false);
                Pending(sb, source, c, p);
            }
            else if (code == "#s")
            {
                Pending(sb, source, c, p);
                OwnTag(sb, "</size>", color: false, closing: true);
            }
            else if (len == 3 && code.StartsWith("#A", StringComparison.Ordinal))
            {
                Pending(sb, source, c, p);
                linkStart = sb.Length;
                linkId = CharUnicodeInfo.GetDecimalDigitValue(code[2]);
            }
            else if (code == "#a")
            {
                Pending(sb, source, c, p);
                _linksAt.Add((linkStart, sb.Length, linkId));
            }
            else if (config.EmojitDict.TryGetValue(code, out var info))
            {
                Pending(sb, source, c, p);
                _emojiAt.Add((sb.Length, info));
                AppendQuad(sb, info);
            }
            else
            {
                // Other white space and unconfigured codes stay as they are.
                Pending(sb, source, c, p).Append(code);
            }
            c = p + len;
        }
        if (!any) return;
        sb.Append(source, c, source.Length - c);
        var rewritten = BalanceOwnTags(sb.ToString());
        TextQuads.CountBefore(rewritten, true, _before);
        foreach (var (at, info) in _emojiAt) m_Index2Ebi[_before[Shifted(at)]] = new EmojitBuildInfo(info);
        foreach (var (from, to, id) in _linksAt)
            m_A2Rects.Add(new ABuildInfo { m_IndexStart = from < 0 ? -1 : _before[Shifted(from)], m_IndexEnd = _before[Shifted(to)], m_Aid = id });
        _matchText = rewritten;
    }

    private void OwnTag(StringBuilder sb, string tag, bool color, bool closing)
    {
        _ownTags.Add((sb.Length, tag.Length, color, closing));
        sb.Append(tag);
    }

    /// <summary>
    /// Closes the colours and sizes this rewrite opened and left open (at the end, innermost first) and drops
    /// the closing codes with nothing to close; what still pairs with nothing after that is dropped too.
    /// </summary>
    private string BalanceOwnTags(string rewritten)
    {
        _dropped.Clear();
        if (_ownTags.Count == 0) return rewritten;
        TextQuads.TagStarts(rewritten, _paired);
        StringBuilder? closers = null;
        for (var i = _ownTags.Count - 1; i >= 0; i--)
        {
            var t = _ownTags[i];
            if (t.Closing || _paired.Contains(t.Start)) continue;
            closers ??= new StringBuilder();
            var closer = t.Color ? "</color>" : "</size>";
            _ownTags.Add((rewritten.Length + closers.Length, closer.Length, t.Color, true));
            closers.Append(closer);
        }
        var balanced = closers is null ? rewritten : rewritten + closers;
        TextQuads.TagStarts(balanced, _paired);
        foreach (var t in _ownTags)
            if (!_paired.Contains(t.Start)) _dropped.Add((t.Start, t.Length));
        if (_dropped.Count == 0) return balanced;
        _dropped.Sort();
        var sb = new StringBuilder(balanced.Length);
        var from = 0;
        foreach (var (start, length) in _dropped)
        {
            sb.Append(balanced, from, start - from);
            from = start + length;
        }
        sb.Append(balanced, from, balanced.Length - from);
        return sb.ToString();
    }

    /// <summary>A position of the rewritten text once the dropped tags before it are gone.</summary>
    private int Shifted(int position)
    {
        var shifted = position;
        foreach (var (start, length) in _dropped)
        {
            if (start >= position) break;
            shifted -= length;
        }
        return shifted;
    }

    private static StringBuilder Pending(StringBuilder sb, string source, int from, int to) => sb.Append(source, from, to - from);

    private void AppendQuad(StringBuilder sb, EmojitInfo info)
    {
        var height = info.m_Height;
        if (height <= 0)
        {
            ReportOnce($"EMOJI: {info.m_Key} has no frame height; a blank is drawn");
            height = Math.Max(1, fontSize);
        }
        var size = (int)MathF.Ceiling(m_EmojitSize * height);
        // Seven significant digits, as the value was computed in single precision.
        var ratio = MathF.Ceiling(info.m_Width * 100f / height) / 100f * info.m_DelatW;
        sb.Append("<quad size=").Append(size.ToString(CultureInfo.InvariantCulture))
            .Append(" width=").Append(ratio.ToString("0.#######", CultureInfo.InvariantCulture)).Append("/>");
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null)
        {
            toFill.Clear();
            return;
        }
        var extents = GetPixelAdjustedRect().size;
        m_LastSettings = GetGenerationSettings(extents);
        m_NeedRefreshEmojit = true;
        var gen = cachedTextGenerator;
        gen.Populate(m_MatchText, m_LastSettings);
        ReportCutLines(gen, text);
        var verts = gen.verts;
        toFill.Clear();
        if (verts.Count == 0) return;
        var u = 1f / pixelsPerUnit;
        var v0 = new Vector2(verts[0].position.X, verts[0].position.Y) * u;
        var offset = PixelAdjustPoint(v0) - v0;
        var key = 0;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            if (verts[i].position == verts[i + 1].position) continue;
            var placeholder = m_Index2Ebi.ContainsKey(key);
            for (var j = 0; j < 4; j++)
            {
                var v = verts[i + j];
                v.position = v.position * u + new Vector3(offset, 0f);
                if (placeholder) v.uv0 = Vector2.Zero;
                m_TempVerts[j] = v;
            }
            toFill.AddUIVertexQuad(m_TempVerts);
            key++;
            if (m_MaxWord != 0 && key >= m_MaxWord) break;
        }
    }

    /// <summary>Places the emoji records over their quads and collects the rectangles of every link's glyphs.</summary>
    public void RecalEmojitText()
    {
        m_LastSettings = GetGenerationSettings(GetPixelAdjustedRect().size);
        var gen = cachedTextGenerator;
        gen.Populate(m_MatchText, m_LastSettings);
        var u = 1f / pixelsPerUnit;
        foreach (var ebi in m_Index2Ebi.Values) ebi.m_InitPos = false;
        foreach (var a in m_A2Rects) a.m_Rects.Clear();
        var linkIndex = 0;
        var link = m_A2Rects.Count > 0 ? m_A2Rects[0] : null;
        var verts = gen.verts;
        var key = 0;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            if (verts[i].position == verts[i + 1].position) continue;
            if (m_Index2Ebi.TryGetValue(key, out var ebi))
            {
                var pos = (verts[i].position + verts[i + 2].position) * u / 2f;
                pos.Y -= m_EmojitSize * ebi.m_EmojitInfo.m_DeltaV;
                ebi.m_Pos = pos;
                ebi.m_InitPos = true;
            }
            if (link is not null && link.m_IndexStart <= key && key <= link.m_IndexEnd)
            {
                var bl = verts[i + 3].position * u;
                var tr = verts[i + 1].position * u;
                link.m_Rects.Add(Rect.MinMaxRect(bl.X, bl.Y, tr.X, tr.Y));
                if (key == link.m_IndexEnd)
                {
                    linkIndex++;
                    link = linkIndex < m_A2Rects.Count ? m_A2Rects[linkIndex] : null;
                }
            }
            key++;
        }
    }

    // The emoji follow the geometry of this frame: they are placed after the canvas rebuilt the text
    // (which requests the refresh), not before it, so a changed text never shows the old emoji.
    private void AfterRebuild()
    {
        if (!Application.isPlaying || !m_NeedRefreshEmojit || !IsAlive) return;
        RefreshEmojit();
    }

    /// <summary>Creates, reuses or removes the animated emoji children to match the placed emoji.</summary>
    public void RefreshEmojit()
    {
        m_NeedRefreshEmojit = false;
        _ = m_MatchText;
        RecalEmojitText();
        m_TempList.Clear();
        foreach (var ebi in m_Index2Ebi.OrderBy(static p => p.Key).Select(static p => p.Value))
            if (ebi.m_Active && ebi.m_InitPos && HasFrames(ebi.m_EmojitInfo)) m_TempList.Add(ebi);
        m_TempDelList.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.Name.StartsWith('#')) m_TempDelList.Add(child);
        }
        var n = m_TempList.Count;
        var m = m_TempDelList.Count;
        var surplus = Math.Max(0, m - n);
        for (var i = 0; i < surplus; i++) Destroy(m_TempDelList[i]);
        var reuse = surplus;
        var prefab = EmojitConfig.Current.AniPrefab;
        foreach (var ebi in m_TempList)
        {
            GameObject? go;
            if (reuse < m) go = m_TempDelList[reuse++];
            else if (prefab is null)
            {
                ReportOnce("EMOJI: no animated-emoji template is configured; emoji show as blanks");
                continue;
            }
            else go = prefab.Instantiate(transform);
            go.Name = ebi.m_EmojitInfo.m_Key;
            go.transform.localPosition = ebi.m_Pos;
            go.transform.localScale = new Vector3(m_EmojitSize, m_EmojitSize, 1f);
            var ani = go.GetComponent<EmojitAni>();
            if (ani is null)
            {
                ReportOnce($"EMOJI: template {prefab?.Name} has no {nameof(EmojitAni)}; emoji show as blanks");
                continue;
            }
            ani.Init(ebi.m_EmojitInfo);
        }
        m_TempList.Clear();
        m_TempDelList.Clear();
    }

    private static bool HasFrames(EmojitInfo info)
    {
        if (info.m_Sprites is { Length: > 0 }) return true;
        ReportOnce($"EMOJI: {info.m_Key} has no frames; a blank is drawn");
        return false;
    }

    private static void ReportOnce(string message)
    {
        if (s_Reported.Add(message)) Log.Warning(message);
    }

    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_MatchText, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_MatchText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0f))) / pixelsPerUnit;

    /// <summary>Fits the rect to the text: width up to <paramref name="maxw"/> (0: the current width), height to the wrapped text.</summary>
    public void Resize2Perfect(out bool change, float maxw)
    {
        change = false;
        if (maxw == 0f) maxw = GetPixelAdjustedRect().width;
        var width = MathF.Min(maxw, preferredWidth);
        var height = cachedTextGeneratorForLayout.GetPreferredHeight(m_MatchText, GetGenerationSettings(new Vector2(width, 0f))) / pixelsPerUnit;
        var rt = rectTransform;
        if (rt.rect.size == new Vector2(width, height)) return;
        rt.SetSizeWithCurrentAnchors(0, width);
        rt.SetSizeWithCurrentAnchors(1, height);
        change = true;
    }
}
