namespace Fernwork.Engine.UI;

/// <summary>
/// Which parts of a text the <see cref="TextGenerator"/> draws as quads, without laying it out: one quad
/// per 16-bit unit, except line breaks, white space other than the plain and the ideographic space, and
/// the rich-text tags it interprets (a quad tag draws one). Texts that place things over glyphs predict
/// glyph indices with this, so prediction and drawing follow the same rules.
/// </summary>
public static class TextQuads
{
    [ThreadStatic] private static List<TextTag>? t_Tags;

    /// <summary>White space that moves the pen (or breaks the line) but draws no quad.</summary>
    public static bool IsBlank(char c) => char.IsWhiteSpace(c) && c != ' ' && c != '\u3000';

    /// <summary>The start of every tag of <paramref name="text"/> the generator interprets (paired, well-formed).</summary>
    public static void TagStarts(string text, HashSet<int> starts)
    {
        starts.Clear();
        if (!text.Contains('<')) return;
        var tags = t_Tags ??= new List<TextTag>();
        RichText.Parse(text, tags);
        foreach (var t in tags) starts.Add(t.Start);
        tags.Clear();
    }

    /// <summary>
    /// <paramref name="before"/>[p] = the number of quads drawn for <paramref name="text"/>[0..p), for p from 0
    /// to the text's length; so before[p] is the glyph index of whatever the text draws at p.
    /// </summary>
    public static void CountBefore(string text, bool richText, List<int> before)
    {
        before.Clear();
        var tags = t_Tags ??= new List<TextTag>();
        tags.Clear();
        if (richText && text.Contains('<')) RichText.Parse(text, tags);
        var n = 0;
        var tagIndex = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (tagIndex < tags.Count && tags[tagIndex].Start == i)
            {
                var t = tags[tagIndex++];
                before.Add(n);
                for (var j = 1; j < t.Length; j++) before.Add(t.Kind == TagKind.Quad ? n + 1 : n);
                if (t.Kind == TagKind.Quad) n++;
                i += t.Length - 1;
                continue;
            }
            before.Add(n);
            if (!IsBlank(text[i])) n++;
        }
        before.Add(n);
        tags.Clear();
    }
}
