-- The demo's glade (map 2, drawn in Tiled) in a window: the hero appears at the map's spawn point and walks behind a tree and round the pond.
--   ./fernwork build-content content/demo out
--   ./fernwork lua --app out/app --window tests/lua/world_tiled_window.lua
--   ./fernwork lua --app out/app --screenshot glade.png --frames 200 tests/lua/world_tiled_window.lua
local E, G = Engine, Game
local V3 = E.Vector3.New

local rm = G.ResourceManager.Instance
rm:Init()

local camGo = E.GameObject.New("Main Camera")
camGo.transform.rotation = E.Mathf.Euler(V3(90, 0, 0))
local cam = camGo:AddComponent(E.Camera)
cam.orthographic = true
cam.orthographicSize = 12
cam.backgroundColor = E.Color.New(0, 0, 0, 1)

local map, hero, walker, body, material
local route = { { 13, 26.4 }, { 34, 27 }, { 8, 20 } } -- behind the tree standing at (13, 24), by the pond, back
local leg, waitUntil, frame = 0, 0, 0

local function load(path, fn)
    rm:LoadAssetAsync(path, function(asset)
        if asset == nil then error("could not load " .. path) end
        fn(asset)
    end)
end

local function start()
    load("Map/Map2/Map2.tpl", function(asset)
        map = E.Object.Instantiate(asset):GetComponent(G.Map)
        G.Map.ResetNavData(2)
        local spawn = rm:GetMapObjects(2, "spawn")[1]
        print(string.format("map 2 loaded: %d × %d units, spawn at %.1f, %.1f", map:GetSize().x, map:GetSize().z, spawn.x, spawn.z))
        load("World/Hero.png", function(tex)
            load("World/Hero.mat", function(mat)
                hero = E.GameObject.New("hero")
                hero.transform.position = V3(spawn.x, 0, spawn.z)
                walker = hero:AddComponent(G.MapWalker)
                walker.m_MoveSpeed = 6
                local bodyGo = E.GameObject.New("body")
                bodyGo.transform:SetParent(hero.transform, false)
                walker.m_BodyNode = bodyGo.transform
                -- The picture hangs off the hero, not the turning body node: it stays upright on screen.
                local art = E.GameObject.New("art")
                art.transform:SetParent(hero.transform, false)
                art.transform.localRotation = E.Mathf.Euler(V3(90, 0, 0))
                local r = art:AddComponent(E.SpriteRenderer)
                material = E.Material.New("Fernwork/Dye")
                material:SetTexture("_MaskTex", mat:GetTexture("_MaskTex"))
                material:SetFloat("_RH", 0.6) -- the red shirt turns blue
                r.material = material
                body = art:AddComponent(E.SpriteSheet)
                body.pixelsPerUnit = 16
                body.columns = 4
                body.texture = tex
                map.m_Follower = hero
            end)
        end)
    end)
end

function Update()
    frame = frame + 1
    if rm.m_FailedMsg ~= "" then error(rm.m_FailedMsg) end
    if not rm.m_Init then return end
    if frame > 0 and map == nil and leg == 0 then leg = -1; start() end
    if walker == nil then return end
    -- Drawn behind the building whose front edge lies below the hero on screen.
    material.renderQueue = map:GetMaskQueue(hero.transform, 1)
    -- The sheet steps its frames while the hero walks.
    body.frame = walker.m_Pathing and math.floor(E.Time.time * 8) or 0
    if not walker.m_Pathing and E.Time.time >= waitUntil then
        leg = leg % #route + 1
        walker:Path2Pos(route[leg][1], route[leg][2])
        waitUntil = E.Time.time + 1.5
    end
end
