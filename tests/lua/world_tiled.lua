-- The demo's glade (maps/Map2/glade.tmx, drawn in Tiled) as scripts see it, over the demo content built by
-- the pipeline (run with --app OUT/app): its objects by name and class, its blocking tiles and shapes, and
-- the trees characters walk behind. Exits 0 when all checks pass; a failed assert is a script error.
local E, G = Engine, Game
local V3 = E.Vector3.New

local function near(a, b, eps) return math.abs(a - b) <= (eps or 1e-3) end
local function fails(f, pattern)
    local ok, err = pcall(f)
    assert(not ok, "expected an error matching " .. pattern)
    assert(tostring(err):find(pattern, 1, true), "error was: " .. tostring(err))
end

local rm = G.ResourceManager.Instance
rm:Init()

local camGo = E.GameObject.New("Main Camera")
camGo.tag = "MainCamera"
camGo.transform.rotation = E.Mathf.Euler(V3(90, 0, 0))
local cam = camGo:AddComponent(E.Camera)
cam.orthographic = true
cam.orthographicSize = 12

local function checks(map)
    -- Objects by name, by class, all of them; shapes and properties as placed in Tiled.
    local spawn = rm:GetMapObjects(2, "spawn")
    assert(#spawn == 1, "one spawn point")
    local s = spawn[1]
    assert(s.name == "spawn" and s.class == "spawn" and s.shape == "point" and s.layer == "Objects")
    assert(near(s.x, 6) and near(s.z, 19), string.format("spawn at 6, 19, got %.2f, %.2f", s.x, s.z))
    assert(s.properties.facing == "east" and #s.points == 1)
    local portal = rm:GetMapObjects(2, "portal")[1]
    assert(portal.name == "town" and portal.shape == "rectangle" and portal.properties.to == 1)
    assert(near(portal.width, 2) and near(portal.height, 2) and #portal.points == 4)
    local fence = rm:GetMapObjects(2, "fence")[1]
    assert(fence.shape == "polyline" and #fence.points == 3 and near(fence.points[2][1], 24) and near(fence.points[2][2], 4))
    assert(#rm:GetMapObjects(2) == 4 and #rm:GetMapObjects(2, nil) == 4, "every object without a key")
    assert(#rm:GetMapObjects(2, "nobody") == 0)
    assert(#rm:GetMapObjects(1, "spawn") == 0, "a map.json map has no object list (logged)")
    assert(#rm:GetMapObjects(99) == 0, "an unknown map (logged)")
    fails(function() rm.GetMapObjects(2, "spawn") end, "bad argument #1")
    fails(function() rm:GetMapObjects(2, {}) end, "bad argument #3")

    -- Blocking: water tiles, the trunk tiles and the rocks' collision shapes are off the walkable ground.
    G.Map.ResetNavData(2)
    for _, p in ipairs({ { 40, 28 }, { 13, 25 }, { 17, 29 } }) do
        local w = G.LuaHelper.CanWalkPos(p[1], p[2])
        assert(not (near(w.x, p[1], 0.05) and near(w.z, p[2], 0.05)), string.format("%d, %d is blocked", p[1], p[2]))
    end
    local open = G.LuaHelper.CanWalkPos(20, 10)
    assert(near(open.x, 20) and near(open.z, 10), "open meadow is walkable")
    local corners = map:CalPath(6, 19, 50, 19)
    assert(corners ~= nil and corners.Length >= 2, "a path along the road")
    assert(map:CalPath(6, 19, 13, 2.5) ~= nil, "round the fence")

    -- The tree at cell (6, 7): behind its trunk a character is drawn before it, in front after it.
    local hero = E.GameObject.New("hero").transform
    hero.position = V3(13, 0, 24.5)
    local behind = map:GetMaskQueue(hero, 0)
    assert(behind < 2512 and behind % 2 == 1, "behind the tree: one before it, got " .. behind)
    hero.position = V3(13, 0, 23.5)
    assert(map:GetMaskQueue(hero, 0) == 2512, "in front of the tree")
end

local map, phase = nil, "init"

function Update()
    if phase == "init" then
        if rm.m_FailedMsg ~= "" then error("resource init failed: " .. rm.m_FailedMsg) end
        if not rm.m_Init then return end
        phase = "loading"
        rm:LoadAssetAsync("Map/Map2/Map2.tpl", function(asset)
            map = E.Object.Instantiate(asset):GetComponent(G.Map)
            phase = "blocks"
        end)
    elseif phase == "blocks" then
        local node = map.transform:Find("blocknode")
        if node == nil or node.childCount < 4 then return end
        assert(map.m_MapColCnt == 4 and map.m_MapRowCnt == 3, "960 x 640 pixels in 256-pixel blocks")
        checks(map)
        print("world tiled: all checks passed")
        os.exit(0)
    end
end
