-- A one-step tutorial: a dark cover over a view with a hole over one control and a hint above it.
-- Clicks outside the hole are swallowed; the highlighted control keeps working. Hide() lifts the cover.
local M = {}

local V2, V3 = Engine.Vector2.New, Engine.Vector3.New
local current = nil

function M.Hide()
    if current then Engine.Object.Destroy(current) end
    current = nil
end

-- view: the view to cover; target: the control to highlight; hint: a line of '#' markup.
function M.Show(view, target, hint)
    M.Hide()
    local go = Engine.GameObject.New("Guide")
    go:AddComponent(Engine.RectTransform)
    local rt = go.transform
    rt:SetParent(view.transform, false)
    rt.anchorMin, rt.anchorMax = V2(0, 0), V2(1, 1)
    rt.sizeDelta, rt.anchoredPosition = V2(0, 0), V2(0, 0)
    rt:SetAsLastSibling()
    local mask = go:AddComponent(Game.GuideMask)
    mask.color = Engine.Color.New(0.01, 0.04, 0.03, 0.72)
    mask.m_Rect = target.transform

    local hintGo = Engine.GameObject.New("Hint")
    hintGo:AddComponent(Engine.RectTransform)
    hintGo.transform:SetParent(rt, false)
    hintGo.transform.sizeDelta = V2(640, 40)
    hintGo.transform.pivot = V2(0, 0)
    local text = hintGo:AddComponent(Game.EmojitText)
    text.fontSize = 26
    text.alignment = 6 -- lower left
    text.raycastTarget = false
    text.text = hint
    -- Above the target, starting at its left edge, clear of its top.
    local c = Game.LuaHelper.GetWorldCorners(target.transform)
    hintGo.transform.position = V3(c.x, c.w + 12 * rt.lossyScale.y, 0)
    current = go
    return mask
end

function M.Showing() return current ~= nil end

return M
