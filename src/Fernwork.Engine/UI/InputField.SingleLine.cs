using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// Single-line scrolling: a text wider than the field shows the run of whole characters that fits and
/// holds the caret, so one never types past the edge blind. The label draws only that run; the caret,
/// the selection and clicks are measured against it.
/// </summary>
public partial class InputField
{
    private readonly List<float> _gapX = new();
    private string _gapXOf = string.Empty;
    private (Font? Font, int Size, float Scale) _gapXFont;
    private int _drawStart;
    private int _drawEnd;

    /// <summary>First character the label shows (single-line fields scroll; multi-line ones show all).</summary>
    public int drawStart => _drawStart;

    /// <summary>The character gap after the last one the label shows.</summary>
    public int drawEnd => _drawEnd;

    /// <summary>The pen x of every gap of <paramref name="display"/>, laid out on one line, in label units from the first.</summary>
    private List<float> GapPositions(Text t, string display)
    {
        var font = (t.font, t.fontSize, t.pixelsPerUnit);
        if (font == _gapXFont && (ReferenceEquals(display, _gapXOf) || (_gapX.Count == display.Length + 1 && string.Equals(display, _gapXOf, StringComparison.Ordinal))))
            return _gapX;
        _gapX.Clear();
        _gapXOf = display;
        _gapXFont = font;
        _gapX.Add(0f);
        if (display.Length == 0) return _gapX;
        var settings = t.GetGenerationSettings(Vector2Zero);
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        _lineLayout.Populate(display, settings);
        var chars = _lineLayout.characters;
        var u = 1f / t.pixelsPerUnit;
        if (chars.Count < display.Length)
        {
            // Nothing laid out (no font): fall back to even steps so clicks and arrows still work.
            for (var i = 1; i <= display.Length; i++) _gapX.Add(i * t.fontSize * 0.5f);
            return _gapX;
        }
        var origin = chars[0].cursorPos.X;
        for (var i = 1; i < display.Length; i++) _gapX.Add(MathF.Max(_gapX[^1], (chars[i].cursorPos.X - origin) * u));
        var last = chars[display.Length - 1];
        _gapX.Add(MathF.Max(_gapX[^1], (last.cursorPos.X + last.charWidth - origin) * u));
        return _gapX;
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>
    /// Picks the run of <paramref name="display"/> the label shows: all of it when it fits, else the
    /// widest run that holds the caret, moving as little as possible from the run shown before.
    /// </summary>
    private void FitDrawWindow(Text t, string display)
    {
        var n = display.Length;
        var x = GapPositions(t, display);
        var room = t.rectTransform.rect.width;
        if (n == 0 || x[n] <= room + 0.01f)
        {
            (_drawStart, _drawEnd) = (0, n);
            return;
        }
        var caret = _focused ? Math.Clamp(_focus, 0, n) : 0;
        var start = Math.Clamp(_drawStart, 0, n);
        if (caret < start) start = caret;
        var end = FitForward(x, start, room);
        if (caret > end)
        {
            end = caret;
            start = FitBackward(x, end, room);
        }
        else if (end == n)
        {
            // Text went away at the end: show more of what lies before, so the box stays full.
            start = FitBackward(x, n, room);
        }
        (_drawStart, _drawEnd) = (KeepPairStart(display, start), KeepPairEnd(display, end));
    }

    private static int FitForward(List<float> x, int start, float room)
    {
        var end = start;
        while (end + 1 < x.Count && x[end + 1] - x[start] <= room) end++;
        return end;
    }

    private static int FitBackward(List<float> x, int end, float room)
    {
        var start = end;
        while (start > 0 && x[end] - x[start - 1] <= room) start--;
        return start;
    }

    // A run never starts or ends between the halves of a surrogate pair.
    private static int KeepPairStart(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i + 1 : i;

    private static int KeepPairEnd(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    /// <summary>Scrolls the single-line label to the caret, redrawing it only when the shown run moved.</summary>
    private void ScrollLineToCaret()
    {
        if (multiLine || _textComponent is not { IsAlive: true } t) return;
        var display = displayText;
        var (from, to) = (_drawStart, _drawEnd);
        FitDrawWindow(t, display);
        var shown = display.Substring(_drawStart, _drawEnd - _drawStart);
        if (from == _drawStart && to == _drawEnd && string.Equals(t.text, shown, StringComparison.Ordinal)) return;
        t.text = shown;
    }

    /// <summary>The x of the gap before character <paramref name="index"/> in the label's local space; gaps scrolled out lie on the edges.</summary>
    public float CaretX(int index)
    {
        if (_textComponent is not { IsAlive: true } t) return 0f;
        var display = displayText;
        var x = GapPositions(t, display);
        var r = t.rectTransform.rect;
        var start = Math.Clamp(_drawStart, 0, display.Length);
        var end = Math.Clamp(_drawEnd, start, display.Length);
        var shown = x[end] - x[start];
        var h = (int)t.alignment % 3 * 0.5f;
        var i = Math.Clamp(index, start, end);
        return r.xMin + (r.width - shown) * h + x[i] - x[start];
    }

    /// <summary>The gap nearest to <paramref name="localX"/>; past either edge, one character beyond the shown run, so a drag scrolls.</summary>
    private int SingleLineIndexAt(Text t, float localX)
    {
        var r = t.rectTransform.rect;
        if (localX < r.xMin && _drawStart > 0) return StepLeft(_drawStart);
        if (localX > r.xMax && _drawEnd < _text.Length) return StepRight(_drawEnd);
        var best = _drawStart;
        var bestDistance = float.MaxValue;
        for (var i = _drawStart; i <= _drawEnd && i <= _text.Length; i++)
        {
            var d = MathF.Abs(CaretX(i) - localX);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return SnapToCharacter(best);
    }
}
