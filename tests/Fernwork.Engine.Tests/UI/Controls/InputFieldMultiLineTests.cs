using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>A 200 × 60 multi-line field at the screen centre (screen 540..740 × 330..390), 20-pixel text from the top left.</summary>
public sealed class InputFieldMultiLineTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ControlInput _input;
    private readonly InputField _field;
    private readonly Text _label;

    public InputFieldMultiLineTests()
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "field", Vector2.Zero, new Vector2(200f, 60f));
        bg.gameObject.AddComponent<RectMask2D>();
        _label = UITestScene.Add<Text>(bg.transform, "label", Vector2.Zero, new Vector2(200f, 60f));
        _label.fontSize = 20;
        _label.alignment = TextAnchor.UpperLeft;
        _label.raycastTarget = false;
        _field = bg.gameObject.AddComponent<InputField>();
        _field.lineType = InputField.LineType.MultiLineNewline;
        _field.textComponent = _label;
        _input = new ControlInput(_host);
        _input.Frame();
        _input.Click(ControlInput.Centre);
        Assert.True(_field.isFocused);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The caret quad (bottom-left, top-right) in the label's space.</summary>
    private (Vector2 Min, Vector2 Max) Caret()
    {
        var caret = _label.transform.GetChild(0).gameObject.GetComponent<Graphic>()!;
        caret.Rebuild();
        var v = caret.MeshVertices;
        Assert.Equal(4, v.Count);
        return (new Vector2(v[0].position.X, v[0].position.Y), new Vector2(v[2].position.X, v[2].position.Y));
    }

    [Fact]
    public void Enter_breaks_the_line_and_up_and_down_keep_the_column()
    {
        _input.Type("ab");
        _input.Key(UIKeys.Enter);
        _input.Type("cd");
        Assert.Equal("ab\ncd", _field.text);
        Assert.True(_field.isFocused);
        var low = Caret();
        _input.Key(UIKeys.Up);
        Assert.Equal(2, _field.caretPosition);
        var high = Caret();
        Assert.True(high.Min.Y > low.Min.Y + 15f, $"caret moved up a line: {low} → {high}");
        Assert.InRange(high.Min.X - low.Min.X, -3f, 3f); // "ab" and "cd" are about as wide
        _input.Key(UIKeys.Down);
        Assert.Equal(5, _field.caretPosition);
        _input.Key(UIKeys.Up);
        _input.Key(UIKeys.Up); // past the first line: to the start
        Assert.Equal(0, _field.caretPosition);
        _input.Key(UIKeys.Down, UIKeys.LeftShift);
        Assert.Equal("ab\n", _field.selectedText); // selected down to the start of the next line
    }

    [Fact]
    public void Long_text_wraps_and_a_click_on_the_second_line_puts_the_caret_there()
    {
        const string text = "一二三四五六七八九十一二三四五";
        _input.Type(text);
        Assert.Equal(text, _field.text); // Chinese text committed through the window's text input arrives exactly
        var low = Caret();
        Assert.True(low.Max.Y < 30f - 20f, $"the caret ends on the second line: {low}");
        // Just right of the left edge of the second line: before its first character.
        var secondLineY = 360f + 30f - 20f - 10f;
        _input.Click(new Vector2(541f, secondLineY));
        var first = _field.caretPosition;
        Assert.InRange(first, 5, 12);
        Assert.Equal(low.Min.Y, Caret().Min.Y, 1);
        Assert.True(Caret().Min.X < -95f, $"caret at the line start: {Caret()}");
        // Above the text block: the first line.
        _input.Click(new Vector2(541f, 388f));
        Assert.Equal(0, _field.caretPosition);
    }

    [Fact]
    public void Surrogate_pairs_and_breaks_typed_in_one_frame_end_up_exactly_in_the_text()
    {
        _input.Type("中文𠀀ok");
        _field.Paste("第二行\n第三行");
        Assert.Equal("中文𠀀ok第二行\n第三行", _field.text);
        Assert.Equal(_field.text.Length, _field.caretPosition);
    }

    [Fact]
    public void The_label_scrolls_to_keep_the_caret_inside_the_field_and_back()
    {
        var home = _label.rectTransform.anchoredPosition;
        for (var i = 0; i < 5; i++)
        {
            _input.Type("line" + i);
            _input.Key(UIKeys.Enter);
        }
        _input.Type("end");
        var scrolled = _label.rectTransform.anchoredPosition;
        Assert.True(scrolled.Y > home.Y + 40f, $"scrolled up: {scrolled}");
        // The caret's line lies inside the field (y from -30 to 30 in the field's space).
        var caret = Caret();
        var bottom = _label.rectTransform.anchoredPosition.Y + caret.Min.Y;
        Assert.InRange(bottom, -30.5f, 30f);
        _input.Key(UIKeys.Home);
        Assert.Equal(home, _label.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        _input.Type("abcdefghijklmnopqrstuvwxyz");
        _input.Frame(() => Input.Input.SetKey(UIKeys.Backspace, true));
        Assert.Equal(25, _field.text.Length);
        _input.Frames(24); // 0.4 s held: still inside the delay
        Assert.Equal(25, _field.text.Length);
        _input.Frames(12); // 0.2 s later: a few more at the repeat rate
        Assert.InRange(_field.text.Length, 20, 23);
        _input.Frame(() => Input.Input.SetKey(UIKeys.Backspace, false));
        var left = _field.text.Length;
        _input.Frames(30);
        Assert.Equal(left, _field.text.Length);
    }
}
