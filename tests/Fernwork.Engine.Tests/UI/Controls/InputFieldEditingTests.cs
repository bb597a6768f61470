using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>Long lines scroll with the caret, words and emoji edit as units, and the limit shows.</summary>
public class InputFieldEditingTests
{
    private const float FieldWidth = 300f;

    private static (InputField Field, ControlInput Input) Make(EngineTestHost h, int limit = 0)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "field", Vector2.Zero, new Vector2(FieldWidth, 40f));
        var label = UITestScene.Add<Text>(bg.transform, "label", Vector2.Zero, new Vector2(FieldWidth, 40f));
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = limit;
        var input = new ControlInput(h);
        input.Frame();
        return (field, input);
    }

    /// <summary>The screen point over the caret gap <paramref name="index"/> (the field sits at the screen centre).</summary>
    private static Vector2 Over(InputField field, int index) => new(640f - FieldWidth / 2f + field.CaretX(index) + FieldWidth / 2f, 360f);

    private static void AssertCaretInside(InputField f)
    {
        var r = f.textComponent!.rectTransform.rect;
        Assert.InRange(f.CaretX(f.caretPosition), r.xMin - 0.01f, r.xMax + 0.01f);
        var shown = f.textComponent.text;
        Assert.Equal(f.text.Substring(f.drawStart, f.drawEnd - f.drawStart), shown);
        Assert.InRange(f.caretPosition, f.drawStart, f.drawEnd);
        Assert.True(f.textComponent.preferredWidth <= r.width + 0.5f, $"shown run {f.textComponent.preferredWidth} wider than the field {r.width}");
    }

    [Fact]
    public void A_line_longer_than_the_field_scrolls_with_the_caret_both_ways()
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h);
        input.Click(ControlInput.Centre);
        var line = string.Concat(Enumerable.Range(0, 12).Select(i => $"word{i:00} "));
        foreach (var ch in line) input.Type(ch.ToString());
        Assert.Equal(line, f.text);
        // Typing past the edge: the label shows the end of the line, caret in view.
        Assert.True(f.drawStart > 0, "the line never scrolled");
        Assert.Equal(line.Length, f.drawEnd);
        AssertCaretInside(f);

        input.Key(UIKeys.Home);
        Assert.Equal(0, f.drawStart);
        Assert.StartsWith("word00", f.textComponent!.text, StringComparison.Ordinal);
        AssertCaretInside(f);
        for (var i = 0; i < 40; i++) input.Key(UIKeys.Right);
        AssertCaretInside(f);
        input.Key(UIKeys.End);
        Assert.Equal(line.Length, f.drawEnd);
        AssertCaretInside(f);

        // Deleting at the end pulls earlier text in, so the field stays full.
        for (var i = 0; i < 10; i++) input.Key(UIKeys.Backspace);
        Assert.Equal(f.text.Length, f.drawEnd);
        AssertCaretInside(f);
        var before = f.drawStart;
        Assert.True(f.textComponent!.preferredWidth > FieldWidth * 0.8f, "a scrolled line leaves the field half empty");
        Assert.True(before > 0);

        // Ending the edit shows the start again.
        f.DeactivateInputField();
        Assert.Equal(0, f.drawStart);
        Assert.StartsWith("word00", f.textComponent!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Dragging_past_the_edge_scrolls_and_selects_beyond_it()
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h);
        f.text = string.Concat(Enumerable.Repeat("abcdefghij", 8));
        input.Click(ControlInput.Centre);
        input.Key(UIKeys.Home);
        Assert.True(f.drawEnd < f.text.Length);
        input.Drag(Over(f, 2), new Vector2(640f + FieldWidth, 360f), steps: 30);
        Assert.Equal(2, f.selectionAnchorPosition);
        Assert.True(f.selectionFocusPosition > f.drawStart && f.drawStart > 0, $"focus {f.selectionFocusPosition}, shown from {f.drawStart}");
        Assert.Equal(f.selectionFocusPosition, f.drawEnd);
    }

    [Theory]
    [InlineData("hello wide world", 8, "wide")]
    [InlineData("hello wide world", 5, " ")]
    [InlineData("你好世界 ok", 2, "你好世界")]
    [InlineData("a+b==c", 3, "==")]
    public void A_double_click_selects_the_word_and_a_third_click_the_line(string text, int at, string word)
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h);
        f.text = text;
        input.Click(ControlInput.Centre);
        var p = Over(f, at) + new Vector2(1f, 0f);
        input.Click(p);
        input.Click(p);
        Assert.Equal(word, f.selectedText);
        input.Click(p);
        Assert.Equal(text, f.selectedText);
        // Long after, a click only places the caret.
        input.Frames(60);
        input.Click(p);
        Assert.Equal(string.Empty, f.selectedText);
    }

    [Fact]
    public void Emoji_are_one_character_for_arrows_deletes_clicks_and_the_limit()
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h, limit: 4);
        var refused = new List<string>();
        f.onCharacterLimitReached.AddListener(refused.Add);
        input.Click(ControlInput.Centre);
        input.Type("a😀b");
        Assert.Equal(4, f.caretPosition);
        input.Key(UIKeys.Left);
        input.Key(UIKeys.Left);
        Assert.Equal(1, f.caretPosition);
        input.Key(UIKeys.Right);
        Assert.Equal(3, f.caretPosition);
        input.Key(UIKeys.Backspace);
        Assert.Equal("ab", f.text);
        input.Type("😀😀😀");
        // Four characters: a, two emoji, b; the third emoji is refused whole and reported.
        Assert.Equal("a😀😀b", f.text);
        Assert.Equal(["😀"], refused);
        Assert.Equal(0, f.charactersLeft);
        // Setting the caret between an emoji's halves lands before the emoji.
        f.caretPosition = 2;
        Assert.Equal(1, f.caretPosition);
        input.Key(UIKeys.Delete);
        Assert.Equal("a😀b", f.text);
        // A text set longer than the limit is cut between characters, never inside an emoji.
        f.text = "xyz😀😀";
        Assert.Equal("xyz😀", f.text);
        Assert.Equal("😀", refused[^1]);
    }

    [Fact]
    public void The_counter_shows_the_limit_and_whole_inserts_never_cut_a_code()
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h, limit: 6);
        var canvas = f.transform.parent!;
        var counter = UITestScene.Add<Text>(canvas, "counter", new Vector2(0f, 60f), new Vector2(100f, 30f));
        counter.color = new Color(1f, 1f, 1f);
        f.characterCountLabel = counter;
        Assert.Equal("0/6", counter.text);
        var refused = new List<string>();
        f.onCharacterLimitReached.AddListener(refused.Add);
        input.Click(ControlInput.Centre);
        input.Type("hey");
        Assert.Equal("3/6", counter.text);
        Assert.True(f.InsertWhole("#12"));
        Assert.Equal("hey#12", f.text);
        Assert.Equal("6/6", counter.text);
        Assert.Equal(f.characterLimitColor, counter.color);
        input.Key(UIKeys.Backspace);
        input.Key(UIKeys.Backspace);
        Assert.Equal(new Color(1f, 1f, 1f), counter.color);
        // Two free: a three-character code goes in whole or not at all.
        Assert.False(f.InsertWhole("#12"));
        Assert.Equal("hey#", f.text);
        Assert.Equal(["#12"], refused);
        // A paste takes what fits and reports the rest.
        f.Paste("pasted");
        Assert.Equal("hey#pa", f.text);
        Assert.Equal("sted", refused[^1]);
        // Selected text makes room for what replaces it.
        input.Key(UIKeys.A, UIKeys.LeftControl);
        Assert.True(f.InsertWhole("中文😀"));
        Assert.Equal("中文😀", f.text);
        Assert.Equal("3/6", counter.text);
        // No limit, no counter.
        f.characterLimit = 0;
        Assert.Equal(string.Empty, counter.text);
    }

    [Fact]
    public void Control_arrows_jump_by_words()
    {
        using var h = new EngineTestHost();
        var (f, input) = Make(h);
        f.text = "one two  three";
        input.Click(ControlInput.Centre);
        input.Key(UIKeys.End);
        input.Key(UIKeys.Left, UIKeys.LeftControl);
        Assert.Equal(9, f.caretPosition);
        input.Key(UIKeys.Left, UIKeys.LeftControl);
        Assert.Equal(4, f.caretPosition);
        input.Key(UIKeys.Right, UIKeys.LeftControl, UIKeys.LeftShift);
        Assert.Equal("two  ", f.selectedText);
    }
}
