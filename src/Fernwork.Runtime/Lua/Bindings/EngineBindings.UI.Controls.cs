using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class EngineBindings
{
    // The Lua listeners each value event holds, so RemoveListener/RemoveAllListeners can release them.
    private static readonly ConditionalWeakTable<object, List<(LuaStanding Standing, Delegate Call)>> s_ValueListeners = new();

    /// <summary>The UI controls scripts build and drive: toggles, sliders, scroll views, input fields, dropdowns, layouts.</summary>
    private static void RegisterUiControls(LuaModule m)
    {
        RegisterValueEvent<bool>(m, "UIEventBool");
        RegisterValueEvent<int>(m, "UIEventInt");
        RegisterValueEvent<float>(m, "UIEventFloat");
        RegisterValueEvent<string>(m, "UIEventString");
        RegisterValueEvent<Vector2>(m, "UIEventVector2");

        m.Class<Selectable>("Selectable", "Behaviour")
            .Variable("interactable", s => s.interactable, (s, v) => s.interactable = v)
            .Variable("targetGraphic", s => s.targetGraphic, (s, v) => s.targetGraphic = v)
            .Variable("transition", s => s.transition, (s, v) => s.transition = v)
            .Variable("normalColor", s => s.colors.normalColor, (s, v) => s.colors = s.colors with { normalColor = v })
            .Variable("highlightedColor", s => s.colors.highlightedColor, (s, v) => s.colors = s.colors with { highlightedColor = v })
            .Variable("pressedColor", s => s.colors.pressedColor, (s, v) => s.colors = s.colors with { pressedColor = v })
            .Variable("selectedColor", s => s.colors.selectedColor, (s, v) => s.colors = s.colors with { selectedColor = v })
            .Variable("disabledColor", s => s.colors.disabledColor, (s, v) => s.colors = s.colors with { disabledColor = v })
            .Variable("colorMultiplier", s => s.colors.colorMultiplier, (s, v) => s.colors = s.colors with { colorMultiplier = v })
            .Variable("fadeDuration", s => s.colors.fadeDuration, (s, v) => s.colors = s.colors with { fadeDuration = MathF.Max(0f, v) })
            .Variable("highlightedSprite", s => s.spriteState.highlightedSprite, (s, v) => s.spriteState = s.spriteState with { highlightedSprite = v })
            .Variable("pressedSprite", s => s.spriteState.pressedSprite, (s, v) => s.spriteState = s.spriteState with { pressedSprite = v })
            .Variable("selectedSprite", s => s.spriteState.selectedSprite, (s, v) => s.spriteState = s.spriteState with { selectedSprite = v })
            .Variable("disabledSprite", s => s.spriteState.disabledSprite, (s, v) => s.spriteState = s.spriteState with { disabledSprite = v })
            .Variable("normalTrigger", s => s.animationTriggers.normalTrigger, (s, v) => s.animationTriggers = s.animationTriggers with { normalTrigger = v ?? "" })
            .Variable("highlightedTrigger", s => s.animationTriggers.highlightedTrigger, (s, v) => s.animationTriggers = s.animationTriggers with { highlightedTrigger = v ?? "" })
            .Variable("pressedTrigger", s => s.animationTriggers.pressedTrigger, (s, v) => s.animationTriggers = s.animationTriggers with { pressedTrigger = v ?? "" })
            .Variable("selectedTrigger", s => s.animationTriggers.selectedTrigger, (s, v) => s.animationTriggers = s.animationTriggers with { selectedTrigger = v ?? "" })
            .Variable("disabledTrigger", s => s.animationTriggers.disabledTrigger, (s, v) => s.animationTriggers = s.animationTriggers with { disabledTrigger = v ?? "" })
            .ReadOnly("currentSelectionState", s => s.currentSelectionState)
            .Variable("navigationMode", s => s.navigation.mode, (s, v) => s.navigation = s.navigation with { mode = v })
            .Variable("selectOnUp", s => s.navigation.selectOnUp, (s, v) => s.navigation = s.navigation with { selectOnUp = v })
            .Variable("selectOnDown", s => s.navigation.selectOnDown, (s, v) => s.navigation = s.navigation with { selectOnDown = v })
            .Variable("selectOnLeft", s => s.navigation.selectOnLeft, (s, v) => s.navigation = s.navigation with { selectOnLeft = v })
            .Variable("selectOnRight", s => s.navigation.selectOnRight, (s, v) => s.navigation = s.navigation with { selectOnRight = v })
            .Method("FindSelectableOnUp", s => s.FindSelectableOnUp())
            .Method("FindSelectableOnDown", s => s.FindSelectableOnDown())
            .Method("FindSelectableOnLeft", s => s.FindSelectableOnLeft())
            .Method("FindSelectableOnRight", s => s.FindSelectableOnRight())
            .Method("IsInteractable", s => s.IsInteractable())
            .Method("Select", s => s.Select())
            .End();

        m.Class<Toggle>("Toggle", "Selectable")
            .Variable("isOn", t => t.isOn, (t, v) => t.isOn = v)
            .Variable("group", t => t.group, (t, v) => t.group = v)
            .Variable("graphic", t => t.graphic, (t, v) => t.graphic = v)
            .Variable("toggleTransition", t => t.toggleTransition, (t, v) => t.toggleTransition = v)
            .ReadOnly("onValueChanged", t => t.onValueChanged)
            .Method<bool>("SetIsOnWithoutNotify", (t, v) => t.SetIsOnWithoutNotify(v))
            .End();

        m.Class<ToggleGroup>("ToggleGroup", "Behaviour")
            .Variable("allowSwitchOff", g => g.allowSwitchOff, (g, v) => g.allowSwitchOff = v)
            .Method("AnyTogglesOn", g => g.AnyTogglesOn())
            .Method("ActiveToggles", g => g.ActiveToggles().ToArray())
            .Method("GetFirstActiveToggle", g => g.GetFirstActiveToggle())
            .Method("SetAllTogglesOff", g => g.SetAllTogglesOff())
            .Method("EnsureValidState", g => g.EnsureValidState())
            .End();

        m.Class<Slider>("Slider", "Selectable")
            .Variable("value", s => s.value, (s, v) => s.value = v)
            .Variable("normalizedValue", s => s.normalizedValue, (s, v) => s.normalizedValue = v)
            .Variable("minValue", s => s.minValue, (s, v) => s.minValue = v)
            .Variable("maxValue", s => s.maxValue, (s, v) => s.maxValue = v)
            .Variable("wholeNumbers", s => s.wholeNumbers, (s, v) => s.wholeNumbers = v)
            .Variable("direction", s => s.direction, (s, v) => s.direction = v)
            .Variable("fillRect", s => s.fillRect, (s, v) => s.fillRect = v)
            .Variable("handleRect", s => s.handleRect, (s, v) => s.handleRect = v)
            .ReadOnly("onValueChanged", s => s.onValueChanged)
            .Method<float>("SetValueWithoutNotify", (s, v) => s.SetValueWithoutNotify(v))
            .End();

        m.Class<RectMask2D>("RectMask2D", "Behaviour")
            .Variable("softness", r => r.softness, SetSoftness)
            .Method<Vector2, Fernwork.Engine.Rendering.Camera?, bool>("IsRaycastLocationValid", (r, p, cam) => r.IsRaycastLocationValid(p, cam))
            .End();

        m.Class<Mask>("Mask", "Behaviour")
            .Variable("showMaskGraphic", k => k.showMaskGraphic, (k, v) => k.showMaskGraphic = v)
            .Variable("alphaThreshold", k => k.alphaThreshold, SetAlphaThreshold)
            .ReadOnly("graphic", k => k.graphic)
            .Method("MaskEnabled", k => k.MaskEnabled())
            .Method<Vector2, Fernwork.Engine.Rendering.Camera?, bool>("IsRaycastLocationValid", (k, p, cam) => k.IsRaycastLocationValid(p, cam))
            .End();

        m.Class<ScrollRect>("ScrollRect", "Behaviour")
            .Variable("content", s => s.content, (s, v) => s.content = v)
            .Variable("viewport", s => s.viewport, (s, v) => s.viewport = v)
            .Variable("horizontal", s => s.horizontal, (s, v) => s.horizontal = v)
            .Variable("vertical", s => s.vertical, (s, v) => s.vertical = v)
            .Variable("movementType", s => s.movementType, (s, v) => s.movementType = v)
            .Variable("elasticity", s => s.elasticity, (s, v) => s.elasticity = v)
            .Variable("inertia", s => s.inertia, (s, v) => s.inertia = v)
            .Variable("decelerationRate", s => s.decelerationRate, (s, v) => s.decelerationRate = v)
            .Variable("scrollSensitivity", s => s.scrollSensitivity, (s, v) => s.scrollSensitivity = v)
            .Variable("velocity", s => s.velocity, (s, v) => s.velocity = v)
            .Variable("normalizedPosition", s => s.normalizedPosition, (s, v) => s.normalizedPosition = v)
            .Variable("horizontalNormalizedPosition", s => s.horizontalNormalizedPosition, (s, v) => s.horizontalNormalizedPosition = v)
            .Variable("verticalNormalizedPosition", s => s.verticalNormalizedPosition, (s, v) => s.verticalNormalizedPosition = v)
            .Variable("horizontalScrollbar", s => s.horizontalScrollbar, (s, v) => s.horizontalScrollbar = v)
            .Variable("verticalScrollbar", s => s.verticalScrollbar, (s, v) => s.verticalScrollbar = v)
            .ReadOnly("onValueChanged", s => s.onValueChanged)
            .Method("StopMovement", s => s.StopMovement())
            .End();

        m.Class<Scrollbar>("Scrollbar", "Selectable")
            .Variable("value", b => b.value, (b, v) => b.value = v)
            .Variable("size", b => b.size, (b, v) => b.size = v)
            .Variable("numberOfSteps", b => b.numberOfSteps, (b, v) => b.numberOfSteps = v)
            .Variable("direction", b => b.direction, (b, v) => b.direction = v)
            .Variable("handleRect", b => b.handleRect, (b, v) => b.handleRect = v)
            .ReadOnly("onValueChanged", b => b.onValueChanged)
            .Method<float>("SetValueWithoutNotify", (b, v) => b.SetValueWithoutNotify(v))
            .End();

        m.Class<InputField>("InputField", "Selectable")
            .Variable("text", f => f.text, (f, v) => f.text = v ?? string.Empty)
            .Variable("textComponent", f => f.textComponent, (f, v) => f.textComponent = v)
            .Variable("placeholder", f => f.placeholder, (f, v) => f.placeholder = v)
            .Variable("characterLimit", f => f.characterLimit, (f, v) => f.characterLimit = v)
            .Variable("contentType", f => f.contentType, (f, v) => f.contentType = v)
            .Variable("lineType", f => f.lineType, (f, v) => f.lineType = v)
            .Variable("inputType", f => f.inputType, (f, v) => f.inputType = v)
            .Variable("characterValidation", f => f.characterValidation, (f, v) => f.characterValidation = v)
            .Variable("readOnly", f => f.readOnly, (f, v) => f.readOnly = v)
            .Variable("caretColor", f => f.caretColor, (f, v) => f.caretColor = v)
            .Variable("selectionColor", f => f.selectionColor, (f, v) => f.selectionColor = v)
            .Variable("caretPosition", f => f.caretPosition, (f, v) => f.caretPosition = v)
            .Variable("selectionAnchorPosition", f => f.selectionAnchorPosition, (f, v) => f.selectionAnchorPosition = v)
            .Variable("selectionFocusPosition", f => f.selectionFocusPosition, (f, v) => f.selectionFocusPosition = v)
            .ReadOnly("selectedText", f => f.selectedText)
            .Variable("characterCountLabel", f => f.characterCountLabel, (f, v) => f.characterCountLabel = v)
            .Variable("characterLimitColor", f => f.characterLimitColor, (f, v) => f.characterLimitColor = v)
            .ReadOnly("charactersLeft", f => f.characterLimit > 0 ? f.charactersLeft : -1)
            .ReadOnly("onCharacterLimitReached", f => f.onCharacterLimitReached)
            .ReadOnly("drawStart", f => f.drawStart)
            .ReadOnly("drawEnd", f => f.drawEnd)
            .ReadOnly("isFocused", f => f.isFocused)
            .ReadOnly("multiLine", f => f.multiLine)
            .ReadOnly("wasCanceled", f => f.wasCanceled)
            .ReadOnly("onValueChanged", f => f.onValueChanged)
            .ReadOnly("onEndEdit", f => f.onEndEdit)
            .ReadOnly("onSubmit", f => f.onSubmit)
            .Method<string?>("SetTextWithoutNotify", (f, v) => f.SetTextWithoutNotify(v ?? string.Empty))
            .Method("ActivateInputField", f => f.ActivateInputField())
            // Inserts at the caret (replacing a selection) through the same checks as typed text, focused or not.
            .Method<string?>("Paste", (f, v) => f.Paste(v))
            // All of it or nothing: a markup code never goes in cut short by the character limit.
            .Method<string?, bool>("InsertWhole", (f, v) => f.InsertWhole(v))
            .Method("DeactivateInputField", f => f.DeactivateInputField())
            .End();

        m.Class<Dropdown.OptionData>("OptionData")
            .New(() => new Dropdown.OptionData())
            .New<string?>(text => new Dropdown.OptionData(text))
            .Variable("text", o => o.text, (o, v) => o.text = v)
            .Variable("image", o => o.image, (o, v) => o.image = v)
            .End();
        m.Class<Dropdown>("Dropdown", "Selectable")
            .Variable("value", d => d.value, (d, v) => d.value = v)
            .Variable("template", d => d.template, (d, v) => d.template = v)
            .Variable("captionText", d => d.captionText, (d, v) => d.captionText = v)
            .Variable("captionImage", d => d.captionImage, (d, v) => d.captionImage = v)
            .Variable("itemText", d => d.itemText, (d, v) => d.itemText = v)
            .Variable("itemImage", d => d.itemImage, (d, v) => d.itemImage = v)
            // Read as an engine array (Length, Get), like every other list a script receives.
            .Variable<object?>("options", d => d.options.ToArray(), (d, v) => d.options = LuaValues.ToList<Dropdown.OptionData>(v, "Engine.Dropdown.options"))
            .ReadOnly("isExpanded", d => d.isExpanded)
            .ReadOnly("onValueChanged", d => d.onValueChanged)
            .Method<object?>("AddOptions", AddOptions)
            .Method("ClearOptions", d => d.ClearOptions())
            .Method("RefreshShownValue", d => d.RefreshShownValue())
            .Method<int>("SetValueWithoutNotify", (d, v) => d.SetValueWithoutNotify(v))
            .Method("Show", d => d.Show())
            .Method("Hide", d => d.Hide())
            .End();

        m.Class<RectOffset>("RectOffset")
            .New(() => new RectOffset())
            .New<int, int>((h, v) => new RectOffset(h, h, v, v))
            .Variable("left", r => r.left, (r, v) => r.left = v)
            .Variable("right", r => r.right, (r, v) => r.right = v)
            .Variable("top", r => r.top, (r, v) => r.top = v)
            .Variable("bottom", r => r.bottom, (r, v) => r.bottom = v)
            .End();
        m.Class<LayoutGroup>("LayoutGroup", "Behaviour")
            .Variable("padding", g => g.padding, (g, v) => g.padding = v ?? new RectOffset())
            .Variable("childAlignment", g => g.childAlignment, (g, v) => g.childAlignment = v)
            .ReadOnly("preferredWidth", g => g.preferredWidth)
            .ReadOnly("preferredHeight", g => g.preferredHeight)
            .End();
        m.Class<HorizontalOrVerticalLayoutGroup>("HorizontalOrVerticalLayoutGroup", "LayoutGroup")
            .Variable("spacing", g => g.spacing, (g, v) => g.spacing = v)
            .Variable("childForceExpandWidth", g => g.childForceExpandWidth, (g, v) => g.childForceExpandWidth = v)
            .Variable("childForceExpandHeight", g => g.childForceExpandHeight, (g, v) => g.childForceExpandHeight = v)
            .Variable("childControlWidth", g => g.childControlWidth, (g, v) => g.childControlWidth = v)
            .Variable("childControlHeight", g => g.childControlHeight, (g, v) => g.childControlHeight = v)
            .End();
        m.Class<HorizontalLayoutGroup>("HorizontalLayoutGroup", "HorizontalOrVerticalLayoutGroup").End();
        m.Class<VerticalLayoutGroup>("VerticalLayoutGroup", "HorizontalOrVerticalLayoutGroup").End();
        m.Class<GridLayoutGroup>("GridLayoutGroup", "LayoutGroup")
            .Variable("cellSize", g => g.cellSize, (g, v) => g.cellSize = v)
            .Variable("spacing", g => g.spacing, (g, v) => g.spacing = v)
            .Variable("startCorner", g => g.startCorner, (g, v) => g.startCorner = v)
            .Variable("startAxis", g => g.startAxis, (g, v) => g.startAxis = v)
            .Variable("constraint", g => g.constraint, (g, v) => g.constraint = v)
            .Variable("constraintCount", g => g.constraintCount, (g, v) => g.constraintCount = v)
            .End();
        m.Class<ContentSizeFitter>("ContentSizeFitter", "Behaviour")
            .Variable("horizontalFit", f => f.horizontalFit, (f, v) => f.horizontalFit = v)
            .Variable("verticalFit", f => f.verticalFit, (f, v) => f.verticalFit = v)
            .End();
        m.Class<LayoutElement>("LayoutElement", "Behaviour")
            .Variable("ignoreLayout", e => e.ignoreLayout, (e, v) => e.ignoreLayout = v)
            .Variable("minWidth", e => e.minWidth, (e, v) => e.minWidth = v)
            .Variable("minHeight", e => e.minHeight, (e, v) => e.minHeight = v)
            .Variable("preferredWidth", e => e.preferredWidth, (e, v) => e.preferredWidth = v)
            .Variable("preferredHeight", e => e.preferredHeight, (e, v) => e.preferredHeight = v)
            .Variable("flexibleWidth", e => e.flexibleWidth, (e, v) => e.flexibleWidth = v)
            .Variable("flexibleHeight", e => e.flexibleHeight, (e, v) => e.flexibleHeight = v)
            .End();
        m.StaticClass("LayoutRebuilder")
            .Function<RectTransform>("ForceRebuildLayoutImmediate", LayoutRebuilder.ForceRebuildLayoutImmediate)
            .End();

        m.Class<VertexHelper>("VertexHelper")
            .New(() => new VertexHelper())
            .ReadOnly("currentVertCount", v => v.currentVertCount)
            .Method<Vector3>("AddVert", (v, p) => v.AddVert(p, new Color32(255, 255, 255, 255), Vector2.Zero))
            .Method<int, Vector3>("GetVertPosition", VertPosition)
            .Method("Clear", v => v.Clear())
            .End();

        RegisterDisplayToggles(m);
        foreach (var (name, type) in ControlTypes) LuaTypes.Add(m.State, ModuleName, name, type);
    }

    private static readonly (string Name, Type Type)[] ControlTypes =
    [
        ("Selectable", typeof(Selectable)), ("Toggle", typeof(Toggle)), ("ToggleGroup", typeof(ToggleGroup)), ("Slider", typeof(Slider)),
        ("ScrollRect", typeof(ScrollRect)), ("Scrollbar", typeof(Scrollbar)), ("InputField", typeof(InputField)), ("Dropdown", typeof(Dropdown)),
        ("HorizontalLayoutGroup", typeof(HorizontalLayoutGroup)), ("VerticalLayoutGroup", typeof(VerticalLayoutGroup)),
        ("GridLayoutGroup", typeof(GridLayoutGroup)), ("ContentSizeFitter", typeof(ContentSizeFitter)), ("LayoutElement", typeof(LayoutElement)),
        ("EToggle", typeof(EToggle)), ("EToggleGroup", typeof(EToggleGroup)), ("RectMask2D", typeof(RectMask2D)),
        ("Mask", typeof(Mask)),
    ];

    private static void SetSoftness(RectMask2D mask, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            throw new LuaException($"Engine.RectMask2D.softness: 0 or more pixels across and up expected, got ({value.X}, {value.Y})");
        mask.softness = value;
    }

    private static void SetAlphaThreshold(Mask mask, float value)
    {
        if (!float.IsFinite(value) || value is < 0f or >= 1f)
            throw new LuaException($"Engine.Mask.alphaThreshold: a number from 0 up to (not including) 1 expected, got {value}");
        mask.alphaThreshold = value;
    }

    /// <summary>The system's own display toggles, beside the engine's toggle classes.</summary>
    private static void RegisterDisplayToggles(LuaModule m)
    {
        m.Class<EToggleGroup>("EToggleGroup", "Behaviour")
            .Method<EToggle?>("NotifyToggleOn", NotifyToggleOn)
            .Method<EToggle?>("UnregisterToggle", (g, t) => { if (t is not null) g.UnregisterToggle(t); })
            .Method<EToggle?>("RegisterToggle", (g, t) => g.RegisterToggle(t ?? throw new LuaException("Engine.EToggleGroup.RegisterToggle: an EToggle expected, got nil")))
            .Method("AnyTogglesOn", g => g.AnyTogglesOn())
            .Method("ActiveToggles", g => g.ActiveToggles().ToArray())
            .Method("SetAllTogglesOff", g => g.SetAllTogglesOff())
            .Variable("allowSwitchOff", g => g.allowSwitchOff, (g, v) => g.allowSwitchOff = v)
            .End();

        m.Class<EToggle>("EToggle", "Selectable")
            .Method("Rebuild", t => t.Rebuild(0))
            .Method<int>("Rebuild", (t, executing) => t.Rebuild(executing))
            .Method("LayoutComplete", t => t.LayoutComplete())
            .Method("GraphicUpdateComplete", t => t.GraphicUpdateComplete())
            .Variable("toggleTransition", t => t.toggleTransition, (t, v) => t.toggleTransition = v)
            .Variable("graphic", t => t.graphic, (t, v) => t.graphic = v)
            .Variable("group", t => t.group, (t, v) => t.group = v)
            .Variable("isOn", t => t.isOn, (t, v) => t.isOn = v)
            .End();
    }

    // The group's argument error reaches the script as a Lua error that names the toggle and the group.
    private static void NotifyToggleOn(EToggleGroup g, EToggle? t)
    {
        try
        {
            g.NotifyToggleOn(t);
        }
        catch (ArgumentException e)
        {
            throw new LuaException("Engine.EToggleGroup.NotifyToggleOn: " + e.Message.Split(" (Parameter", 2)[0]);
        }
    }

    private static Vector3 VertPosition(VertexHelper v, int index) =>
        (uint)index < (uint)v.currentVertCount ? v.Vertices[index].position
            : throw new LuaException($"Engine.VertexHelper.GetVertPosition: index {index} is out of range (currentVertCount {v.currentVertCount})");

    // A list of strings, of option records or of sprites, as a Lua table or a list object.
    private static void AddOptions(Dropdown d, object? list)
    {
        // A Lua list table, or a runtime list such as LuaHelper.StringArrayToList and OptionDataArrayToList return.
        IEnumerable<object?> items = list is System.Collections.IList runtime and not LuaRef
            ? runtime.Cast<object?>()
            : LuaValues.ToList<object>(list, "Engine.Dropdown.AddOptions");
        foreach (var item in items)
        {
            d.options.Add(item switch
            {
                string s => new Dropdown.OptionData(s),
                Dropdown.OptionData o => o,
                Engine.Rendering.Sprite sp => new Dropdown.OptionData(sp),
                _ => throw new LuaException($"Engine.Dropdown.AddOptions: a string, an OptionData or a Sprite expected, got {item?.GetType().Name ?? "nil"}"),
            });
        }
        d.RefreshShownValue();
    }

    private static void RegisterValueEvent<TArg>(LuaModule m, string name)
    {
        var where = "Engine." + name;
        m.Class<UIEvent<TArg>>(name)
            .Method<LuaFunction?>("AddListener", (e, fn) => AddValueListener(e, fn, where))
            .Method<LuaFunction?>("RemoveListener", RemoveValueListener)
            .Method("RemoveAllListeners", RemoveAllValueListeners)
            .Method<TArg>("Invoke", (e, v) => e.Invoke(v))
            .Method("GetRuntimeEventCount", e => e.GetRuntimeEventCount())
            .End();
    }

    private static void AddValueListener<TArg>(UIEvent<TArg> e, LuaFunction? fn, string where)
    {
        if (fn is null) throw new LuaException(where + ".AddListener: a function expected, got nil");
        var standing = new LuaStanding(fn, where + ".AddListener callback");
        Action<TArg> call = standing.Invoke;
        s_ValueListeners.GetOrCreateValue(e).Add((standing, call));
        e.AddListener(call);
    }

    private static void RemoveValueListener<TArg>(UIEvent<TArg> e, LuaFunction? fn)
    {
        using (fn)
        {
            if (fn is null || !s_ValueListeners.TryGetValue(e, out var list)) return;
            using var rawequal = fn.State.GetFunction("rawequal");
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var (standing, call) = list[i];
                if (standing.Function is { } held && rawequal is not null && !rawequal.Invoke<LuaFunction, LuaFunction, bool>(held, fn)) continue;
                e.RemoveListener((Action<TArg>)call);
                standing.Dispose();
                list.RemoveAt(i);
            }
        }
    }

    private static void RemoveAllValueListeners<TArg>(UIEvent<TArg> e)
    {
        e.RemoveAllListeners();
        if (!s_ValueListeners.TryGetValue(e, out var list)) return;
        foreach (var (standing, _) in list) standing.Dispose();
        list.Clear();
    }
}
