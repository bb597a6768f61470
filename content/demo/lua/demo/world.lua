-- The town: map 1 with its blocks, buildings and navigation mesh, the camera following the
-- player's character, the other players, and taps on the ground that walk there.
local E, G = Engine, Game
local V3 = E.Vector3.New
local actor = require("demo.actor")
local town = require("demo.town")

local M = {}

local MAP_ID = 1
local VIEW_HALF_SHORT = 11    -- map units from the screen's centre to its nearer edge (the top, in landscape)
local RAY_DISTANCE = 2000

local ART = {
    sheet = "World/Hero.png", mask = "World/Hero.mat", idle = "World/hero_idle.anim",
    move = "World/hero_move.anim", shadow = "World/Shadow.sprite", bubble = "UI/Bubble.tpl", map = "Map/Map1/Map1.tpl",
    water = "World/Water.png",
}

M.map = nil
M.me = nil            -- the player's own actor
M.actors = {}         -- id -> actor, the player's own included
M.onWalk = nil        -- fn(x, z): the player set off towards (x, z)
M.onUiTap = nil       -- fn(event): a press (0) or release (1) that landed on the UI

local art, hudRoot, camera
local loaded = false
local waiting = {}    -- id -> info of players that arrived before the town was loaded

local function log(text) print("[demo] " .. text) end

local function loadAll(paths, done)
    local rm, got, left = G.ResourceManager.Instance, {}, 0
    for _ in pairs(paths) do left = left + 1 end
    for key, path in pairs(paths) do
        rm:LoadAssetAsync(path, nil, function(asset)
            if not asset then log("world: cannot load " .. path) end
            got[key] = asset
            left = left - 1
            if left == 0 then done(got) end
        end, nil)
    end
end

-- The ground under the map catches the touch rays.
local function addGround(size)
    local go = E.GameObject.New("ground")
    go.transform.position = V3(size.x / 2, -1, size.z / 2)
    go:AddComponent(E.BoxCollider).size = V3(size.x, 0.1, size.z)
end

-- Names and bubbles sit in one layer under every panel.
local function makeHudRoot()
    local root = E.GameObject.Find("UIRoot")
    local go = E.GameObject.New("Huds")
    go:AddComponent(E.RectTransform)
    go.transform:SetParent(root.transform, false)
    go.transform:SetAsFirstSibling()
    return go
end

-- The ground point under a screen position, or nil.
function M.GroundAt(screenX, screenY)
    if not camera then return nil end
    local origin, dir = camera:ScreenPointToRay(V3(screenX, screenY, 0))
    local hit, rec = E.Physics.Raycast(origin, dir, RAY_DISTANCE)
    if not hit then return nil end
    return rec.point.x, rec.point.z
end

-- Walks the player's character to (x, z) along the navigation mesh.
function M.WalkTo(x, z)
    if not M.me then return false end
    local target = G.LuaHelper.CanWalkPos(x, z)
    if target.x == math.huge then
        log(string.format("world: (%.1f, %.1f) is off the walkable ground", x, z))
        return false
    end
    if not M.me:WalkTo(target.x, target.z) then return false end
    log(string.format("walking to %.1f, %.1f", target.x, target.z))
    if M.onWalk then M.onWalk(target.x, target.z) end
    return true
end

local function onTouch(hit, _, event)
    if event ~= 1 or not hit.collider then return end -- act on the release only
    M.WalkTo(hit.point.x, hit.point.z)
end

local function onUiTouch(event)
    if M.onUiTap then M.onUiTap(event) end
end

-- Loads the map and the characters' art; ready() once everything is in place.
function M.Load(ready)
    loadAll(ART, function(got)
        if not (got.map and got.sheet and got.mask and got.idle and got.move and got.shadow and got.bubble) then
            log("world: the town cannot be shown")
            return
        end
        art = { sheet = got.sheet, mask = got.mask:GetTexture("_MaskTex"), idle = got.idle, move = got.move, shadow = got.shadow, bubble = got.bubble }
        M.map = E.Object.Instantiate(got.map):GetComponent(G.Map)
        G.Map.ResetNavData(MAP_ID)
        town.Start(M.map, got.water)
        local size = M.map:GetSize()
        addGround(size)
        camera = G.Util.MainCamera
        M.FitView()
        hudRoot = makeHudRoot()
        local hud = G.HudManager.Instance
        hud.m_Camera = camera
        hud:SetState(true) -- labels are UI, projected from the map camera onto the UI
        hud.declutter = true -- players standing together: their names and bubbles stack, never cover
        G.TouchManager.Instance:Init(onTouch, onUiTouch, camera, RAY_DISTANCE, -1)
        loaded = true
        log(string.format("town loaded: %d x %d units", size.x, size.z))
        for _, info in pairs(waiting) do M.Add(info) end
        waiting = {}
        ready()
    end)
end

function M.Loaded() return loaded end

-- The camera keeps its vertical extent unless told: in portrait that would show a strip of town
-- narrower than a character's walk. Fitting the shorter side keeps the town's scale across the
-- narrow side in either orientation, and a portrait screen shows more above and below instead.
function M.FitView()
    if not camera then return end
    local w, h = E.Screen.width, E.Screen.height
    camera.orthographicSize = VIEW_HALF_SHORT * math.max(1, h / math.max(1, w))
end

-- info: { id, name, x, z, dye, mine }
function M.Add(info)
    M.Remove(info.id)
    if not loaded then
        waiting[info.id] = info
        return nil
    end
    local a = actor.New(art, hudRoot, info)
    M.actors[info.id] = a
    if info.mine then
        M.me = a
        M.map.m_Follower = a.go
    end
    return a
end

function M.Remove(id)
    waiting[id] = nil
    local a = M.actors[id]
    if not a then return end
    if a == M.me then
        M.me = nil
        M.map.m_Follower = nil
    end
    a:Destroy()
    M.actors[id] = nil
end

function M.Clear()
    for id in pairs(M.actors) do M.Remove(id) end
    waiting = {}
end

-- Another player set off towards (x, z).
function M.MoveOther(id, x, z)
    local a = M.actors[id]
    if a and not a:WalkTo(x, z) then a:Place(x, z) end
end

function M.Say(id, markup)
    local a = M.actors[id]
    if a then a:Say(markup) end
end

local wasWalking = false

function M.Tick()
    if not loaded then return end
    for _, a in pairs(M.actors) do a:Tick(M.map) end
    town.Tick(M.actors)
    require("demo.area").Tick(M) -- the glade beyond the east gate
    local walking = M.me ~= nil and M.me:Walking()
    if wasWalking and not walking then log(string.format("arrived at %.1f, %.1f", M.me:Position())) end
    wasWalking = walking
end

return M
