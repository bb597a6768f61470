using System.Globalization;

namespace Fernwork.Engine.UI;

/// <summary>
/// The units editing works in: a character is a Unicode code point, so an emoji (two UTF-16 units) is
/// stepped over, deleted, counted against the limit and cut off as one; a word is a run of letters and
/// digits (a run of Chinese characters included), of spaces, or of other marks.
/// </summary>
public partial class InputField
{
    private int StepLeft(int i)
    {
        if (i <= 0) return 0;
        i = Math.Min(i, _text.Length);
        return i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    }

    private int StepRight(int i)
    {
        if (i >= _text.Length) return _text.Length;
        i = Math.Max(i, 0);
        return i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>A gap inside a surrogate pair moves to the gap before the pair.</summary>
    private int SnapToCharacter(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        return i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;
    }

    /// <summary>Characters (code points) in <paramref name="s"/>: what <see cref="characterLimit"/> counts.</summary>
    public static int CountCharacters(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        var n = s.Length;
        for (var i = 1; i < s.Length; i++)
            if (char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) n--;
        return n;
    }

    /// <summary>The first <paramref name="count"/> characters of <paramref name="s"/>, never half an emoji.</summary>
    private static string FirstCharacters(string s, int count)
    {
        var i = 0;
        for (var taken = 0; taken < count && i < s.Length; taken++)
            i += i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        return i >= s.Length ? s : s[..i];
    }

    /// <summary>Characters still free under the limit (int.MaxValue without one).</summary>
    public int charactersLeft => characterLimit > 0 ? Math.Max(0, characterLimit - CountCharacters(_text)) : int.MaxValue;

    private static int WordClass(string s, int i)
    {
        var c = s[i];
        if (char.IsWhiteSpace(c)) return 0;
        if (char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c)) return 1;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark ? 1 : 2;
    }

    /// <summary>The word around gap <paramref name="at"/>: the run of one kind the character after it (or, at the end, before it) belongs to.</summary>
    private (int Start, int End) WordAt(int at)
    {
        if (_text.Length == 0) return (0, 0);
        var i = Math.Clamp(at, 0, _text.Length - 1);
        if (at >= _text.Length) i = _text.Length - 1;
        var kind = WordClass(_text, i);
        var start = i;
        while (start > 0 && WordClass(_text, start - 1) == kind) start--;
        var end = i + 1;
        while (end < _text.Length && WordClass(_text, end) == kind) end++;
        return (SnapToCharacter(start), Math.Min(_text.Length, end));
    }
}
