using System.Numerics;
using System.Text;
using Fernwork.Engine.Core;
using Fernwork.Engine.Platform;

namespace Fernwork.Engine.UI;

/// <summary>
/// An editable line of text. Selecting it starts editing (<see cref="isFocused"/>): typed text
/// comes from <see cref="Input.Input.inputString"/>, arrows move the caret (with shift they select),
/// Ctrl+A/C/X/V select all, copy, cut and paste through the <see cref="Clipboard"/>. Enter submits
/// (<see cref="onSubmit"/>) and ends the edit; moving the selection elsewhere ends it too; either way
/// <see cref="onEndEdit"/> reports the text. Escape ends it and restores the text it started with.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public enum InputType
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum CharacterValidation
    {
        None,
        Integer,
        Decimal,
        Alphanumeric,
        Name,
        EmailAddress,
    }

    /// <summary>Decides what a typed character becomes; '\0' drops it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";
    private string _text = string.Empty;
    private string _originalText = string.Empty;
    private int _anchor;
    private int _focus;
    private bool _focused;
    private ContentType _contentType;
    private Text? _textComponent;
    private InputFieldCaret? _caret;
    private float _blinkStart;
    private bool _caretShown;

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    private int _characterLimit;

    /// <summary>Most characters (code points: an emoji is one) the text may hold; 0 is no limit. Lowering it cuts the text, with a sign.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, sendCallback: true, force: true);
            UpdateCountLabel();
        }
    }

    public LineType lineType { get; set; }

    public InputType inputType { get; set; }

    public CharacterValidation characterValidation { get; set; }

    public bool readOnly { get; set; }

    public char asteriskChar { get; set; } = '*';

    public float caretBlinkRate { get; set; } = 0.85f;

    public int caretWidth { get; set; } = 1;

    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public OnValidateInput? onValidateInput { get; set; }

    public OnChangeEvent onValueChanged { get; set; } = new();

    /// <summary>The edit ended (Enter, Escape, or the selection moved elsewhere).</summary>
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Enter was pressed (single-line or multi-line-submit fields).</summary>
    public SubmitEvent onSubmit { get; set; } = new();

    public bool isFocused => _focused;

    /// <summary>Whether the last edit ended with Escape.</summary>
    public bool wasCanceled { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            switch (value)
            {
                case ContentType.Standard:
                    (inputType, characterValidation) = (InputType.Standard, CharacterValidation.None);
                    break;
                case ContentType.Autocorrected:
                    (inputType, characterValidation) = (InputType.AutoCorrect, CharacterValidation.None);
                    break;
                case ContentType.IntegerNumber:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Standard, CharacterValidation.Integer);
                    break;
                case ContentType.DecimalNumber:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Standard, CharacterValidation.Decimal);
                    break;
                case ContentType.Alphanumeric:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Standard, CharacterValidation.Alphanumeric);
                    break;
                case ContentType.Name:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Standard, CharacterValidation.Name);
                    break;
                case ContentType.EmailAddress:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Standard, CharacterValidation.EmailAddress);
                    break;
                case ContentType.Password:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Password, CharacterValidation.None);
                    break;
                case ContentType.Pin:
                    (lineType, inputType, characterValidation) = (LineType.SingleLine, InputType.Password, CharacterValidation.Integer);
                    break;
            }
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, sendCallback: false);

    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = SnapToCharacter(value);
            CaretChanged();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = SnapToCharacter(value);
            CaretChanged();
        }
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = SnapToCharacter(value);
            CaretChanged();
        }
    }

    /// <summary>The selected part of the text (empty when the caret has no selection).</summary>
    public string selectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    private bool hasTextSelection => _anchor != _focus;

    private bool isPassword => inputType == InputType.Password;

    /// <summary>The string the label shows: the text, or a mask of it for passwords.</summary>
    public string displayText => isPassword ? new string(asteriskChar, _text.Length) : _text;

    protected virtual void SetText(string? value, bool sendCallback) => SetText(value, sendCallback, force: false);

    private void SetText(string? value, bool sendCallback, bool force)
    {
        value ??= string.Empty;
        if (!force && string.Equals(_text, value, StringComparison.Ordinal)) return;
        if (!multiLine) value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        if (characterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var ch in value)
            {
                var c = Validate(sb.ToString(), sb.Length, ch);
                if (c != '\0') sb.Append(c);
            }
            value = sb.ToString();
        }
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            var kept = FirstCharacters(value, characterLimit);
            if (kept.Length < value.Length) LimitReached(value[kept.Length..]);
            value = kept;
        }
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
        _text = value;
        _anchor = SnapToCharacter(Math.Min(_anchor, _text.Length));
        _focus = SnapToCharacter(Math.Min(_focus, _text.Length));
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    protected override void Start() => UpdateLabel();

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsInteractable() || _textComponent is null) return;
        _focused = true;
        wasCanceled = false;
        _originalText = _text;
        _anchor = 0;
        _focus = _text.Length;
        EnsureCaret();
        CaretChanged();
    }

    /// <summary>Ends editing and reports the text to <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (wasCanceled) SetText(_originalText, sendCallback: true);
        _anchor = _focus;
        CaretChanged();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        // An edit that ended with Enter leaves the field selected, so selecting it again sends no select
        // event: a click on it must start the next edit itself, or typed keys go nowhere.
        if (!_focused && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) ActivateInputField();
        if (!_focused) return;
        var at = IndexAt(eventData.position);
        var now = Time.unscaledTime;
        var repeated = wasFocused && now - _lastPressAt <= DoubleClickSeconds && Vector2.Distance(eventData.position, _lastPressPoint) <= DoubleClickSlop;
        _pressCount = repeated ? _pressCount + 1 : 1;
        (_lastPressAt, _lastPressPoint) = (now, eventData.position);
        if (_pressCount == 2 && !isPassword) (_anchor, _focus) = WordAt(at);
        else if (_pressCount >= 2) (_anchor, _focus) = (0, _text.Length);
        else if (wasFocused && UIKeys.Shift) _focus = at;
        else _anchor = _focus = at;
        _selectingWords = _pressCount == 2 && !isPassword;
        CaretChanged();
        eventData.Use();
    }

    // A second press this soon and this close selects the word under it; a third, the whole text.
    private const float DoubleClickSeconds = 0.4f;
    private const float DoubleClickSlop = 6f;
    private float _lastPressAt = float.NegativeInfinity;
    private Vector2 _lastPressPoint;
    private int _pressCount;
    private bool _selectingWords;

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != InputButton.Left) return;
        var at = IndexAt(eventData.position);
        if (_pressCount >= 3) return;
        if (_selectingWords)
        {
            // After a double-click a drag grows the selection a word at a time, keeping the first word.
            var (first, last) = (Math.Min(_anchor, _focus), Math.Max(_anchor, _focus));
            var (ws, we) = WordAt(at);
            if (at < first) (_anchor, _focus) = (Math.Max(_anchor, _focus), ws);
            else (_anchor, _focus) = (Math.Min(_anchor, _focus), Math.Max(we, last));
        }
        else _focus = at;
        CaretChanged();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        ProcessKeys();
        if (_focused) ProcessTyping(Input.Input.inputString);
        eventData.Use();
    }

    private void ProcessKeys()
    {
        var shift = UIKeys.Shift;
        var ctrl = UIKeys.Control;
        if (Down(UIKeys.Escape))
        {
            wasCanceled = true;
            DeactivateInputField();
            return;
        }
        if (Down(UIKeys.Enter) || Down(UIKeys.KeypadEnter))
        {
            if (lineType == LineType.MultiLineNewline)
            {
                if (!Append('\n', '\0')) LimitReached("\n");
            }
            else
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (Repeats(UIKeys.Backspace)) Backspace();
        if (Repeats(UIKeys.Delete)) ForwardDelete();
        if (Repeats(UIKeys.Left)) MoveCaret(ctrl ? WordLeft(_focus) : StepLeft(_focus), shift, collapseTo: Math.Min(_anchor, _focus));
        if (Repeats(UIKeys.Right)) MoveCaret(ctrl ? WordRight(_focus) : StepRight(_focus), shift, collapseTo: Math.Max(_anchor, _focus));
        if (multiLine && Repeats(UIKeys.Up)) MoveLine(-1, shift);
        if (multiLine && Repeats(UIKeys.Down)) MoveLine(1, shift);
        if (Down(UIKeys.Home)) MoveCaret(0, shift, collapseTo: 0);
        if (Down(UIKeys.End)) MoveCaret(_text.Length, shift, collapseTo: _text.Length);
        if (!ctrl) return;
        if (Down(UIKeys.A))
        {
            _anchor = 0;
            _focus = _text.Length;
            CaretChanged();
        }
        if (Down(UIKeys.C) && !isPassword && hasTextSelection) Clipboard.text = selectedText;
        if (Down(UIKeys.X) && !isPassword && hasTextSelection && !readOnly)
        {
            Clipboard.text = selectedText;
            Delete();
            onValueChanged.Invoke(_text);
        }
        if (Down(UIKeys.V)) Paste(Clipboard.text);
    }

    private static bool Down(int key) => Input.Input.GetKeyDown(key);

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;
    private int _repeatKey = -1;
    private float _repeatAt;

    /// <summary>An editing key acts when pressed and again while held, after a delay, at a steady rate.</summary>
    private bool Repeats(int key)
    {
        var now = Time.unscaledTime;
        if (Down(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!Input.Input.GetKey(key))
        {
            _repeatKey = -1;
            return false;
        }
        if (now < _repeatAt) return false;
        _repeatAt = MathF.Max(_repeatAt + RepeatInterval, now - RepeatInterval);
        return true;
    }

    private void MoveCaret(int to, bool shift, int collapseTo)
    {
        if (!shift && hasTextSelection) _anchor = _focus = collapseTo;
        else
        {
            _focus = Math.Clamp(to, 0, _text.Length);
            if (!shift) _anchor = _focus;
        }
        CaretChanged();
    }

    private void ProcessTyping(string typed)
    {
        if (string.IsNullOrEmpty(typed) || UIKeys.Control) return;
        // Control characters arrive as keys; a host that also reports them as text is ignored here.
        InsertEach(typed, static c => c < ' ' || c == '\u007f');
    }

    /// <summary>Inserts pasted text character by character, through the same checks as typing; what the limit leaves out is reported.</summary>
    public void Paste(string? value)
    {
        if (string.IsNullOrEmpty(value) || readOnly) return;
        InsertEach(value, IsDroppedFromPaste);
    }

    private bool IsDroppedFromPaste(char c) => c == '\r' || (c == '\n' && !multiLine) || (c < ' ' && c != '\n' && c != '\t');

    private void InsertEach(string value, Func<char, bool> dropped)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (dropped(c)) continue;
            var pair = i + 1 < value.Length && char.IsHighSurrogate(c) && char.IsLowSurrogate(value[i + 1]);
            if (char.IsSurrogate(c) && !pair) continue;
            if (!Append(c, pair ? value[i + 1] : '\0'))
            {
                LimitReached(value[i..]);
                return;
            }
            if (pair) i++;
        }
    }

    /// <summary>
    /// Inserts <paramref name="value"/> at the caret (over a selection) as one piece, through the same
    /// checks as typing, or not at all when the limit leaves no room for the whole of it: a markup code
    /// such as an emoji's is never cut in half. False (and <see cref="onCharacterLimitReached"/>) when refused.
    /// </summary>
    public bool InsertWhole(string? value)
    {
        if (string.IsNullOrEmpty(value) || readOnly || !IsInteractable()) return false;
        var kept = new StringBuilder(value.Length);
        foreach (var c in value)
            if (!IsDroppedFromPaste(c)) kept.Append(c);
        if (characterLimit > 0)
        {
            var free = characterLimit - CountCharacters(_text) + CountCharacters(selectedText);
            if (CountCharacters(kept.ToString()) > free)
            {
                LimitReached(value);
                return false;
            }
        }
        InsertEach(kept.ToString(), IsDroppedFromPaste);
        return true;
    }

    /// <summary>One typed character (a code point: <paramref name="low"/> is the second half of a pair, or '\0'); false only when the limit refused it.</summary>
    private bool Append(char input, char low)
    {
        if (readOnly || !IsInteractable()) return true;
        var caret = Math.Min(_anchor, _focus);
        var basis = hasTextSelection ? _text.Remove(caret, Math.Abs(_anchor - _focus)) : _text;
        var checkedInput = input;
        if (onValidateInput is not null) checkedInput = onValidateInput(basis, caret, input);
        else if (characterValidation != CharacterValidation.None) checkedInput = Validate(basis, caret, input);
        if (checkedInput == '\0') return true;
        // A pair is kept whole when its first half passes unchanged; a check that replaces it gives one character.
        return Insert(low != '\0' && checkedInput == input ? string.Concat(input, low) : checkedInput.ToString());
    }

    private bool Insert(string unit)
    {
        var hadSelection = hasTextSelection;
        if (hadSelection) Delete();
        if (characterLimit > 0 && CountCharacters(_text) >= characterLimit)
        {
            if (hadSelection) onValueChanged.Invoke(_text);
            return false;
        }
        _text = _text.Insert(_focus, unit);
        _focus += unit.Length;
        _anchor = _focus;
        UpdateLabel();
        CaretChanged();
        onValueChanged.Invoke(_text);
        return true;
    }

    private int WordLeft(int i)
    {
        i = StepLeft(i);
        while (i > 0 && WordClass(_text, i) == 0) i--;
        return i > 0 ? WordAt(i).Start : 0;
    }

    private int WordRight(int i)
    {
        if (i >= _text.Length) return _text.Length;
        var end = WordAt(i).End;
        while (end < _text.Length && WordClass(_text, end) == 0) end++;
        return end;
    }

    private void Delete()
    {
        if (!hasTextSelection) return;
        var start = Math.Min(_anchor, _focus);
        _text = _text.Remove(start, Math.Abs(_anchor - _focus));
        _anchor = _focus = start;
        UpdateLabel();
        CaretChanged();
    }

    private void Backspace()
    {
        if (readOnly) return;
        if (hasTextSelection) Delete();
        else if (_focus > 0)
        {
            var from = StepLeft(_focus);
            _text = _text.Remove(from, _focus - from);
            _anchor = _focus = from;
            UpdateLabel();
            CaretChanged();
        }
        else return;
        onValueChanged.Invoke(_text);
    }

    private void ForwardDelete()
    {
        if (readOnly) return;
        if (hasTextSelection) Delete();
        else if (_focus < _text.Length)
        {
            _text = _text.Remove(_focus, StepRight(_focus) - _focus);
            UpdateLabel();
            CaretChanged();
        }
        else return;
        onValueChanged.Invoke(_text);
    }

    /// <summary>The character validation of the content type: what <paramref name="ch"/> may become at <paramref name="pos"/>.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                var negative = text.Length > 0 && text[0] == '-';
                // Nothing goes in front of a minus sign.
                if (negative && pos == 0) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !negative) return ch;
                if (characterValidation == CharacterValidation.Decimal && ch is '.' or ',' && text.IndexOfAny(['.', ',']) < 0) return '.';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ' && (pos >= text.Length || text[pos] != ' ')) return ch;
                return ch == '\'' && pos > 0 && text[pos - 1] != '\'' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (ch == '.') return pos > 0 && text[pos - 1] != '.' && (pos >= text.Length || text[pos] != '.') ? ch : '\0';
                return EmailSpecials.Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    public void ForceLabelUpdate() => UpdateLabel();

    private void UpdateLabel()
    {
        if (_textComponent is { IsAlive: true } t)
        {
            t.supportRichText = false;
            if (multiLine)
            {
                t.horizontalOverflow = HorizontalWrapMode.Wrap;
                t.verticalOverflow = VerticalWrapMode.Overflow;
            }
            if (multiLine)
            {
                (_drawStart, _drawEnd) = (0, _text.Length);
                t.text = displayText;
            }
            else
            {
                var display = displayText;
                FitDrawWindow(t, display);
                t.text = display.Substring(_drawStart, _drawEnd - _drawStart);
            }
        }
        if (placeholder is { IsAlive: true } p) p.enabled = _text.Length == 0;
        UpdateCountLabel();
        _caret?.SetVerticesDirty();
    }

    private void CaretChanged()
    {
        _blinkStart = Time.unscaledTime;
        _caretShown = true;
        _caret?.SetVerticesDirty();
        ScrollToCaret();
        ScrollLineToCaret();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (!_focused || _caret is null || hasTextSelection) return;
        var shown = CaretVisibleNow();
        if (shown == _caretShown) return;
        _caretShown = shown;
        _caret.SetVerticesDirty();
    }

    private bool CaretVisibleNow()
    {
        if (caretBlinkRate <= 0f) return true;
        var period = 1f / caretBlinkRate;
        return (Time.unscaledTime - _blinkStart) % period < period / 2f;
    }

    private void EnsureCaret()
    {
        if (_caret is { IsAlive: true } || _textComponent is not { IsAlive: true } t) return;
        var go = GameObject.Create<RectTransform>(Name + " Input Caret");
        go.transform.SetParent(t.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = t.rectTransform.pivot;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        _caret = go.AddComponent<InputFieldCaret>();
        _caret.raycastTarget = false;
        _caret.owner = this;
    }

    protected override void OnDestroy()
    {
        if (_caret is { IsAlive: true } c) Destroy(c.gameObject);
        base.OnDestroy();
    }

    /// <summary>The character gap nearest to a screen point.</summary>
    protected int IndexAt(Vector2 screenPoint)
    {
        if (_textComponent is not { IsAlive: true } t) return _text.Length;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screenPoint, null, out var local);
        return multiLine ? SnapToCharacter(MultiLineIndexAt(t, local)) : SingleLineIndexAt(t, local.X);
    }

    internal void PopulateCaret(VertexHelper vh)
    {
        vh.Clear();
        if (!_focused || _textComponent is not { IsAlive: true } t) return;
        if (multiLine) PopulateMultiLineCaret(t, vh);
        else PopulateSingleLineCaret(t, vh);
    }

    private void PopulateSingleLineCaret(Text t, VertexHelper vh)
    {
        var r = t.rectTransform.rect;
        var lineHeight = MathF.Min(r.height, t.fontSize * 1.2f);
        var v = (int)t.alignment / 3 * 0.5f;
        var top = r.yMax - (r.height - lineHeight) * v;
        var bottom = top - lineHeight;
        if (hasTextSelection)
        {
            var x0 = CaretX(Math.Min(_anchor, _focus));
            var x1 = CaretX(Math.Max(_anchor, _focus));
            AddQuad(vh, new Vector2(x0, bottom), new Vector2(x1, top), selectionColor);
        }
        else if (CaretVisibleNow())
        {
            var x = CaretX(_focus);
            AddQuad(vh, new Vector2(x, bottom), new Vector2(x + caretWidth, top), caretColor);
        }
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color color)
    {
        Color32 c = color;
        var i = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, Vector2.Zero);
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, Vector2.One);
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>Draws an input field's caret or selection highlight over its label.</summary>
internal sealed class InputFieldCaret : Graphic
{
    public InputField? owner { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (owner is { IsAlive: true } o) o.PopulateCaret(vh);
    }
}
