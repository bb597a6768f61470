-- The "emoji and quick phrases" panel: pages of buttons swiped sideways (PageScroll), a dot per page.
-- An emoji goes into the input line; a phrase is sent at once.
local E, G = Engine, Game
local V2 = E.Vector2.New
local ui = require("demo.ui")

local M = {}

local PAGE_W, PAGE_H = 420, 130
local PAGES = {
    { emoji = true, "#01", "#02", "#03", "#01#01", "#02#02", "#03#03" },
    { "你好呀！", "一起走走吧", "这里风景真好 #03", "等等我！", "哈哈哈 #01", "我先下线啦" },
    { "去湖边看看", "房子后面有什么？", "#R红#n#G绿#n#B蓝#n", "谢谢 #02", "晚安 #03", "加油！" },
}

local panel, pages

local function page(content, index, items, handlers)
    local go = ui.New("Page" .. index, content, PAGE_W / 2 + PAGE_W * (index - 1) - PAGE_W * #PAGES / 2, 0, PAGE_W, PAGE_H)
    for i, item in ipairs(items) do
        local col, row = (i - 1) % 3, math.floor((i - 1) / 3)
        ui.Button("Item" .. i, go.transform, -136 + col * 136, 30 - row * 62, 126, 54, item, function()
            if items.emoji then handlers.append(item) else handlers.send(item) end
        end)
    end
end

-- One dot per page: PageScroll copies this one and turns on the current page's.
local function indicator(parent)
    local dots = ui.New("Dots", parent, 0, -PAGE_H / 2 - 4, 200, 16)
    dots:AddComponent(E.EToggleGroup)
    local row = dots:AddComponent(E.HorizontalLayoutGroup)
    row.spacing = 10
    row.childAlignment = 4 -- middle centre
    row.childForceExpandWidth = false
    local dot = ui.New("Dot", dots.transform, 0, 0, 12, 12)
    dot:AddComponent(E.Image).color = E.Color.New(1, 1, 1, 0.3)
    dot:AddComponent(E.LayoutElement).preferredWidth = 12
    local toggle = dot:AddComponent(E.EToggle)
    local on = ui.New("On", dot.transform, 0, 0, 12, 12)
    toggle.graphic = on:AddComponent(E.Image)
    toggle.group = dots:GetComponent(E.EToggleGroup)
    return toggle
end

-- A click on a page's dot goes to that page (the dots PageScroll copied from the hidden template).
local function clickableDots(dots)
    local n = 0
    for i = 0, dots.childCount - 1 do
        local dot = dots:GetChild(i).gameObject
        if dot.activeSelf then
            local target = n
            n = n + 1
            dot:AddComponent(E.Button).onClick:AddListener(function() pages:SetPage(target, true) end)
        end
    end
end

-- parent: the chat view; at: the panel's centre; handlers: append(markup), send(markup).
function M.Attach(parent, at, handlers)
    panel = ui.New("Phrases", parent.transform, at.x, at.y, PAGE_W + 20, PAGE_H + 40)
    local bg = panel:AddComponent(E.Image)
    bg.color = E.Color.New(0.06, 0.1, 0.09, 0.92)
    local view = ui.New("View", panel.transform, 0, 8, PAGE_W, PAGE_H)
    view:AddComponent("RectMask2D")
    -- The gaps between the buttons take a swipe too: an invisible graphic over the whole view.
    view:AddComponent(G.EmptyRaycast)
    local scroll = view:AddComponent(E.ScrollRect)
    local content = ui.New("Content", view.transform, 0, 0, PAGE_W * #PAGES, PAGE_H).transform
    content.pivot, content.anchorMin, content.anchorMax = V2(0, 0.5), V2(0, 0.5), V2(0, 0.5)
    content.anchoredPosition = V2(0, 0)
    scroll.content, scroll.vertical = content, false
    for i, items in ipairs(PAGES) do page(content, i, items, handlers) end
    pages = view:AddComponent(G.PageScroll)
    local template = indicator(panel.transform)
    pages.m_ToggleNode = template
    pages:ResetPages()
    pages:SetPage(0, false)
    clickableDots(template.transform.parent)
    panel:SetActive(false)
end

function M.Toggle()
    if panel then panel:SetActive(not panel.activeSelf) end
end

function M.Hide()
    if panel then panel:SetActive(false) end
end

-- Goes to page i (from 0), gliding.
function M.SetPage(i)
    if pages then pages:SetPage(i, true) end
end

return M
