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

    /// <summary>Most characters the text may hold; 0 is no limit.</summary>
    public int characterLimit { get; set; }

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
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            CaretChanged();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            CaretChanged();
        }
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            CaretChanged();
        }
    }

    /// <summary>The selected part of the text (empty when the caret has no selection).</summary>
    public string selectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    private bool hasTextSelection => _anchor != _focus;

    private bool isPassword => inputType == InputType.Password;

    /// <summary>The string the label shows: the text, or a mask of it for passwords.</summary>
    public string displayText => isPassword ? new string(asteriskChar, _text.Length) : _text;

    protected virtual void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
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
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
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
        if (wasFocused && UIKeys.Shift) _focus = at;
        else _anchor = _focus = at;
        CaretChanged();
        eventData.Use();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != InputButton.Left) return;
        _focus = IndexAt(eventData.position);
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
                Append('\n');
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
        if (Repeats(UIKeys.Left)) MoveCaret(_focus - 1, shift, collapseTo: Math.Min(_anchor, _focus));
        if (Repeats(UIKeys.Right)) MoveCaret(_focus + 1, shift, collapseTo: Math.Max(_anchor, _focus));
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
        foreach (var c in typed)
        {
            // Control characters arrive as keys; a host that also reports them as text is ignored here.
            if (c < ' ' || c == '\u007f') continue;
            Append(c);
        }
    }

    /// <summary>Inserts pasted text character by character, through the same checks as typing.</summary>
    public void Paste(string? value)
    {
        if (string.IsNullOrEmpty(value) || readOnly) return;
        foreach (var c in value)
        {
            if (c == '\r') continue;
            if (c == '\n' && !multiLine) continue;
            if (c < ' ' && c != '\n' && c != '\t') continue;
            Append(c);
        }
    }

    protected virtual void Append(char input)
    {
        if (readOnly || !IsInteractable()) return;
        var caret = Math.Min(_anchor, _focus);
        var basis = hasTextSelection ? _text.Remove(caret, Math.Abs(_anchor - _focus)) : _text;
        if (onValidateInput is not null) input = onValidateInput(basis, caret, input);
        else if (characterValidation != CharacterValidation.None) input = Validate(basis, caret, input);
        if (input == '\0') return;
        Insert(input);
    }

    private void Insert(char c)
    {
        var hadSelection = hasTextSelection;
        if (hadSelection) Delete();
        if (characterLimit > 0 && _text.Length >= characterLimit)
        {
            if (hadSelection) onValueChanged.Invoke(_text);
            return;
        }
        _text = _text.Insert(_focus, c.ToString());
        _anchor = ++_focus;
        UpdateLabel();
        CaretChanged();
        onValueChanged.Invoke(_text);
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
            _text = _text.Remove(_focus - 1, 1);
            _anchor = --_focus;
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
            _text = _text.Remove(_focus, 1);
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
            t.text = displayText;
        }
        if (placeholder is { IsAlive: true } p) p.enabled = _text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    private void CaretChanged()
    {
        _blinkStart = Time.unscaledTime;
        _caretShown = true;
        _caret?.SetVerticesDirty();
        ScrollToCaret();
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

    // ---- geometry: single-line caret placement in the label's local space ----

    private float PrefixWidth(string display, int count)
    {
        if (count <= 0 || _textComponent is not { IsAlive: true } t) return 0f;
        var settings = t.GetGenerationSettings(Vector2.Zero);
        return t.cachedTextGeneratorForLayout.GetPreferredWidth(display[..Math.Min(count, display.Length)], settings) / t.pixelsPerUnit;
    }

    /// <summary>The x of the gap before character <paramref name="index"/> in the label's local space.</summary>
    public float CaretX(int index)
    {
        if (_textComponent is not { IsAlive: true } t) return 0f;
        var display = displayText;
        var r = t.rectTransform.rect;
        var h = (int)t.alignment % 3 * 0.5f;
        var full = PrefixWidth(display, display.Length);
        return r.xMin + (r.width - full) * h + PrefixWidth(display, index);
    }

    /// <summary>The character gap nearest to a screen point.</summary>
    protected int IndexAt(Vector2 screenPoint)
    {
        if (_textComponent is not { IsAlive: true } t) return _text.Length;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screenPoint, null, out var local);
        if (multiLine) return MultiLineIndexAt(t, local);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = MathF.Abs(CaretX(i) - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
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
