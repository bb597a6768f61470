/*
 * Finds rich-text tags in a string in two passes. Parse walks the angle brackets and hands the
 * text between them to TryTag, which recognises a tag and converts its value; Pair then matches
 * closings to openings by kind and drops what stayed unmatched. The list belongs to the caller and
 * is cleared first, so it can be reused between calls. Text rejected in either pass leaves no
 * entry.
 */
using System.Globalization;

namespace Fernwork.Engine.UI;

/// <summary>The tags of the rich-text subset: colour, size, bold, italic and the inline quad.</summary>
internal enum TagKind : byte
{
    Color,
    Size,
    Bold,
    Italic,
    Quad,
}

/// <summary>A tag found in the text: where it is, what it sets, and whether it closes one.</summary>
internal struct TextTag
{
    /// <summary>
    /// Index of the '&lt;'. Length counts both brackets, so in "a&lt;b&gt;x" the tag has Start 1
    /// and Length 3.
    /// </summary>
    public int Start;
    public int Length;
    public TagKind Kind;
    public bool Closing;
    public Color32 Color;
    public float Size;
    public float QuadWidth;
    public bool Paired;
}

/// <summary>
/// Finds rich-text tags and pairs them. A tag that is malformed, or an opening tag that is never
/// closed, or a closing tag with nothing to close, is not a tag: it draws as plain text.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color32> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255), ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255), ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    /// <summary>The paired tags of <paramref name="text"/> in text order (unpaired ones left out).</summary>
    public static void Parse(string text, List<TextTag> tags)
    {
        tags.Clear();
        var i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            var close = text.IndexOf('>', i + 1);
            // Without a '>' ahead, no later '<' can be closed either, so the scan can stop.
            if (close < 0) break;
            var inner = text.AsSpan(i + 1, close - i - 1);
            // A '<' inside means this one was not a tag; try again from the inner '<'.
            var nested = inner.IndexOf('<');
            if (nested >= 0)
            {
                // nested counts from i + 1, so this lands on the inner '<': for "<x<b>" i goes
                // from 0 to 2 and the bold tag is still found.
                i += nested + 1;
                continue;
            }
            if (TryTag(inner, out var tag))
            {
                tag.Start = i;
                tag.Length = close - i + 1;
                tags.Add(tag);
            }
            i = text.IndexOf('<', close + 1);
        }
        Pair(tags);
    }

    private static void Pair(List<TextTag> tags)
    {
        // Holds list indexes of openings still waiting for a closing, so one slot per tag is
        // enough; longer lists use the heap to bound stack use.
        Span<int> stack = tags.Count <= 256 ? stackalloc int[tags.Count] : new int[tags.Count];
        var top = 0;
        for (var k = 0; k < tags.Count; k++)
        {
            var t = tags[k];
            if (t.Kind == TagKind.Quad)
            {
                t.Paired = true;
                // TextTag is a struct and t a copy, so changes must be written back to the list.
                tags[k] = t;
                continue;
            }
            if (!t.Closing)
            {
                stack[top++] = k;
                continue;
            }
            // Close the innermost open tag of the same kind; the ones above it stay open.
            for (var s = top - 1; s >= 0; s--)
            {
                var open = tags[stack[s]];
                if (open.Kind != t.Kind) continue;
                open.Paired = true;
                tags[stack[s]] = open;
                t.Paired = true;
                tags[k] = t;
                // Drops slot s and keeps the order of the rest, so overlapping tags pair too: in
                // "<b><i></b></i>" the closing b leaves i on the stack for its own closing.
                for (var m = s; m < top - 1; m++) stack[m] = stack[m + 1];
                top--;
                break;
            }
        }
        // Removal waits until the end because the stack holds list indexes, which earlier removal
        // would shift.
        tags.RemoveAll(static t => !t.Paired);
    }

    /// <summary>
    /// Matches names without regard to case. On false the tag may be partly filled in, so the
    /// caller must discard it.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> s, out TextTag tag)
    {
        tag = default;
        if (s.Length == 0) return false;
        if (s[0] == '/')
        {
            tag.Closing = true;
            var name = s[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Size;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag.Kind = TagKind.Italic;
            else return false;
            return true;
        }
        if (s.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Bold;
            return true;
        }
        if (s.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Italic;
            return true;
        }
        if (s.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Color;
            return TryColor(Unquote(s[6..]), out tag.Color);
        }
        if (s.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Size;
            return float.TryParse(Unquote(s[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0f && tag.Size < 1000f;
        }
        if (s.StartsWith("quad", StringComparison.OrdinalIgnoreCase) && s.Length > 4 && s[4] == ' ' && s[^1] == '/')
        {
            tag.Kind = TagKind.Quad;
            tag.QuadWidth = 1f;
            // Marks a size not yet given. Attributes cannot set a negative value, so the final
            // test rejects a quad without a size, while size=0 passes.
            tag.Size = -1f;
            foreach (var range in s[5..^1].Trim().Split(' '))
            {
                // The ranges from Split count from the start of the trimmed span, so the same
                // trimmed slice must be indexed.
                var part = s[5..^1].Trim()[range];
                if (part.Length == 0) continue;
                var eq = part.IndexOf('=');
                if (eq <= 0) return false;
                var key = part[..eq];
                if (!float.TryParse(Unquote(part[(eq + 1)..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0f) return false;
                if (key.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.Size = v;
                else if (key.Equals("width", StringComparison.OrdinalIgnoreCase)) tag.QuadWidth = v;
                // Other attributes (material, x, y, height) are accepted and ignored.
            }
            return tag.Size >= 0f;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; an unmatched quote stays and makes the later parse fail.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    public static bool TryColor(ReadOnlySpan<char> s, out Color32 c)
    {
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits get full alpha: #ff8000 becomes 255, 128, 0, 255. With eight digits,
            // alpha is the lowest byte.
            c = hex.Length == 6
                ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
                : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // Looks the span up without making a string, under the dictionary's own case-insensitive
        // comparer.
        var lookup = s_Names.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(s, out c);
    }
}
