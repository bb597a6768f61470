/*
 * Tests the Lua helper functions that attach script callbacks to UI controls: value changes,
 * submit, button clicks and clicks on text with links. Each test builds its controls in a
 * ListenerScene, publishes them as Lua globals, registers callbacks from script and then changes
 * values or plays mouse and key input. The callbacks append strings to the global table calls,
 * which PointerListenerTests.Calls reads back in order. Several tests also attach C# listeners,
 * whose counts show what a script registration replaces, what it leaves alone and whether a click
 * went through.
 */
using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.Lua.Listeners;

public sealed class ControlListenerTests
{
    [Fact]
    public void AddValueChangedListener_picks_the_form_by_control_type_and_reports_control_value_and_data()
    {
        using var s = new ListenerScene();
        var slider = s.Add<Image>("slider", new Vector2(0f, 200f), new Vector2(200f, 20f)).gameObject.AddComponent<Slider>();
        var label = s.Add<Text>("label", Vector2.Zero, new Vector2(300f, 40f));
        var input = label.gameObject.AddComponent<InputField>();
        input.textComponent = label;
        var dropdown = s.Add<Image>("dropdown", new Vector2(0f, -200f), new Vector2(200f, 40f)).gameObject.AddComponent<Dropdown>();
        dropdown.options = [new Dropdown.OptionData("a"), new Dropdown.OptionData("b")];
        var scroll = s.Add<Image>("scroll", new Vector2(300f, 0f), new Vector2(100f, 100f)).gameObject.AddComponent<ScrollRect>();
        s.Set("slider", slider);
        s.Set("input", input);
        s.Set("dropdown", dropdown);
        s.Set("scroll", scroll);
        // The callback compares the control it gets with the global of the same name, so "self"
        // proves that the very control was passed and not just one of its kind. A table value,
        // here the scroll position, is written as x,y: (0.25, 1) becomes "0.25,1".
        s.Run("""
            local function record(kind)
              return function(control, value, data)
                local v = type(value) == "table" and string.format("%g,%g", value.x, value.y) or tostring(value)
                calls[#calls + 1] = kind .. ":" .. (control == _G[kind] and "self" or "other") .. ":" .. v .. ":" .. data
              end
            end
            for _, kind in ipairs({ "slider", "input", "dropdown", "scroll" }) do
              Game.LuaHelper.AddValueChangedListener(_G[kind], record(kind), kind .. "-data")
            end
            """);

        slider.value = 0.5f;
        input.text = "hi";
        dropdown.value = 1;
        scroll.onValueChanged.Invoke(new Vector2(0.25f, 1f));

        Assert.Equal(["slider:self:0.5:slider-data", "input:self:hi:input-data", "dropdown:self:1:dropdown-data", "scroll:self:0.25,1:scroll-data"],
            PointerListenerTests.Calls(s));
        // Passing the GameObject in place of the Slider component matches none of the forms, and
        // the call raises a script error at once.
        Assert.Contains("invalid arguments to method: Game.LuaHelper.AddValueChangedListener",
            Assert.Throws<Fernwork.Lua.LuaScriptException>(() => s.Run("Game.LuaHelper.AddValueChangedListener(slider.gameObject, print, 1)")).LuaMessage);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_new_registration_replaces_the_script_listener_nil_clears_it_and_false_removes_it_but_content_listeners_stay()
    {
        using var s = new ListenerScene();
        var slider = s.Add<Image>("slider", Vector2.Zero, new Vector2(200f, 20f)).gameObject.AddComponent<Slider>();
        var content = 0;
        // This listener must survive both the replacement and the nil call, so it counts both
        // changes of the slider, to 0.2 and to 0.4.
        slider.onValueChanged.AddPersistentListener(_ => content++);
        var button = s.Add<Image>("button", new Vector2(0f, 200f), new Vector2(100f, 40f)).gameObject.AddComponent<Button>();
        s.Set("slider", slider);
        s.Set("button", button);
        s.Run("""
            local H = Game.LuaHelper
            H.AddValueChangedListener(slider, function(_, v) calls[#calls + 1] = "first" end, nil)
            H.AddValueChangedListener(slider, function(_, v) calls[#calls + 1] = "second" end) -- no user value
            H.AddButtonClickListener(button, function(b, data) calls[#calls + 1] = "button:" .. data return false end, "d")
            """);

        slider.value = 0.2f;
        s.Run("Game.LuaHelper.AddValueChangedListener(slider, nil)");
        slider.value = 0.4f;
        s.Click(ListenerScene.Centre + new Vector2(0f, 200f));
        // The second click finds no handler, because the first call returned false; "button:d"
        // therefore appears once.
        s.Click(ListenerScene.Centre + new Vector2(0f, 200f));

        Assert.Equal(["second", "button:d"], PointerListenerTests.Calls(s));
        Assert.Equal(2, content);
        Assert.Equal(0, slider.onValueChanged.GetRuntimeEventCount());
        Assert.Equal(0, button.onClick.GetRuntimeEventCount());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Submit_reaches_the_script_on_Enter_but_not_when_the_selection_moves_and_does_nothing_on_a_phone(bool mobile)
    {
        using var s = new ListenerScene(mobile);
        var bg = s.Add<Image>("field", Vector2.Zero, new Vector2(300f, 40f));
        var label = s.Add<Text>("label", Vector2.Zero, new Vector2(300f, 40f), bg.transform);
        label.raycastTarget = false;
        var input = bg.gameObject.AddComponent<InputField>();
        input.textComponent = label;
        var ended = 0;
        // Registered before the script's listener, so that ended shows whether AddSubmitListener
        // replaced it (stays 0) or did nothing (counts the end of editing).
        input.onEndEdit.AddListener(_ => ended++);
        s.Add<Image>("other", new Vector2(0f, -260f), new Vector2(100f, 40f)).gameObject.AddComponent<Button>();
        s.Set("input", input);
        s.Run("Game.LuaHelper.AddSubmitListener(input, function(f, text, data) calls[#calls + 1] = text .. ':' .. data end, 'd')");
        s.Frame();

        s.Click(ListenerScene.Centre);
        s.Frame(() => Fernwork.Engine.Input.Input.inputString = "hi");
        s.Key(UIKeys.Enter);
        // Focuses the field again after Enter, so that the next click ends the edit by moving the
        // selection; that end must not add a second "hi:d".
        s.Click(ListenerScene.Centre);
        s.Click(ListenerScene.Centre + new Vector2(0f, -260f)); // the other button takes the selection

        Assert.Equal(mobile ? [] : ["hi:d"], PointerListenerTests.Calls(s));
        // The phone leaves the earlier listener in place; elsewhere the script's replaced it.
        Assert.Equal(mobile, ended > 0);
        // One listener remains either way: the script's own on desktop, the C# one on a phone.
        Assert.Equal(1, input.onEndEdit.GetRuntimeEventCount());
    }

    [Fact]
    public void A_click_on_a_link_reports_its_id_and_stays_a_click_beside_the_links_reports_minus_one_and_passes_on()
    {
        using var s = new ListenerScene();
        var button = s.Add<Image>("button", Vector2.Zero, new Vector2(1000f, 300f)).gameObject.AddComponent<Button>();
        var buttonClicks = 0;
        button.onClick.AddListener(() => buttonClicks++);
        var text = s.Add<EmojitText>("text", Vector2.Zero, new Vector2(1000f, 300f));
        text.fontSize = 20;
        text.text = "x#A2ab#ay";
        s.Frame();
        // The link rectangles depend on the laid-out text, so they are read only after the rebuild
        // and the recalculation.
        text.Rebuild();
        text.RecalEmojitText();
        var link = Assert.Single(text.m_A2Rects);
        // The canvas is in screen space, so the world point of the rectangle's centre serves
        // directly as the mouse position.
        var onLink = text.transform.TransformPoint(new Vector3(link.m_Rects[0].center, 0f));
        s.Set("text", text);
        s.Run("""
            Game.LuaHelper.AddTextClickListener(text, true, function(t, id, data, ev)
              calls[#calls + 1] = (t == text and "text" or "?") .. ":" .. id .. ":" .. data
            end, "d")
            """);

        s.Click(new Vector2(onLink.X, onLink.Y));
        Assert.Equal(0, buttonClicks);
        // 120 above the centre is still inside the 300 high text but off the link: the handler
        // gets -1 and the button below receives the click as well.
        s.Click(ListenerScene.Centre + new Vector2(0f, 120f));

        Assert.Equal(["text:2:d", "text:-1:d"], PointerListenerTests.Calls(s));
        Assert.Equal(1, buttonClicks);
        Assert.Empty(s.Errors);
    }

    // A handler that fails ends the click: nothing underneath receives it.
    [Theory]
    [InlineData("PointerClick", "error('boom')")]
    [InlineData("PointerClick", "return 42")]
    [InlineData("TextClick", "error('boom')")]
    [InlineData("TextClick", "return 'x'")]
    public void A_failing_click_handler_does_not_pass_the_click_on(string kind, string body)
    {
        using var s = new ListenerScene();
        var button = s.Add<Image>("button", Vector2.Zero, new Vector2(1000f, 300f)).gameObject.AddComponent<Button>();
        var buttonClicks = 0;
        button.onClick.AddListener(() => buttonClicks++);
        // Added after the button with the same size, so the text lies in front and the click
        // reaches the button only if it is passed on.
        var text = s.Add<EmojitText>("text", Vector2.Zero, new Vector2(1000f, 300f));
        text.text = "plain";
        s.Set("text", text);
        // Both kinds are set to pass clicks on, by m_Pass or by the true argument, so a button
        // count of 0 comes from the failure and not from passing being off. A result of the wrong
        // type, such as 42 or 'x', counts as a failure too.
        s.Run(kind == "PointerClick"
            ? "Game.PointerClickListener.AddListener(text.gameObject, function() calls[#calls + 1] = 'in' " + body + " end)\n" +
              "text.gameObject:GetComponent(Game.PointerClickListener).m_Pass = true"
            : "Game.LuaHelper.AddTextClickListener(text, true, function() calls[#calls + 1] = 'in' " + body + " end)");

        s.Click(ListenerScene.Centre + new Vector2(0f, 120f));

        Assert.Equal(["in"], PointerListenerTests.Calls(s));
        Assert.Equal(0, buttonClicks);
        Assert.Single(s.Errors);
    }
}
