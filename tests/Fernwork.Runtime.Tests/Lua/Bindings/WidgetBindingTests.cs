/*
 * Checks the UI controls and widget components through Lua: argument errors, value events, the
 * safe area, text links and the page indicator. The constructor defines a global Lua function ui
 * and a canvas object root, and nearly all the test scripts build their objects from these two.
 * Results are kept in Lua globals and read with Eval, so a later chunk in the same test can go on
 * with objects made by an earlier one. No services are added beside the script host.
 */
namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>The widget classes and the engine's UI controls as scripts see them.</summary>
public sealed class WidgetBindingTests : IDisposable
{
    private readonly ScriptFixture _s = new();

    /// <summary>
    /// The helper adds the rect transform before it attaches the object to a parent, and the false
    /// passed to SetParent keeps the local placement. Both names are globals on purpose, since a
    /// local would vanish when this chunk ends.
    /// </summary>
    public WidgetBindingTests() => _s.Run("""
        function ui(name, parent)
            local go = Engine.GameObject.New(name)
            go:AddComponent(Engine.RectTransform)
            if parent then go.transform:SetParent(parent, false) end
            return go
        end
        root = ui("UIRoot")
        root:AddComponent(Engine.Canvas)
        """);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void NotifyToggleOn_with_a_toggle_of_another_group_raises_a_lua_error_naming_both()
    {
        // The toggle is put in the group "Other" and then reported to "Dots", so the message has
        // to name both the stray toggle and the group that refused it.
        var message = _s.ErrorOf("""
            local a = ui("Dots", root.transform):AddComponent(Engine.EToggleGroup)
            local t = ui("Stray", root.transform):AddComponent(Engine.EToggle)
            t.group = ui("Other", root.transform):AddComponent(Engine.EToggleGroup)
            a:NotifyToggleOn(t)
            """);
        Assert.Contains("Engine.EToggleGroup.NotifyToggleOn: EToggle Stray (EToggle) is not part of ToggleGroup Dots (EToggleGroup)", message);
        // A nil toggle is refused with the same message, since it belongs to no group either.
        Assert.Contains("is not part of ToggleGroup", _s.ErrorOf("ui('G', root.transform):AddComponent(Engine.EToggleGroup):NotifyToggleOn(nil)"));
    }

    [Fact]
    public void Widget_calls_with_wrong_arguments_and_members_without_a_script_face_fail_clearly()
    {
        _s.Run("mask = ui('Guide', root.transform):AddComponent(Game.GuideMask)");
        Assert.True(_s.Eval<bool>("mask:IsRaycastLocationValid(Engine.Vector2.New(1, 1), nil)"));
        Assert.Contains("invalid arguments to method: Game.GuideMask.IsRaycastLocationValid", _s.ErrorOf("mask:IsRaycastLocationValid('x')"));
        Assert.Contains("m_Border", _s.ErrorOf("ui('P', root.transform):AddComponent(Game.UIAdapter).m_Border = 3"));
        Assert.Contains("a PointerEventData expected", _s.ErrorOf("ui('S', root.transform):AddComponent(Game.PageScroll):OnEndDrag(nil)"));
        Assert.Contains("out of range", _s.ErrorOf("Engine.VertexHelper.New():GetVertPosition(0)"));
        _s.Run("files = ui('Files'):AddComponent(Game.OpenFileManager)");
        // Both size limits must be at least 1. The two rows try a negative number and zero, the
        // nearest value that is still refused.
        Assert.Contains("m_MaxSize: a side of at least 1 pixel expected, got -5", _s.ErrorOf("files.m_MaxSize = -5"));
        Assert.Contains("m_SimpleMaxSize: a side of at least 1 pixel expected, got 0", _s.ErrorOf("files.m_SimpleMaxSize = 0"));
        // The refused -5 was not stored: the limit still has its starting value of 1024.
        Assert.Equal(1024, _s.Eval<int>("files.m_MaxSize"));
    }

    [Fact]
    public void Value_events_call_and_release_their_lua_listeners()
    {
        // The slider listener is kept in f because RemoveListener needs the same function value
        // that was added. The toggle and input listeners are never removed, so they can be written
        // in place.
        _s.Run("""
            slider = ui("Slider", root.transform):AddComponent(Engine.Slider)
            seen = {}
            f = function(v) seen[#seen + 1] = v end
            slider.onValueChanged:AddListener(f)
            slider.value = 0.5
            slider.onValueChanged:RemoveListener(f)
            slider.value = 0.75
            toggle = ui("Toggle", root.transform):AddComponent(Engine.Toggle)
            toggle.onValueChanged:AddListener(function(on) seen[#seen + 1] = on end)
            toggle.isOn = true
            input = ui("Input", root.transform):AddComponent(Engine.InputField)
            input.onValueChanged:AddListener(function(s) seen[#seen + 1] = s end)
            input.text = "中文"
            """);
        // The three entries are 0.5 from the slider, true from the toggle and the text from the
        // input field. The change to 0.75 comes after the listener is removed and must add
        // nothing.
        Assert.Equal(3, _s.Eval<int>("#seen"));
        Assert.Equal(0.5, _s.Eval<double>("seen[1]"), 3);
        Assert.True(_s.Eval<bool>("seen[2]"));
        Assert.Equal("中文", _s.Eval<string>("seen[3]"));
        // Removing the listener has to drop the entry on the C# side too, not merely stop the Lua
        // function from being called.
        Assert.Equal(0, _s.Eval<int>("slider.onValueChanged:GetRuntimeEventCount()"));
    }

    [Fact]
    public void Safe_area_is_settable_from_scripts()
    {
        // The rectangle is given as x, y, width and height, so 44 is its left edge, read below
        // from Lua and from C#.
        _s.Run("Engine.Screen.safeArea = Engine.Rect.New(44, 0, 1192, 720)");
        Assert.Equal(44.0, _s.Eval<double>("Engine.Screen.safeArea.x"));
        Assert.Equal(44f, Fernwork.Engine.Rendering.Screen.safeArea.xMin);
    }
    // Links are read from scripts right after the text is set, before any layout has asked for the rewrite.
    [Fact]
    public void Links_of_a_new_text_are_read_without_waiting_for_layout()
    {
        _s.Run("""
            t = ui("Chat", root.transform):AddComponent(Game.EmojitText)
            t.text = "x#A2ab#ay"
            links = Engine.Collections.ToTable(t.m_A2Rects)
            """);
        // In "x#A2ab#ay" the tags are taken out and "xaby" is left. The link has id 2, starts at
        // index 1 (a) and ends at index 3, one past its last letter b.
        Assert.Equal(1, _s.Eval<int>("#links"));
        Assert.Equal("2 1 3", _s.Eval<string>("links[1].m_Aid .. ' ' .. links[1].m_IndexStart .. ' ' .. links[1].m_IndexEnd"));
        _s.Run("t.text = 'plain'");
        // Setting text without tags must clear the earlier link, again without waiting for a
        // layout pass.
        Assert.Equal(0, _s.Eval<int>("#Engine.Collections.ToTable(t.m_A2Rects)"));
    }
    // Scripts give the indicator template after adding the component: a single page shows none at once.
    [Fact]
    public void An_indicator_template_set_by_a_script_is_hidden_at_once()
    {
        // The template is assigned after AddComponent, so whatever the component does when it is
        // added cannot have seen it yet. The content holds one page, for which no indicator is
        // wanted.
        _s.Run("""
            local view = ui("View", root.transform)
            local scroll = view:AddComponent(Engine.ScrollRect)
            scroll.content = ui("Content", view.transform).transform
            ui("Page", scroll.content)
            local pages = view:AddComponent(Game.PageScroll)
            dot = ui("Dot", root.transform)
            pages.m_ToggleNode = dot:AddComponent(Engine.EToggle)
            pages:SetPage(0, false)
            """);
        Assert.False(_s.Eval<bool>("dot.activeSelf"));
        // The template itself is checked above. This loop also counts any copy under the root
        // whose name contains "Dot", using a plain text search, so a visible clone would be caught
        // as well.
        _s.Run("""
            shown = 0
            for i = 0, root.transform.childCount - 1 do
                local go = root.transform:GetChild(i).gameObject
                if go.name:find("Dot", 1, true) and go.activeSelf then shown = shown + 1 end
            end
            """);
        Assert.Equal(0, _s.Eval<int>("shown"));
    }
}
