-- The demo's way to the glade and back (content/demo/lua/demo/area.lua) over the built demo content:
-- a stand-in world holds the town; walking onto the east gate shows the glade (drawn in Tiled) with the
-- player at its spawn point, and the portal stone leads back; the minimap shows the map the player is on.
-- Run with --app OUT/app, arg[1] the demo's lua folder.
package.path = arg[1] .. "/?.lua;" .. package.path
local E, G = Engine, Game
local V3 = E.Vector3.New
local area = require("demo.area")
local minimap = require("demo.minimap")

local rm = G.ResourceManager.Instance
rm:Init()
local camGo = E.GameObject.New("Main Camera")
camGo.tag = "MainCamera"
camGo.transform.rotation = E.Mathf.Euler(V3(90, 0, 0))
local cam = camGo:AddComponent(E.Camera)
cam.orthographic = true
cam.orthographicSize = 11

local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end

-- The player, as the world's actors offer it.
local me = { id = 1, go = E.GameObject.New("me") }
function me:Place(x, z) self.go.transform.position = V3(x, 0, z) end
function me:Position() local p = self.go.transform.position return p.x, p.z end
function me:Walking() return false end
local other = { id = 2, go = E.GameObject.New("other") }
other.Position, other.Walking = me.Position, me.Walking
local walked = 0
-- The world module itself, as the minimap reads it, holding the stand-ins.
local world = require("demo.world")
world.me, world.actors, world.onWalk = me, { me, other }, function() walked = walked + 1 end

-- The minimap in a canvas of its own; its picture names the map it shows.
local root = E.GameObject.New("UIRoot")
root:AddComponent(E.RectTransform)
root:AddComponent(E.Canvas)
minimap.Attach(root, E.Vector2.New(0, 0))
local function minimapShows(name)
    for _ = 1, 3 do minimap.Tick() end
    local tex = E.GameObject.Find("Minimap"):GetComponent(E.RawImage).texture
    return tex ~= nil and tex.name == name
end
local waitedFor = 0
local function waitMinimap(name, what)
    if minimapShows(name) then waitedFor = 0 return true end
    waitedFor = waitedFor + 1
    check(waitedFor < 600, what)
    return false
end

local phase, frames = "init", 0
function Update()
    frames = frames + 1
    if phase == "init" then
        if not rm.m_Init then return end
        phase = "town"
        rm:LoadAssetAsync("Map/Map1/Map1.tpl", function(asset)
            world.map = E.Object.Instantiate(asset):GetComponent(G.Map)
            G.Map.ResetNavData(1)
            local ground = E.GameObject.New("ground")
            ground:AddComponent(E.BoxCollider)
            me:Place(30, 20)
            phase = "town minimap"
        end)
    elseif phase == "town minimap" then
        if not waitMinimap("minimap", "the minimap shows the town") then return end
        phase = "walking"
    elseif phase == "walking" then
        area.Tick(world)
        check(area.Current() == 1, "far from the gate the player stays in town")
        me:Place(57.2, 14.3)
        phase = "gate"
    elseif phase == "gate" then
        area.Tick(world)
        if area.Current() ~= 2 then return end
        check(world.map.m_ResId == 2 and world.map.gameObject.activeSelf, "the glade's map is shown")
        local x, z = me:Position()
        check(math.abs(x - 6) < 1e-3 and math.abs(z - 19) < 1e-3, "the player stands at the glade's spawn point")
        check(not other.go.activeSelf, "the other players stay in town")
        check(world.onWalk == nil, "walks in the glade are not reported to the town's server")
        check(world.map.m_Follower == me.go, "the camera follows the player")
        check(E.GameObject.Find("ground"):GetComponent(E.BoxCollider).size.x == 60, "the touch ground fits the glade")
        area.Tick(world)
        check(area.Current() == 2, "the spawn point is not on the portal")
        phase = "glade minimap"
    elseif phase == "glade minimap" then
        if not waitMinimap("minimap_glade", "the minimap shows the glade while the player is there") then return end
        check(minimap.ShownMap() == 2, "the minimap's map is the glade")
        local portal = rm:GetMapObjects(2, "portal")[1]
        me:Place(portal.x + 1, portal.z - 1)
        phase = "portal"
    elseif phase == "portal" then
        area.Tick(world)
        check(area.Current() == 1, "the portal stone leads back to town")
        check(world.map.m_ResId == 1 and other.go.activeSelf and world.onWalk ~= nil, "the town is back as it was")
        world.onWalk()
        check(walked == 1, "the walk reporter is the town's own again")
        phase = "back minimap"
    elseif phase == "back minimap" then
        if not waitMinimap("minimap", "the minimap shows the town again") then return end
        print("demo area ok")
        os.exit(0)
    end
    if frames > 2000 then print("FAILED: stuck in " .. phase) os.exit(1) end
end
