-- The minimap: the whole current map (the town, or the glade) in a corner, a dot for every player, the
-- player's remaining path as small dots, and a click on it walks there.
local E, G = Engine, Game
local V2, V3 = E.Vector2.New, E.Vector3.New
local world = require("demo.world")
local area = require("demo.area")

local M = {}

local SIZE = V2(240, 160)
local PATH_SPACING = 2      -- map units between the path's dots
local MAX_PATH_DOTS = 40

-- Each map's picture, painted by scripts/make-demo-minimap.sh.
local PICTURES = { [1] = "UI/minimap.png", [2] = "UI/minimap_glade.png" }

local rect, dotLayer, picture
local shownMap = nil        -- the map whose picture is shown (or asked for)
local dots = {}             -- actor -> image
local pathDots = {}

local function square(parent, name, size, color)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    go.transform:SetParent(parent, false)
    go.transform.sizeDelta = V2(size, size)
    local img = go:AddComponent(E.Image)
    img.color = color
    img.raycastTarget = false
    return go
end

-- The pointer's screen position is the canvas's own space: a click there names a map point.
local function onClick()
    if not world.map then return end
    local p = E.Input.mousePosition
    local at = G.LuaHelper.UiToMap(world.map, rect, V3(p.x, p.y, 0))
    world.WalkTo(at.x, at.z)
end

-- parent: the view the minimap sits in; at: its centre in the view.
function M.Attach(parent, at)
    local go = E.GameObject.New("Minimap")
    go:AddComponent(E.RectTransform)
    rect = go.transform
    rect:SetParent(parent.transform, false)
    rect.sizeDelta = SIZE
    rect.anchoredPosition = at
    require("demo.ui").Dock(go)
    picture = go:AddComponent(E.RawImage)
    shownMap = nil
    go:AddComponent(E.Button).onClick:AddListener(function()
        local ok, err = pcall(onClick)
        if not ok then print("[demo] minimap click failed: " .. tostring(err)) end
    end)
    dotLayer = E.GameObject.New("Dots")
    dotLayer:AddComponent(E.RectTransform)
    dotLayer.transform:SetParent(rect, false)
    for i = 1, MAX_PATH_DOTS do
        pathDots[i] = square(dotLayer.transform, "step", 4, E.Color.New(1, 1, 1, 0.85))
        pathDots[i]:SetActive(false)
    end
end

local function place(go, mapX, mapZ)
    local p = G.LuaHelper.MapToUi(world.map, rect, V3(mapX, 0, mapZ))
    go.transform.position = V3(p.x, p.y, 0)
end

local function showPath()
    local points = world.me and world.me:Walking() and world.me.walker:GetMapPaths(world.map, rect, PATH_SPACING)
    local list = points and points:ToTable() or {}
    for i, go in ipairs(pathDots) do
        local p = list[i]
        go:SetActive(p ~= nil)
        if p then go.transform.position = V3(p.x, p.y, 0) end
    end
end

-- Shows the picture of map `mapid`; a map without one shows none, with a log line.
local function showMap(mapid)
    shownMap = mapid
    local path = PICTURES[mapid]
    if not path then
        picture.texture = nil
        print(string.format("[demo] minimap: map %d has no picture", mapid))
        return
    end
    G.ResourceManager.Instance:LoadAssetAsync(path, nil, function(tex)
        -- A picture that arrives after the player moved on is not shown.
        if tex and shownMap == mapid and picture then picture.texture = tex end
    end, nil)
end

-- The map the minimap shows.
function M.ShownMap() return shownMap end

-- Per frame: the current map's picture, a dot on every player, the player's own in yellow and larger, then the path.
function M.Tick()
    if not rect or not world.map then return end
    if area.Current() ~= shownMap then showMap(area.Current()) end
    for a, go in pairs(dots) do
        if world.actors[a.id] ~= a then
            E.Object.Destroy(go)
            dots[a] = nil
        end
    end
    for _, a in pairs(world.actors) do
        local go = dots[a]
        if not go then
            local mine = a == world.me
            go = square(dotLayer.transform, "player " .. a.id, mine and 10 or 8,
                mine and E.Color.New(1, 0.85, 0.2, 1) or E.Color.New(0.95, 0.3, 0.3, 1))
            dots[a] = go
        end
        place(go, a:Position())
    end
    showPath()
end

return M
