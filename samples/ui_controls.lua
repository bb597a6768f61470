-- The engine's UI controls from a script, member by member: value events with Lua listeners
-- (added, invoked, counted, removed), input fields, drop-downs, scroll views, sliders, scroll bars,
-- toggles and layout settings. Run: ./fernwork lua samples/ui_controls.lua
local E = Engine
local V2 = E.Vector2.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- Lists come back as tables, engine arrays (Length) or lists (Count).
local function count(list)
    if type(list) == "table" then return #list end
    return list.Length or list.Count
end

local function ui(name, parent, w, h)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    if parent then go.transform:SetParent(parent, false) end
    go.transform.sizeDelta = V2(w or 100, h or 100)
    return go
end

local root = ui("UIRoot", nil, 1280, 720)
root:AddComponent(E.Canvas)
local rootRt = root.transform

-- A value event: listeners are Lua functions, counted, invoked with the value, removed one by one or all.
local function exercise(event, value, what)
    local heard = {}
    local first = function(v) heard[#heard + 1] = v end
    event:AddListener(first)
    event:AddListener(function(v) heard[#heard + 1] = v end)
    check(event:GetRuntimeEventCount() == 2, what .. ": two listeners")
    event:Invoke(value)
    check(#heard == 2 and heard[1] == value, what .. ": both heard " .. tostring(value))
    event:RemoveListener(first)
    check(event:GetRuntimeEventCount() == 1, what .. ": one removed")
    event:RemoveAllListeners()
    check(event:GetRuntimeEventCount() == 0, what .. ": all removed")
    local ok, err = pcall(function() event:AddListener(nil) end)
    check(not ok and tostring(err):find("a function expected"), what .. ": a nil listener is an error")
end

-- Toggle and toggle group.
local toggle = ui("Toggle", rootRt):AddComponent(E.Toggle)
local group = ui("Group", rootRt):AddComponent(E.ToggleGroup)
exercise(toggle.onValueChanged, true, "Toggle.onValueChanged")
toggle.graphic = ui("Check", toggle.transform):AddComponent(E.Image)
toggle.toggleTransition = 1
toggle.group = group
group.allowSwitchOff = true
toggle:SetIsOnWithoutNotify(true)
check(toggle.isOn and group:AnyTogglesOn(), "toggle on without notify")
check(group:GetFirstActiveToggle() == toggle, "first active toggle")
check(count(group:ActiveToggles()) == 1, "active toggles")
group:SetAllTogglesOff()
check(not toggle.isOn, "all toggles off")
group.allowSwitchOff = false
group:EnsureValidState()
check(toggle.isOn, "a group that may not be empty turns one on")
toggle.targetGraphic = toggle.graphic
toggle.transition = 1
check(toggle.transition == 1 and toggle.targetGraphic ~= nil, "selectable settings")
toggle:Select()

-- Slider.
local slider = ui("Slider", rootRt):AddComponent(E.Slider)
slider.minValue, slider.maxValue, slider.wholeNumbers = 0, 10, true
slider.fillRect = ui("Fill", slider.transform).transform
slider.handleRect = ui("Handle", slider.transform).transform
slider.direction = 0
slider:SetValueWithoutNotify(3.4)
check(slider.value == 3 and math.abs(slider.normalizedValue - 0.3) < 1e-4, "slider whole numbers: " .. slider.value)
exercise(slider.onValueChanged, 2.5, "Slider.onValueChanged")

-- Scroll view with a bar on each axis.
local view = ui("View", rootRt, 200, 200)
local scroll = view:AddComponent(E.ScrollRect)
scroll.viewport = view.transform
scroll.content = ui("Content", view.transform, 400, 800).transform
scroll.horizontal, scroll.vertical = true, true
scroll.movementType, scroll.elasticity, scroll.inertia = 2, 0.2, true
scroll.decelerationRate, scroll.scrollSensitivity = 0.2, 10
local hbar = ui("HBar", rootRt, 200, 20):AddComponent(E.Scrollbar)
local vbar = ui("VBar", rootRt, 20, 200):AddComponent(E.Scrollbar)
vbar.direction = 2
vbar.numberOfSteps = 0
vbar:SetValueWithoutNotify(0.5)
check(math.abs(vbar.value - 0.5) < 1e-4, "bar value")
-- Before the scroll view listens to the bar itself.
exercise(vbar.onValueChanged, 0.5, "Scrollbar.onValueChanged")
scroll.horizontalScrollbar, scroll.verticalScrollbar = hbar, vbar
scroll.normalizedPosition = V2(0.5, 0.5)
scroll.verticalNormalizedPosition = 1
check(math.abs(scroll.verticalNormalizedPosition - 1) < 1e-4, "vertical position")
scroll.velocity = V2(10, 0)
scroll:StopMovement()
check(scroll.velocity.x == 0, "movement stopped")
exercise(scroll.onValueChanged, V2(0.25, 0.75), "ScrollRect.onValueChanged")

-- Input field.
local inputGo = ui("Input", rootRt, 300, 40)
local input = inputGo:AddComponent(E.InputField)
input.textComponent = ui("Text", inputGo.transform):AddComponent(E.Text)
input.placeholder = ui("Hint", inputGo.transform):AddComponent(E.Text)
input.characterLimit = 4
input.contentType, input.inputType, input.characterValidation = 0, 0, 0
input.caretColor, input.selectionColor = E.Color.New(1, 1, 1, 1), E.Color.New(0, 0, 1, 0.5)
input:SetTextWithoutNotify("你好世界和平")
check(input.text == "你好世界", "character limit, got " .. input.text)
input.readOnly = true
check(input.readOnly and not input.isFocused and not input.wasCanceled, "input state")
input.readOnly = false
input:ActivateInputField()
input:DeactivateInputField()
-- Text goes in at the caret (an emoji code picked from a panel, say), focused or not; the caret follows it.
input.characterLimit = 0
input.text = "你好"
input.caretPosition = 1
input:Paste("#01")
check(input.text == "你#01好" and input.caretPosition == 4, "paste at the caret, got " .. input.text .. " caret " .. input.caretPosition)
-- The limit shows on a counter the game gives, counts an emoji as one character, and reports what it left out.
local counter = ui("Count", inputGo.transform):AddComponent(E.Text)
input.characterCountLabel = counter
input.characterLimitColor = E.Color.New(1, 0, 0, 1)
local leftOut = {}
input.onCharacterLimitReached:AddListener(function(rest) leftOut[#leftOut + 1] = rest end)
input.characterLimit = 6
check(counter.text == "5/6" and input.charactersLeft == 1, "counter " .. counter.text .. ", left " .. input.charactersLeft)
check(input.characterCountLabel == counter and input.characterLimitColor.r == 1, "counter settings")
check(not input:InsertWhole("#02") and input.text == "你#01好", "an emoji code that does not fit goes in whole or not at all")
check(leftOut[1] == "#02", "the refused code is reported, got " .. tostring(leftOut[1]))
check(input:InsertWhole("😀") and input.charactersLeft == 0 and counter.text == "6/6", "an emoji is one character, counter " .. counter.text)
check(counter.color.r == 1 and counter.color.g == 0, "a full counter takes the limit colour")
input:Paste("xy")
check(leftOut[2] == "xy", "a paste past the limit is reported, got " .. tostring(leftOut[2]))
input.selectionAnchorPosition = 0
input.selectionFocusPosition = 1
check(input.selectedText == "你", "selection ends, got " .. input.selectedText)
check(input.drawStart == 0 and input.drawEnd == 7, "a short line shows whole: " .. input.drawStart .. ".." .. input.drawEnd)
input.characterLimit = 0
check(input.charactersLeft == -1 and counter.text == "", "no limit, no counter")
input.onCharacterLimitReached:RemoveAllListeners()
exercise(input.onCharacterLimitReached, "多了", "InputField.onCharacterLimitReached")
exercise(input.onValueChanged, "改了", "InputField.onValueChanged")
exercise(input.onEndEdit, "完了", "InputField.onEndEdit")
exercise(input.onSubmit, "发送", "InputField.onSubmit")

-- Drop-down.
local dropGo = ui("Drop", rootRt, 200, 30)
local drop = dropGo:AddComponent(E.Dropdown)
drop.captionText = ui("Caption", dropGo.transform):AddComponent(E.Text)
drop.captionImage = ui("CaptionImage", dropGo.transform):AddComponent(E.Image)
drop.template = ui("Template", dropGo.transform).transform
drop.itemText = ui("ItemText", drop.template):AddComponent(E.Text)
drop.itemImage = ui("ItemImage", drop.template):AddComponent(E.Image)
drop.template.gameObject:SetActive(false)
local blank = E.OptionData.New()
blank.text = "零"
check(blank.image == nil, "an option without a picture")
drop.options = { blank, E.OptionData.New("一") }
check(count(drop.options) == 2, "options set as a list")
drop:SetValueWithoutNotify(1)
drop:RefreshShownValue()
check(drop.captionText.text == "一", "caption follows the value, got " .. tostring(drop.captionText.text))
exercise(drop.onValueChanged, 1, "Dropdown.onValueChanged")
drop:Show()
drop:Hide()
check(not drop.isExpanded, "drop-down closed")
drop:ClearOptions()
check(count(drop.options) == 0, "options cleared")

-- Layout settings.
local grid = ui("Grid", rootRt):AddComponent(E.GridLayoutGroup)
grid.spacing = V2(2, 3)
grid.startCorner, grid.startAxis, grid.constraint, grid.constraintCount = 0, 1, 1, 3
grid.childAlignment = 4
check(grid.constraintCount == 3 and grid.spacing.y == 3, "grid settings")
local pad = E.RectOffset.New()
pad.left, pad.right, pad.top, pad.bottom = 1, 2, 3, 4
grid.padding = pad
check(grid.padding.left == 1 and grid.padding.right == 2 and grid.padding.bottom == 4, "padding sides")
local row = ui("Row", rootRt):AddComponent(E.HorizontalLayoutGroup)
row.childForceExpandHeight, row.childControlWidth, row.childControlHeight = false, true, true
local cell = ui("Cell", row.transform)
local element = cell:AddComponent(E.LayoutElement)
element.minWidth, element.minHeight, element.preferredWidth = 10, 12, 50
element.flexibleWidth, element.flexibleHeight, element.ignoreLayout = 1, 0, false
ui("Fit", rootRt):AddComponent(E.ContentSizeFitter).horizontalFit = 2
E.LayoutRebuilder.ForceRebuildLayoutImmediate(row.transform)
check(row.preferredWidth >= 50 and row.preferredHeight >= 12, "row prefers its cell: " .. row.preferredWidth .. " x " .. row.preferredHeight)

print("ui controls ok")
os.exit(0)
