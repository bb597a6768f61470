-- Every script-visible member of the map actors, called as the game's scripts call them.
-- Exits 0 when all checks pass; a failed assert is a script error (exit 1).
local E, G = Engine, Game
local V3 = E.Vector3.New

local function near(a, b, eps) return math.abs(a - b) <= (eps or 1e-3) end
local function fails(f, pattern)
    local ok, err = pcall(f)
    assert(not ok, "expected an error matching " .. pattern)
    assert(tostring(err):find(pattern, 1, true), "error was: " .. tostring(err))
end

-- MapObject: heights from the draw-order pass, readable list, band and auto-height.
local objs = {}
for i, z in ipairs({ 5, 3, 1 }) do
    local go = E.GameObject.New("obj" .. i)
    go.transform.position = V3(0, 0, z)
    objs[i] = go:AddComponent(G.MapObject)
end
objs[3].m_SortLevel = 1
assert(objs[3].m_SortLevel == 1 and objs[1].m_AutoY == true)
objs[2].m_AutoY = false
assert(#E.Collections.ToTable(G.MapObject.s_MapObjectList) == 3, "three map objects listed")

-- HudManager
local hud = G.HudManager.Instance
assert(hud ~= nil, "HudManager is attached with the services")
local label, walker = E.GameObject.New("label"), E.GameObject.New("target")
walker.transform.position = V3(10, 0, 20)
local key = hud:AddHud(label, walker)
assert(key > 0)
assert(hud:AddHud(label, walker) == -1, "a second add answers -1")
assert(hud:AddHud(label.transform, walker.transform) == -1, "transforms name the same label")
hud:SetOffset(key, 2)
hud:SetState(false)
assert(hud.m_InOpera == false)
hud.m_InOpera = false
local camGo = E.GameObject.New("Main Camera")
hud.m_Camera = camGo:AddComponent(E.Camera)
assert(hud.m_Camera ~= nil)
hud:LateUpdate()
assert(near(label.transform.position.z, 22), "offset 2 along z")
fails(function() hud:AddHud(nil, walker) end, "uiobj is nil")
local spare = E.GameObject.New("spare")
local k2 = hud:AddHud(spare, walker)
hud:DelHud(k2)
assert(hud:AddHud(spare, walker) == k2, "deleted labels can be added again")
hud:ClearHud()
assert(hud:AddHud(label, walker) == key)

local frames = 0
function Update()
    frames = frames + 1
    if frames < 2 then return end
    assert(objs[1].transform.position.y == 8, "z 5 gets height 8, got " .. objs[1].transform.position.y)
    assert(objs[2].transform.position.y == 0, "fixed height is kept")
    assert(objs[3].transform.position.y == 400, "band 1 starts at 400")
    print("world actors: all checks passed")
    os.exit(0)
end
