-- The demo's way to the glade and back (content/demo/lua/demo/area.lua) over the built demo content:
-- a stand-in world holds the town; walking onto the east gate shows the glade (drawn in Tiled) with the
-- player at its spawn point, and the portal stone leads back. Run with --app OUT/app, arg[1] the demo's lua folder.
package.path = arg[1] .. "/?.lua;" .. package.path
local E, G = Engine, Game
local V3 = E.Vector3.New
local area = require("demo.area")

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
local me = { go = E.GameObject.New("me") }
function me:Place(x, z) self.go.transform.position = V3(x, 0, z) end
function me:Position() local p = self.go.transform.position return p.x, p.z end
local other = { go = E.GameObject.New("other") }
local walked = 0
local world = { me = me, actors = { me, other }, onWalk = function() walked = walked + 1 end }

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
            phase = "walking"
        end)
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
        local portal = rm:GetMapObjects(2, "portal")[1]
        me:Place(portal.x + 1, portal.z - 1)
        phase = "portal"
    elseif phase == "portal" then
        area.Tick(world)
        check(area.Current() == 1, "the portal stone leads back to town")
        check(world.map.m_ResId == 1 and other.go.activeSelf and world.onWalk ~= nil, "the town is back as it was")
        world.onWalk()
        check(walked == 1, "the walk reporter is the town's own again")
        print("demo area ok")
        os.exit(0)
    end
    if frames > 2000 then print("FAILED: stuck in " .. phase) os.exit(1) end
end
