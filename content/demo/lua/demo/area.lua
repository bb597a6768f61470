-- The glade: a second area drawn in Tiled (maps/Map2/glade.tmx). The town's east gate leads there and
-- the glade's portal stone leads back. Where the player appears and where the portal is come from the
-- glade's own objects (ResourceManager:GetMapObjects), as a level designer placed them in Tiled.
local E, G = Engine, Game
local V3 = E.Vector3.New

local M = {}

local TOWN, GLADE = 1, 2
local GLADE_MAP = "Map/Map2/Map2.tpl"
local TOWN_GATE = { x = 57.5, z = 14 }    -- the town's east edge, where the road leaves it
local TOWN_RETURN = { x = 55, z = 14 }
local REACH = 1.5                          -- map units from a gate that take the player through

local maps = {}        -- mapid -> the map object, kept while away
local current = TOWN
local loading = false
local gate = nil       -- the way out of the current area: { x, z, to }
local label = nil
local townWalk = nil   -- the world's walk reporter, held while away (the server knows the town only)

local function log(text) print("[demo] " .. text) end

-- A floating name over the town's gate, so a player can find it.
local function gateLabel()
    local root = E.GameObject.Find("UIRoot")
    if not root then return end
    local anchor = E.GameObject.New("gate anchor")
    anchor.transform.position = V3(TOWN_GATE.x, 0, TOWN_GATE.z + 1.5)
    local go = E.GameObject.New("gate label")
    go:AddComponent(E.RectTransform)
    go.transform:SetParent(root.transform, false)
    go.transform.sizeDelta = E.Vector2.New(220, 26)
    local text = go:AddComponent(G.EmojitText)
    text.fontSize = 18
    text.alignment = 4
    text.raycastTarget = false
    text.text = Game.Locale.Text("demo.world.gate")
    go:AddComponent(G.LocaleText).m_Key = "demo.world.gate"
    G.HudManager.Instance:AddHud(go, anchor)
    label = go
end

-- The first object named `name` (or of that class) of a map, or nil with a log line.
local function find(mapid, name)
    local found = G.ResourceManager.Instance:GetMapObjects(mapid, name)
    if #found == 0 then log(string.format("area: map %d has no object %q", mapid, name)) end
    return found[1]
end

-- Puts the map `mapid` in place of the current one and the player at (x, z).
local function show(world, mapid, x, z)
    local me = world.me
    maps[current] = world.map
    world.map.gameObject:SetActive(false)
    world.map = maps[mapid]
    world.map.gameObject:SetActive(true)
    G.Map.ResetNavData(mapid)
    local size = world.map:GetSize()
    local ground = E.GameObject.Find("ground")
    if ground then
        ground.transform.position = V3(size.x / 2, -1, size.z / 2)
        ground:GetComponent(E.BoxCollider).size = V3(size.x, 0.1, size.z)
    end
    -- Other players stay in the town: they are out of sight while the player is away.
    for _, a in pairs(world.actors) do
        if a ~= me then a.go:SetActive(mapid == TOWN) end
    end
    if label then label:SetActive(mapid == TOWN) end
    if mapid == TOWN then world.onWalk, townWalk = townWalk or world.onWalk, nil
    elseif not townWalk then townWalk, world.onWalk = world.onWalk, nil end
    me:Place(x, z)
    world.map.m_Follower = me.go
    current = mapid
    if mapid == TOWN then
        gate = { x = TOWN_GATE.x, z = TOWN_GATE.z, to = GLADE }
    else
        local portal = find(GLADE, "portal")
        gate = portal and { x = portal.x + portal.width / 2, z = portal.z - portal.height / 2, to = portal.properties.to } or nil
    end
    log(string.format("area: entered map %d (%d x %d units) at %.1f, %.1f", mapid, size.x, size.z, x, z))
end

local function enterGlade(world)
    local spawn = find(GLADE, "spawn")
    if not spawn then return end
    if maps[GLADE] then
        show(world, GLADE, spawn.x, spawn.z)
        return
    end
    loading = true
    G.ResourceManager.Instance:LoadAssetAsync(GLADE_MAP, nil, function(asset)
        loading = false
        if not asset then log("area: cannot load " .. GLADE_MAP) return end
        maps[GLADE] = E.Object.Instantiate(asset):GetComponent(G.Map)
        maps[GLADE].gameObject:SetActive(false)
        show(world, GLADE, spawn.x, spawn.z)
    end, nil)
end

-- Called every frame by the world once the town is loaded.
function M.Tick(world)
    local me = world.me
    if not me or loading then return end
    if not gate then
        if current ~= TOWN then return end
        gate = { x = TOWN_GATE.x, z = TOWN_GATE.z, to = GLADE }
        gateLabel()
    end
    local x, z = me:Position()
    if (x - gate.x) ^ 2 + (z - gate.z) ^ 2 > REACH * REACH then return end
    if gate.to == GLADE then enterGlade(world)
    else show(world, TOWN, TOWN_RETURN.x, TOWN_RETURN.z) end
end

-- The map the player is on.
function M.Current() return current end

-- Where the way out of the current area is (x, z), or nil before the town is loaded.
function M.Gate()
    if gate then return gate.x, gate.z end
    return nil
end

return M
