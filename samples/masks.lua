-- Masks from a script: a rectangle clip on a scroll view's viewport (soft edges optional), and a Mask shaped by a picture
-- (masks inside masks, the mask's own graphic shown or hidden, pointers only inside the shape).
-- Run: ./fernwork lua samples/masks.lua   (or with --window --screenshot masks.png to look at it)
local E = Engine
local V2 = E.Vector2.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function ui(name, parent, x, y, w, h)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    if parent then go.transform:SetParent(parent, false) end
    go.transform.sizeDelta = V2(w or 100, h or 100)
    go.transform.anchoredPosition = V2(x or 0, y or 0)
    return go
end

local root = ui("UIRoot", nil, 0, 0, 1280, 720)
root:AddComponent(E.Canvas)
root:AddComponent(E.GraphicRaycaster)

-- A shape mask: the panel's image is the shape; added with AddComponent by class or by name.
local panel = ui("Panel", root.transform, -200, 0, 300, 300)
local panelImage = panel:AddComponent(E.Image)
local mask = panel:AddComponent("Mask")
check(mask.graphic == panelImage and mask:MaskEnabled(), "the panel's image is the shape")
check(mask.showMaskGraphic == true and math.abs(mask.alphaThreshold - 0.01) < 1e-6, "defaults: shown, threshold 0.01")
mask.showMaskGraphic = false
mask.alphaThreshold = 0.5
check(mask.showMaskGraphic == false and mask.alphaThreshold == 0.5, "settings read back")
for _, bad in ipairs({ 1, -0.1, 0 / 0 }) do
    local ok, err = pcall(function() mask.alphaThreshold = bad end)
    check(not ok and tostring(err):find("alphaThreshold", 1, true), "a threshold outside 0..1 is refused: " .. tostring(err))
end
check(mask.alphaThreshold == 0.5, "a refused threshold leaves the old one")
local content = ui("Content", panel.transform, 0, 0, 400, 400)
content:AddComponent(E.Image).color = E.Color.New(1, 0.4, 0.2, 1)
-- A nested mask: its children show only where both shapes cover.
local inner = ui("Inner", panel.transform, 100, 0, 200, 100)
inner:AddComponent(E.Image)
local innerMask = inner:AddComponent(E.Mask)
innerMask.showMaskGraphic = false
ui("Stripe", inner.transform, 0, 0, 400, 400):AddComponent(E.Image).color = E.Color.New(0.2, 0.8, 0.3, 1)

-- A scroll view's viewport clips rectangles.
local view = ui("View", root.transform, 300, 0, 200, 200)
local clip = view:AddComponent(E.RectMask2D)
check(clip.softness.x == 0 and clip.softness.y == 0, "a rectangle mask cuts hard unless told")
clip.softness = V2(24, 0)
check(clip.softness.x == 24, "softness reads back")
local softOk, softErr = pcall(function() clip.softness = V2(-1, 0) end)
check(not softOk and tostring(softErr):find("softness", 1, true) and clip.softness.x == 24, "a negative softness is refused: " .. tostring(softErr))
ui("Row", view.transform, 0, 150, 200, 200):AddComponent(E.Image).color = E.Color.New(0.3, 0.5, 1, 1)

local function after(frames, fn)
    coroutine.start(function()
        for _ = 1, frames do coroutine.step() end
        fn()
    end)
end

after(2, function()
    -- Canvas centre is screen (640, 360): the panel covers 290..590 × 210..510.
    check(mask:IsRaycastLocationValid(V2(440, 360), nil), "inside the opaque shape")
    check(not mask:IsRaycastLocationValid(V2(200, 360), nil), "outside the shape")
    check(clip:IsRaycastLocationValid(V2(940, 360), nil) and not clip:IsRaycastLocationValid(V2(940, 500), nil), "the viewport's rectangle")
    -- A transparent picture is an empty shape: nothing it holds takes pointers.
    panelImage.sprite = E.Sprite.Create(E.Texture2D.New(8, 8))
    after(1, function()
        check(not mask:IsRaycastLocationValid(V2(440, 360), nil), "a transparent shape holds nothing")
        mask.enabled = false
        check(not mask:MaskEnabled() and mask:IsRaycastLocationValid(V2(440, 360), nil), "a disabled mask masks nothing")
        mask.enabled = true
        panelImage.sprite = nil
        print("masks ok: shape and rectangle masks")
        if not arg[1] then os.exit(0) end
    end)
end)
