using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class InputFieldTests
{
    private sealed class Scene
    {
        public required InputField Field { get; init; }
        public required Button Other { get; init; }
        public required ControlInput Input { get; init; }
        public List<string> Events { get; } = new();
    }

    /// <summary>A 300 × 40 field at the screen centre and a button at (640, 100).</summary>
    private static Scene Make(EngineTestHost h, InputField.ContentType type = InputField.ContentType.Standard)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "field", Vector2.Zero, new Vector2(300f, 40f));
        var label = UITestScene.Add<Text>(bg.transform, "label", Vector2.Zero, new Vector2(300f, 40f));
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = type;
        var other = UITestScene.Add<Image>(canvas.transform, "other", new Vector2(0f, -260f), new Vector2(100f, 40f)).gameObject.AddComponent<Button>();
        var s = new Scene { Field = field, Other = other, Input = new ControlInput(h) };
        field.onValueChanged.AddListener(t => s.Events.Add("changed:" + t));
        field.onEndEdit.AddListener(t => s.Events.Add($"end:{t}:{(EventSystem.current!.alreadySelecting ? "moving" : "here")}"));
        field.onSubmit.AddListener(t => s.Events.Add("submit:" + t));
        s.Input.Frame();
        return s;
    }

    [Fact]
    public void A_click_focuses_typing_inserts_at_the_caret_and_Enter_submits_then_ends_the_edit()
    {
        using var h = new EngineTestHost();
        var s = Make(h);
        s.Input.Click(ControlInput.Centre);
        Assert.True(s.Field.isFocused);
        s.Input.Type("hello");
        s.Input.Key(UIKeys.Left);
        s.Input.Key(UIKeys.Left);
        s.Input.Type("X");
        Assert.Equal("helXlo", s.Field.text);
        Assert.Equal("helXlo", s.Field.textComponent!.text);
        Assert.Equal(4, s.Field.caretPosition);
        s.Input.Key(UIKeys.Backspace);
        s.Input.Key(UIKeys.Delete);
        Assert.Equal("helo", s.Field.text);

        s.Input.Key(UIKeys.Enter);
        Assert.False(s.Field.isFocused);
        // Every edit reports the new text; Enter then submits and ends the edit, in that order.
        Assert.Equal(["changed:h", "changed:he", "changed:hel", "changed:hell", "changed:hello", "changed:helXlo", "changed:hello", "changed:helo",
            "submit:helo", "end:helo:here"], s.Events);

        // The field is still the selected object after Enter: clicking it again starts the next edit.
        s.Input.Click(ControlInput.Centre);
        Assert.True(s.Field.isFocused);
        s.Input.Key(UIKeys.End);
        s.Input.Type("!");
        Assert.Equal("helo!", s.Field.text);
    }

    [Fact]
    public void Moving_the_selection_elsewhere_ends_the_edit_while_the_event_system_is_selecting_and_does_not_submit()
    {
        using var h = new EngineTestHost();
        var s = Make(h);
        s.Input.Click(ControlInput.Centre);
        s.Input.Type("abc");
        s.Input.Click(new Vector2(640f, 100f));
        Assert.False(s.Field.isFocused);
        Assert.Same(s.Other.gameObject, EventSystem.current!.currentSelectedGameObject);
        Assert.Equal(["end:abc:moving"], s.Events.Where(static e => !e.StartsWith("changed:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Escape_restores_the_text_the_edit_started_with()
    {
        using var h = new EngineTestHost();
        var s = Make(h);
        s.Field.text = "keep";
        s.Input.Click(ControlInput.Centre);
        s.Input.Type("zz");
        s.Input.Key(UIKeys.Escape);
        Assert.Equal("keep", s.Field.text);
        Assert.True(s.Field.wasCanceled);
        Assert.Equal("end:keep:here", s.Events[^1]);
    }

    [Fact]
    public void Shift_arrows_select_and_the_clipboard_copies_cuts_and_pastes()
    {
        using var h = new EngineTestHost();
        Clipboard.SetPlatform(null, null);
        var s = Make(h);
        s.Field.text = "abcdef";
        s.Field.Select();
        s.Input.Key(UIKeys.End);
        s.Input.Key(UIKeys.Left, UIKeys.LeftShift);
        s.Input.Key(UIKeys.Left, UIKeys.LeftShift);
        Assert.Equal("ef", s.Field.selectedText);
        s.Input.Key(UIKeys.C, UIKeys.LeftControl);
        Assert.Equal("ef", Clipboard.text);
        s.Input.Key(UIKeys.Home);
        s.Input.Key(UIKeys.V, UIKeys.LeftControl);
        Assert.Equal("efabcdef", s.Field.text);
        s.Input.Key(UIKeys.A, UIKeys.LeftControl);
        s.Input.Key(UIKeys.X, UIKeys.LeftControl);
        Assert.Equal(string.Empty, s.Field.text);
        Assert.Equal("efabcdef", Clipboard.text);
    }

    [Fact]
    public void A_mouse_press_places_the_caret_and_a_drag_selects()
    {
        using var h = new EngineTestHost();
        var s = Make(h);
        s.Field.text = "abcdefgh";
        s.Input.Frame();
        var label = s.Field.textComponent!;
        var left = label.rectTransform.position.X - 150f;
        var x2 = left + s.Field.CaretX(2) + 150f;
        var x6 = left + s.Field.CaretX(6) + 150f;
        s.Input.Drag(new Vector2(x2, 360f), new Vector2(x6, 360f), steps: 3);
        Assert.True(s.Field.isFocused);
        Assert.Equal(2, s.Field.selectionAnchorPosition);
        Assert.Equal(6, s.Field.selectionFocusPosition);
        Assert.Equal("cdef", s.Field.selectedText);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3,x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputField.ContentType.Standard, "a b_c9!", "a b_c9!")]
    public void Content_types_filter_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        using var h = new EngineTestHost();
        var s = Make(h, type);
        s.Input.Click(ControlInput.Centre);
        s.Input.Type(typed);
        Assert.Equal(expected, s.Field.text);
    }

    [Fact]
    public void The_character_limit_and_password_mask_hold_for_typing_pasting_and_setting()
    {
        using var h = new EngineTestHost();
        var s = Make(h, InputField.ContentType.Password);
        s.Field.characterLimit = 4;
        s.Input.Click(ControlInput.Centre);
        s.Input.Type("secret");
        Assert.Equal("secr", s.Field.text);
        Assert.Equal("****", s.Field.textComponent!.text);
        s.Field.text = "abcdefg";
        Assert.Equal("abcd", s.Field.text);
        // A password is never copied out.
        Clipboard.text = "before";
        s.Input.Key(UIKeys.A, UIKeys.LeftControl);
        s.Input.Key(UIKeys.C, UIKeys.LeftControl);
        Assert.Equal("before", Clipboard.text);
    }
}
