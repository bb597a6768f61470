-- UI widgets from a script: a guide mask over a button, a paged scroll with indicator toggles,
-- display toggles, a flipped mesh, a fade, a border effect, the safe-area adapter and the engine's controls.
local E, G = Engine, Game
local V2, V3 = E.Vector2.New, E.Vector3.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function near(a, b, eps) return math.abs(a - b) <= (eps or 1e-3) end

-- A UI object under a parent: placed by anchored position and size.
local function ui(name, parent, x, y, w, h)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    local rt = go.transform
    if parent then rt:SetParent(parent, false) end
    rt.anchoredPosition = V2(x or 0, y or 0)
    rt.sizeDelta = V2(w or 100, h or 100)
    return go, rt
end

local root, rootRt = ui("UIRoot", nil)
root:AddComponent(E.Canvas)

-- Guide mask: a full-screen cover with a hole over a button 200 x 100 left of centre.
local button, buttonRt = ui("Button", rootRt, -320, 0, 200, 100)
button:AddComponent(E.Image)
local maskGo, maskRt = ui("Guide", rootRt)
maskRt.anchorMin, maskRt.anchorMax, maskRt.sizeDelta = V2(0, 0), V2(1, 1), V2(0, 0)
local mask = maskGo:AddComponent(G.GuideMask)
mask.color = E.Color.New(0, 0, 0, 0.7)
-- The canvas centre is the screen centre (640, 360): the button covers x 220..420, y 310..410.
check(mask:IsRaycastLocationValid(V2(320, 360), nil), "no target yet: the cover catches everything")
mask.m_Rect = buttonRt
mask:DoUpdate()
check(not mask:IsRaycastLocationValid(V2(320, 360), nil), "inside the hole passes through")
check(mask:IsRaycastLocationValid(V2(900, 600)), "outside the hole is caught")
mask.m_ShowImg = true
mask:DoUpdate()
check(maskRt:Find("icon") ~= nil, "copy image made")
check(not mask:IsRaycastLocationValid(V2(320, 360)), "inside still passes with the copy shown")
mask.m_ShowImg = false
mask:DoUpdate() -- the copy is destroyed at the end of this frame

-- Paged scroll: five pages of 400 x 300 in a 400 x 300 view, one indicator per page.
local view, viewRt = ui("Bag", rootRt, 0, 0, 400, 300)
local scroll = view:AddComponent(E.ScrollRect)
local _, contentRt = ui("Content", viewRt, 0, 0, 2000, 300)
contentRt.pivot = V2(0, 0.5)
contentRt.anchorMin, contentRt.anchorMax = V2(0, 0.5), V2(0, 0.5)
scroll.content, scroll.vertical = contentRt, false
for i = 0, 4 do ui("Page" .. i, contentRt, 200 + 400 * i - 1000, 0, 400, 300) end
local dots, dotsRt = ui("Dots", rootRt, 0, -180, 200, 20)
local dotGroup = dots:AddComponent(E.EToggleGroup)
local dot = ui("Dot", dotsRt, 0, 0, 16, 16)
local dotToggle = dot:AddComponent(E.EToggle)
dotToggle.graphic = dot:AddComponent(E.Image)
dotToggle.group = dotGroup
local pages = view:AddComponent(G.PageScroll)
pages.m_ToggleNode = dotToggle
pages:SetPage(3, false)
check(near(scroll.horizontalNormalizedPosition, 0.75), "page 3 of 5 at 0.75, got " .. scroll.horizontalNormalizedPosition)
check(dotGroup:ActiveToggles().Length == 1, "one indicator on")

-- Display toggles: a toggle of another group is an argument error naming it.
local otherGo = ui("Other", rootRt)
local other = otherGo:AddComponent(E.EToggle)
other.group = otherGo:AddComponent(E.EToggleGroup)
local ok, err = pcall(dotGroup.NotifyToggleOn, dotGroup, other)
check(not ok and tostring(err):find("is not part of ToggleGroup", 1, true), "NotifyToggleOn error: " .. tostring(err))
other.isOn = true
check(other.isOn and other.group:AnyTogglesOn(), "toggle on")
other.group:SetAllTogglesOff()
check(not other.group:AnyTogglesOn(), "all off")

-- Flippable mesh: both flags turn the mesh by 180 degrees about the rectangle's centre.
local flipGo = ui("Flip", rootRt, 0, 0, 100, 50)
flipGo:AddComponent(E.Image)
local flip = flipGo:AddComponent(G.UIFlippable)
flip.horizontal, flip.vertical = true, true
local vh = E.VertexHelper.New()
vh:AddVert(V3(10, 20, 0))
flip:ModifyMesh(vh)
local p = vh:GetVertPosition(0)
check(near(p.x, -10) and near(p.y, -20), "flipped vertex " .. tostring(p))

-- A fade and a border effect.
local fadeGo = ui("Fade", rootRt)
local fade = fadeGo:AddComponent(G.SmoothShow)
local group = fadeGo:GetComponent(E.CanvasGroup)
check(group.alpha == 0, "fade starts at 0")
local fx = ui("Effect", rootRt)
fx:AddComponent("ParticleSystem")
local effectHost = ui("Framed", rootRt, 0, 0, 100, 50)
local effect = effectHost:AddComponent(G.UiEffect)
effect:SetEffect(fx)
check(not fx.activeSelf, "effect held inactive")
effect:PlayRect()
check(fx.activeSelf and near(fx.transform.localPosition.x, -50) and near(fx.transform.localPosition.y, -25), "effect starts bottom-left")

-- Safe area: a notch of 44 pixels on each side moves a full-width panel in by the inset (no border).
E.Screen.safeArea = E.Rect.New(44, 0, E.Screen.width - 88, E.Screen.height)
local panelGo, panelRt = ui("Panel", rootRt)
panelRt.anchorMin, panelRt.anchorMax, panelRt.sizeDelta = V2(0, 0), V2(1, 1), V2(0, 0)
panelGo:AddComponent(G.UIAdapter)
check(near(panelRt.offsetMin.x, 44) and near(panelRt.offsetMax.x, -44), "adapted at once (border 0): " .. tostring(panelRt.offsetMin) .. " " .. tostring(panelRt.offsetMax))
E.Screen.safeArea = E.Rect.New(0, 0, E.Screen.width, E.Screen.height)
for _, t in ipairs({ G.InvokeResize, G.EmptyRaycast, G.AutoRect, G.ApplyHide }) do
    check(ui("Data", rootRt):AddComponent(t) ~= nil, "data-only component added")
end

-- The engine's controls as classes.
local sliderGo = ui("Slider", rootRt)
local slider = sliderGo:AddComponent(E.Slider)
local seen
slider.onValueChanged:AddListener(function(v) seen = v end)
slider.value = 0.25
check(seen == 0.25, "slider event")
local input = ui("Input", rootRt):AddComponent(E.InputField)
input.text = "你好"
check(input.text == "你好", "input text")
input.lineType = 2 -- multi-line, Enter breaks the line
input.text = "第一行\n第二行"
check(input.multiLine and input.text == "第一行\n第二行", "multi-line text")
local dropdown = ui("Dropdown", rootRt):AddComponent(E.Dropdown)
dropdown:AddOptions({ "一", "二" })
dropdown.value = 5
check(dropdown.value == 1, "dropdown value clamped to its two options, got " .. dropdown.value)
local list = ui("List", rootRt):AddComponent(E.VerticalLayoutGroup)
list.spacing = 4
check(list.spacing == 4, "layout group")
ui("Fit", rootRt):AddComponent(E.ContentSizeFitter).verticalFit = 2
-- A bar beside the bag shows how much of the pages the view shows.
local barGo = ui("Bar", rootRt, 0, -160, 400, 20)
local bar = barGo:AddComponent(E.Scrollbar)
bar.handleRect = select(2, ui("Handle", barGo.transform, 0, 0, 0, 0))
scroll.horizontalScrollbar = bar

-- The rest of each class's surface.
pages:ResetPages()
pages:ResetToggleNode()
check(pages.m_MiniSpeed == 500 and pages.m_MiniDis == 50 and pages.m_Smooting == 4, "page scroll settings")
dotToggle:Rebuild()
dotToggle:LayoutComplete()
dotToggle:GraphicUpdateComplete()
local spare = ui("Spare", dotsRt):AddComponent(E.EToggle)
dotGroup:RegisterToggle(spare)
dotGroup:UnregisterToggle(spare)
check(dotGroup.allowSwitchOff == false and dotToggle.toggleTransition == 0, "toggle settings")
effect:Play()
check(near(fx.transform.localPosition.x, 0), "effect in place")
effect:SmoothStop()
effect:Stop()
check(not fx.activeSelf, "effect stopped")
local fadeOut = ui("FadeOut", rootRt):AddComponent(G.SmoothShow)
fadeOut:Stop(1)
fadeOut:Hide(true)
fadeOut:Show(true)
fadeOut.m_AutoShow = false
local engineToggle = ui("Check", rootRt):AddComponent(E.Toggle)
engineToggle.group = ui("Checks", rootRt):AddComponent(E.ToggleGroup)
engineToggle.isOn = true
check(engineToggle.group:AnyTogglesOn(), "engine toggle group")
local grid = ui("Grid", rootRt):AddComponent(E.GridLayoutGroup)
grid.cellSize = V2(40, 40)
grid.padding = E.RectOffset.New(4, 8)
check(grid.padding.top == 8, "rect offset")
ui("Row", rootRt):AddComponent(E.HorizontalLayoutGroup).childForceExpandWidth = false
ui("Cell", rootRt):AddComponent(E.LayoutElement).preferredHeight = 30
E.LayoutRebuilder.ForceRebuildLayoutImmediate(grid.transform)
dropdown:AddOptions({ E.OptionData.New("三") })
check(dropdown.value == 1, "dropdown keeps its value")
check(input:IsInteractable() and slider.interactable, "selectables")
-- A popup canvas nested in the bag sorts over everything after it.
local popup = ui("Popup", viewRt):AddComponent(E.Canvas)
popup.overrideSorting, popup.sortingOrder = true, 5
check(popup.overrideSorting and popup.sortingOrder == 5, "nested canvas sorting")

-- Per frame: the fade reaches 1 after half a second; a quick swipe steps a page, a slow one snaps.
local step = 1
local startTime
function Update()
    if step == 1 then
        if group.alpha < 1 then return end
        check(maskRt:Find("icon") == nil, "copy image gone")
        maskGo:SetActive(false)
        check(fade.m_Speed == 2, "fade speed")
        check(near(bar.size, 0.2), "bar size is the visible fraction, got " .. bar.size)
        pages:SetPage(1, false)
        local e = E.PointerEventData.New()
        e.position = V2(700, 300)
        pages:OnBeginDrag(e)
        e.position = V2(580, 300)
        pages:OnEndDrag(e)
        check(pages.m_TargetPage == 2, "quick swipe left steps to the next page, got " .. pages.m_TargetPage)
        pages:SetPage(1, false)
        e.position = V2(700, 300)
        pages:OnBeginDrag(e)
        startTime = E.Time.unscaledTime
        step = 2
    elseif step == 2 then
        if E.Time.unscaledTime - startTime < 0.3 then return end
        local e = E.PointerEventData.New()
        e.position = V2(580, 300)
        pages:OnEndDrag(e)
        check(pages.m_TargetPage == 1, "slow swipe snaps to the nearest page, got " .. pages.m_TargetPage)
        print("ui widgets ok")
        os.exit(0)
    end
end
