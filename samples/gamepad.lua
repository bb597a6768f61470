-- Gamepads from a script: names, buttons and axes of up to four pads, and the UI navigated with one
-- (D-pad or left stick moves the selection, A submits, B cancels). Runs without a pad: a fake one is
-- plugged in and pressed by the script. Run: ./fernwork lua samples/gamepad.lua
local E = Engine
local I = E.Input
local B, A = E.GamepadButton, E.GamepadAxis
local V2 = E.Vector2.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function ui(name, parent, x, y)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    if parent then go.transform:SetParent(parent, false) end
    go.transform.sizeDelta = V2(80, 40)
    go.transform.anchoredPosition = V2(x or 0, y or 0)
    return go
end

local root = ui("UIRoot")
root.transform.sizeDelta = V2(1280, 720)
root:AddComponent(E.Canvas)
root:AddComponent(E.GraphicRaycaster)
local events = E.EventSystem.current or E.GameObject.New("EventSystem"):AddComponent(E.EventSystem)
local function button(name, x, y)
    local go = ui(name, root.transform, x, y)
    go:AddComponent(E.Image)
    return go:AddComponent(E.Button)
end
local play, options, quit = button("Play", 0, 60), button("Options", 0, 0), button("Quit", 0, -60)
local played, cancelled = 0, 0
play.onClick:AddListener(function() played = played + 1 end)
Game.LuaHelper.AddListener(16, play.gameObject, function() cancelled = cancelled + 1 end)

-- Bad input is refused by name.
for _, bad in ipairs({
    function() I.GetJoystickButton(4, B.South) end,
    function() I.GetJoystickAxis(0, 99) end,
    function() I.GetJoystickButtonDown(-1, B.South) end,
}) do
    local ok, err = pcall(bad)
    check(not ok and tostring(err):find("Engine.Input.GetJoystick", 1, true), "refused: " .. tostring(err))
end

local pads = E.FakeGamepads.New()
I.UseFakeGamepads(pads)
pads:Connect(0, "Script Pad")
local ok, err = pcall(pads.SetButton, pads, 0, 40, true)
check(not ok and tostring(err):find("gamepad button", 1, true), "an unknown button is refused: " .. tostring(err))

-- Each step: set the pad, let a frame read it, then look.
local steps = {
    function()
        check(I.GetJoystickNames().Length == 1 and I.GetJoystickNames()[0] == "Script Pad", "the pad's name")
        check(I.IsJoystickConnected(0) and not I.IsJoystickConnected(1), "slot 0 only")
        play:Select()
        pads:SetButton(0, B.DpadDown, true)
    end,
    function()
        check(I.GetJoystickButtonDown(0, B.DpadDown) and I.GetJoystickButton(0, B.DpadDown), "the press is seen")
        check(events.currentSelectedGameObject == options.gameObject, "the D-pad moved the selection down")
        pads:SetButton(0, B.DpadDown, false)
    end,
    function()
        check(I.GetJoystickButtonUp(0, B.DpadDown) and not I.GetJoystickButton(0, B.DpadDown), "the release is seen")
        pads:SetAxis(0, A.LeftY, -0.8)
    end,
    function()
        check(math.abs(I.GetJoystickAxis(0, A.LeftY) + 0.8) < 1e-6, "the stick's lean")
        check(events.currentSelectedGameObject == quit.gameObject, "the stick moved the selection down")
        pads:SetAxis(0, A.LeftY, 0)
    end,
    function()
        play:Select()
        pads:SetButton(0, B.South, true)
    end,
    function()
        check(played == 1, "A submitted")
        pads:SetButton(0, B.South, false)
        pads:SetButton(0, B.East, true)
    end,
    function()
        check(cancelled == 1 and played == 1, "B cancelled")
        pads:SetButton(0, B.East, false)
        I.UseFakeGamepads(nil)
    end,
    function()
        -- Headless there are no system pads: nothing is plugged in any more.
        check(I.GetJoystickNames().Length == 0 and not I.GetJoystickButton(0, B.East), "the fake pad is out")
        check(I.GetJoystickAxis(0, A.RightTrigger) == 0, "an empty slot reads 0")
        print("gamepad ok: pads read, the UI navigated by D-pad and stick, A submits, B cancels")
        os.exit(0)
    end,
}

coroutine.start(function()
    coroutine.step(1)
    for _, step in ipairs(steps) do
        step()
        coroutine.step(1)
    end
end)
