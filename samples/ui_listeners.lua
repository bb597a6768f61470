-- Lua functions on UI input: a click listener that removes itself by returning false, a click passed on
-- to the button underneath, a link clicked in an emoji rich text, and a slider's value listener.
-- Clicks are built as event records and handed to the listeners, as the event system does.
-- Run: ./fernwork lua samples/ui_listeners.lua
local E, G = Engine, Game
local V2 = E.Vector2.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function ui(name, parent, w, h)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    if parent then go.transform:SetParent(parent, false) end
    go.transform.sizeDelta = V2(w, h)
    return go
end

-- A canvas whose graphics are hit by the event system's raycast.
local root = ui("UIRoot", nil, 1280, 720)
root:AddComponent(E.Canvas)
root:AddComponent(E.GraphicRaycaster)
local centre = V2(E.Screen.width / 2, E.Screen.height / 2)

local function click(listener, go, at)
    local e = E.PointerEventData.New()
    e.position, e.pressPosition, e.pointerPress = at, at, go
    listener:OnPointerClick(e)
end

-- A button under a panel; the panel's listener runs once (it returns false), then passes clicks on.
local buttonGo = ui("Button", root.transform, 200, 100)
buttonGo:AddComponent(E.Image)
local button = buttonGo:AddComponent(E.Button)
local pressed = 0
G.LuaHelper.AddButtonClickListener(button, function(b, data)
    check(b == button and data == "ok", "button listener arguments")
    pressed = pressed + 1
end, "ok")

local panel = ui("Panel", root.transform, 400, 300)
panel:AddComponent(E.Image)
local heard = {}
G.PointerClickListener.AddListener(panel, function(go, data, e)
    heard[#heard + 1] = data
    return false
end, "once")
local listener = panel:GetComponent(G.PointerClickListener)
click(listener, panel, centre)
click(listener, panel, centre)
check(#heard == 1 and heard[1] == "once" and listener.m_Lf == nil, "a listener that returns false is called once")
check(pressed == 0, "not passed on yet")
listener.m_Pass = true
click(listener, panel, centre)
check(pressed == 1, "the click passed on reaches the button underneath")

-- A slider's script listener gets (slider, value, data); a nil function clears it.
local slider = ui("Slider", root.transform, 200, 20):AddComponent(E.Slider)
local value
G.LuaHelper.AddValueChangedListener(slider, function(s, v, data) value = v end, nil)
slider.value = 0.5
check(value == 0.5, "slider value listener")
G.LuaHelper.AddValueChangedListener(slider, nil, nil)
slider.value = 0.75
check(value == 0.5, "a nil function clears the slider listener")

-- A chat line with link 2 around "ab"; its rectangles are laid out with the frame.
local textGo = ui("Chat", root.transform, 400, 100)
local text = textGo:AddComponent(G.EmojitText)
text.text = "x#A2ab#ay"
local link
G.LuaHelper.AddTextClickListener(text, false, function(t, id, data, e) link = id end, nil)
local textListener = textGo:GetComponent(G.TextClickListener)

function Update()
    local links = E.Collections.ToTable(text.m_A2Rects)
    if #links == 0 or #E.Collections.ToTable(links[1].m_Rects) == 0 then return end
    check(links[1].m_Aid == 2, "link id from the markup")
    local r = E.Collections.ToTable(links[1].m_Rects)[1]
    local p = textGo.transform:TransformPoint(E.Vector3.New(r.x + r.width / 2, r.y + r.height / 2, 0))
    click(textListener, textGo, V2(p.x, p.y))
    check(link == 2, "a click on the link reports its id, got " .. tostring(link))
    click(textListener, textGo, V2(1, 1))
    check(link == -1, "a click beside every link reports -1")
    print("ui listeners ok")
    os.exit(0)
end
