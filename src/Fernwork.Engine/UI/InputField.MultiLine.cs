using System.Numerics;

namespace Fernwork.Engine.UI;

/// <summary>
/// Multi-line editing: the label wraps, the caret and the selection follow the laid-out lines,
/// clicks and the up/down keys move between lines, and the label scrolls so the caret stays in the field.
/// </summary>
public partial class InputField
{
    private readonly TextGenerator _lineLayout = new();
    private readonly List<CaretLine> _caretLines = new();
    private float _scrollY;
    private Vector2 _labelHome;
    private RectTransform? _homeOf;

    /// <summary>One visual line: the caret gaps it holds (first..last, inclusive), its top and height in the label's space.</summary>
    private readonly record struct CaretLine(int First, int Last, float Top, float Height, bool Trailing);

    /// <summary>The label laid out as drawn, cut into caret lines; false when there is nothing laid out.</summary>
    private bool BuildCaretLines(Text t)
    {
        _caretLines.Clear();
        var shown = t.text;
        if (shown.Length == 0) return false;
        _lineLayout.Populate(shown, t.GetGenerationSettings(t.GetPixelAdjustedRect().size));
        var lines = _lineLayout.lines;
        var n = _lineLayout.characters.Count;
        if (lines.Count == 0 || n == 0) return false;
        var u = 1f / t.pixelsPerUnit;
        for (var l = 0; l < lines.Count; l++)
        {
            var start = lines[l].startCharIdx;
            var end = l + 1 < lines.Count ? lines[l + 1].startCharIdx : n;
            // A line ending in a break keeps the gap before the break; a wrapped line hands its end gap to the next line.
            var last = end > start && shown[end - 1] == '\n' ? end - 1 : l + 1 < lines.Count ? Math.Max(start, end - 1) : end;
            _caretLines.Add(new CaretLine(start, last, lines[l].topY * u, lines[l].height * u, false));
        }
        if (shown[^1] == '\n' && n == shown.Length)
        {
            var end = _caretLines[^1];
            _caretLines.Add(new CaretLine(n, n, end.Top - end.Height, end.Height, true));
        }
        return true;
    }

    private int CaretLineOf(int gap)
    {
        for (var l = _caretLines.Count - 1; l >= 0; l--)
            if (_caretLines[l].First <= gap) return l;
        return 0;
    }

    /// <summary>The x of a caret gap on a caret line, in the label's space.</summary>
    private float GapX(Text t, in CaretLine line, int gap)
    {
        var chars = _lineLayout.characters;
        var u = 1f / t.pixelsPerUnit;
        if (line.Trailing || chars.Count == 0)
        {
            var r = t.rectTransform.rect;
            return (int)t.alignment % 3 switch
            {
                0 => r.xMin,
                1 => r.center.X,
                _ => r.xMax,
            };
        }
        if (gap < chars.Count) return chars[gap].cursorPos.X * u;
        var c = chars[^1];
        return (c.cursorPos.X + c.charWidth) * u;
    }

    private int NearestGap(Text t, in CaretLine line, float x)
    {
        var best = line.First;
        var bestDistance = float.MaxValue;
        for (var g = line.First; g <= line.Last; g++)
        {
            var d = MathF.Abs(GapX(t, line, g) - x);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = g;
        }
        return best;
    }

    /// <summary>The caret gap under a point of the label's space: the line by height, then the nearest gap.</summary>
    private int MultiLineIndexAt(Text t, Vector2 local)
    {
        if (!BuildCaretLines(t)) return 0;
        var l = 0;
        while (l + 1 < _caretLines.Count && local.Y < _caretLines[l].Top - _caretLines[l].Height) l++;
        return Math.Min(NearestGap(t, _caretLines[l], local.X), _text.Length);
    }

    /// <summary>Up or down one line, keeping the caret's x; past the first or last line to the start or end.</summary>
    private void MoveLine(int direction, bool shift)
    {
        if (_textComponent is not { IsAlive: true } t) return;
        if (!BuildCaretLines(t))
        {
            MoveCaret(direction < 0 ? 0 : _text.Length, shift, direction < 0 ? 0 : _text.Length);
            return;
        }
        var l = CaretLineOf(_focus);
        var target = l + direction;
        int to;
        if (target < 0) to = 0;
        else if (target >= _caretLines.Count) to = _text.Length;
        else to = NearestGap(t, _caretLines[target], GapX(t, _caretLines[l], _focus));
        to = Math.Min(to, _text.Length);
        if (!shift) _anchor = to;
        _focus = to;
        CaretChanged();
    }

    /// <summary>The caret, or the selection line by line, over a wrapped label.</summary>
    private void PopulateMultiLineCaret(Text t, VertexHelper vh)
    {
        if (!BuildCaretLines(t))
        {
            PopulateSingleLineCaret(t, vh);
            return;
        }
        if (hasTextSelection)
        {
            var from = Math.Min(_anchor, _focus);
            var to = Math.Max(_anchor, _focus);
            foreach (var line in _caretLines)
            {
                if (line.Last < from || line.First > to) continue;
                var a = GapX(t, line, Math.Max(from, line.First));
                var b = GapX(t, line, Math.Min(to, line.Last));
                // A selection that runs on past the line's end marks its break too.
                if (to > line.Last && b - a < caretWidth) b = a + caretWidth * 4f;
                AddQuad(vh, new Vector2(a, line.Top - line.Height), new Vector2(MathF.Max(b, a + 1f), line.Top), selectionColor);
            }
        }
        else if (CaretVisibleNow())
        {
            var line = _caretLines[CaretLineOf(_focus)];
            var x = GapX(t, line, _focus);
            AddQuad(vh, new Vector2(x, line.Top - line.Height), new Vector2(x + caretWidth, line.Top), caretColor);
        }
    }

    /// <summary>Moves the label up (never above where it was placed) so the caret's line stays inside the field.</summary>
    private void ScrollToCaret()
    {
        if (!multiLine || _textComponent is not { IsAlive: true } t || transform is not RectTransform field) return;
        var label = t.rectTransform;
        if (!ReferenceEquals(_homeOf, label))
        {
            _homeOf = label;
            _labelHome = label.anchoredPosition;
            _scrollY = 0f;
        }
        if (!BuildCaretLines(t))
        {
            SetScroll(label, 0f);
            return;
        }
        var line = _caretLines[CaretLineOf(_focus)];
        var view = field.rect;
        var top = field.InverseTransformPoint(label.TransformPoint(new Vector3(0f, line.Top, 0f))).Y;
        var bottom = field.InverseTransformPoint(label.TransformPoint(new Vector3(0f, line.Top - line.Height, 0f))).Y;
        var scroll = _scrollY;
        if (bottom < view.yMin) scroll += view.yMin - bottom;
        else if (top > view.yMax) scroll -= top - view.yMax;
        SetScroll(label, MathF.Max(0f, scroll));
    }

    private void SetScroll(RectTransform label, float scroll)
    {
        if (scroll == _scrollY && label.anchoredPosition == _labelHome + new Vector2(0f, scroll)) return;
        _scrollY = scroll;
        label.anchoredPosition = _labelHome + new Vector2(0f, scroll);
    }
}
