-- Buttons and every other selectable control from a script: colour tints per state with a fade, the
-- disabled look, sprite swap, animation trigger names, and arrow-key navigation between controls.
-- Run: ./fernwork lua samples/buttons.lua
local E = Engine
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
    go.transform.sizeDelta = V2(100, 40)
    go.transform.anchoredPosition = V2(x or 0, y or 0)
    return go
end

local root = ui("UIRoot")
root.transform.sizeDelta = V2(1280, 720)
root:AddComponent(E.Canvas)
root:AddComponent(E.GraphicRaycaster)
local events = E.EventSystem.current or E.GameObject.New("EventSystem"):AddComponent(E.EventSystem)

-- A button is a selectable: target graphic, transition, colours, interactable.
local okGo = ui("Ok", root.transform, 0, 0)
local okImage = okGo:AddComponent(E.Image)
local ok = okGo:AddComponent(E.Button)
check(ok.targetGraphic == okImage, "the button's own image is its target graphic")
check(ok.transition == 1, "colour tint by default")
ok.disabledColor = E.Color.New(0.5, 0.5, 0.5, 0.4)
ok.pressedColor = E.Color.New(0.7, 0.7, 0.7, 1)
ok.highlightedColor = E.Color.New(1, 1, 0.8, 1)
ok.selectedColor = E.Color.New(0.9, 0.9, 1, 1)
ok.normalColor = E.Color.New(1, 1, 1, 1)
ok.colorMultiplier = 1
ok.fadeDuration = 0
check(ok.disabledColor.a == 0.4 and ok.fadeDuration == 0, "colours read back")
local clicks = 0
ok.onClick:AddListener(function() clicks = clicks + 1 end)
ok.interactable = false
check(ok.currentSelectionState == 4 and not ok:IsInteractable(), "disabled look state")

-- Sprite swap: the image shows the state's sprite, then its own again.
local tex = E.Texture2D.New(4, 2)
local normal, disabled = E.Sprite.Create(tex, E.Rect.New(0, 0, 2, 2), V2(0.5, 0.5)), E.Sprite.Create(tex)
local bad = pcall(E.Sprite.Create, tex, E.Rect.New(0, 0, 8, 8), V2(0.5, 0.5))
check(not bad, "a sprite rect outside its texture is refused")
local swapGo = ui("Swap", root.transform, 0, -100)
local swapImage = swapGo:AddComponent(E.Image)
swapImage.sprite = normal
local swap = swapGo:AddComponent(E.Button)
swap.transition = 2
swap.disabledSprite = disabled
swap.highlightedSprite, swap.pressedSprite, swap.selectedSprite = nil, nil, nil
swap.interactable = false
check(swapImage.sprite == disabled, "disabled sprite shows")
swap.interactable = true
check(swapImage.sprite == normal, "the normal sprite is back")

-- Animation transition: trigger names per state.
local anim = ui("Anim", root.transform, 200, 0):AddComponent(E.Toggle)
anim.transition = 3
anim.normalTrigger, anim.highlightedTrigger, anim.pressedTrigger = "Idle", "Glow", "Push"
anim.selectedTrigger, anim.disabledTrigger = "Focus", "Grey"
check(anim.disabledTrigger == "Grey" and anim.normalTrigger == "Idle", "trigger names read back")

-- Navigation: the nearest control in the arrow's direction, or explicit neighbours.
ok.interactable = true
check(ok:FindSelectableOnRight() == anim, "right of Ok is the toggle")
check(ok:FindSelectableOnDown() == swap, "below Ok is the swap button")
check(ok.navigationMode == 3, "automatic navigation by default")
ok.navigationMode = 4
ok.selectOnRight = swap
check(ok:FindSelectableOnRight() == swap and ok:FindSelectableOnUp() == nil, "explicit neighbours")
ok.selectOnLeft, ok.selectOnUp, ok.selectOnDown = nil, nil, nil
ok:Select()
check(events.currentSelectedGameObject == okGo and ok.currentSelectionState == 3, "selected look")
ok.onClick:Invoke()
check(clicks == 1, "clicked")
print("buttons ok: transitions, disabled look and navigation")
os.exit(0)
