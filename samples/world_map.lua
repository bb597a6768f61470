-- The map's building masks from a script: two buildings baked front to back, a walker's render queue
-- read from the baked edges, and the minimap conversions. Needs no content (the demo's real map is
-- shown by tests/lua/world_map_window.lua).
local E, G = Engine, Game
local V2, V3 = E.Vector2.New, E.Vector3.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- A building's front edge: the mask's own position, then its children's, left to right.
local function building(name, points)
    local go = E.GameObject.New(name)
    go.transform.position = V3(points[1][1], 0, points[1][2])
    for i = 2, #points do
        local p = E.GameObject.New(name .. "." .. i)
        p.transform:SetParent(go.transform)
        p.transform.position = V3(points[i][1], 0, points[i][2])
    end
    return go:AddComponent(G.BuildMask)
end

local house = building("house", { { 14, 18 }, { 26, 18 } })
local hall = building("hall", { { 24, 24 }, { 38, 24 } })  -- its corner stands behind the house's edge
local baked = G.BuildMask.CreateData()
check(hall.m_Queue == 2002 and house.m_Queue == 2004, "the rear building first")

local map = E.GameObject.New("map"):AddComponent(G.Map)
map.m_Size = V3(60, 0, 40)
map.m_MaskData = baked
local walker = E.GameObject.New("walker")
for _, case in ipairs({ { 20, 22, 2003 }, { 30, 26, 2001 }, { 20, 10, 2512 } }) do
    walker.transform.position = V3(case[1], 0, case[2])
    check(map:GetMaskQueue(walker.transform, 1) == case[3], "queue at " .. case[1] .. ", " .. case[2])
end

-- A minimap rectangle of 300 × 200 shows the whole 60 × 40 map.
local rect = E.GameObject.New("minimap"):AddComponent(E.RectTransform)
rect.sizeDelta = V2(300, 200)
local ui = G.LuaHelper.MapToUi(map, rect, V3(30, 0, 10))
local back = G.LuaHelper.UiToMap(map, rect, ui)
check(math.abs(back.x - 30) < 1e-3 and math.abs(back.z - 10) < 1e-3, "minimap round trip")

print("world map ok")
os.exit(0)
