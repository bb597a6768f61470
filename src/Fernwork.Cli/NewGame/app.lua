-- The game: map 1 with its house, a hero who walks where you click (behind the house where the
-- ground runs behind it), a panel that says what is going on, a click sound, and the game server
-- named by the configuration the boot fetched (fernwork dev and play start one on this machine).
local E, G = Engine, Game
local V3 = E.Vector3.New
local cjson = require("cjson")

local M = {}

local MAP_ID = 1
local RAY_DISTANCE = 2000
local SPEED = 5               -- map units per second
local VIEW_HALF_HEIGHT = 8    -- map units from the screen's centre to its top edge
local ASSETS = { map = "Map/Map1/Map1.tpl", hero = "World/hero.sprite", panel = "UI/Panel.tpl" }

local map, hero, walker, status, sounds
local online = "offline"

local function log(text) print("[game] " .. text) end

local function show(text)
    if status then status.text = text .. "\n" .. online end
    log(text)
end

-- Loads every path of `paths` (key -> asset path), then calls done(key -> asset).
local function loadAll(paths, done)
    local rm, got, left = G.ResourceManager.Instance, {}, 0
    for _ in pairs(paths) do left = left + 1 end
    for key, path in pairs(paths) do
        rm:LoadAssetAsync(path, nil, function(asset)
            if not asset then log("cannot load " .. path) end
            got[key] = asset
            left = left - 1
            if left == 0 then done(got) end
        end, nil)
    end
end

-- The hero: a walker on the map carrying an upright picture.
local function newHero(sprite, x, z)
    local go = E.GameObject.New("hero")
    go.transform.position = V3(x, 0, z)
    local body = E.GameObject.New("body")       -- the walker turns this node
    body.transform:SetParent(go.transform, false)
    local pic = E.GameObject.New("picture")
    pic.transform:SetParent(go.transform, false)
    pic.transform.localRotation = E.Mathf.Euler(V3(90, 0, 0))
    pic:AddComponent(E.SpriteRenderer).sprite = sprite
    local model = go:AddComponent(G.Model)
    walker = go:AddComponent(G.MapWalker)
    walker.m_BodyNode = body.transform
    walker.m_MoveSpeed = SPEED
    walker.m_MoveModels = { model }
    return go, model
end

local function walkTo(x, z)
    local target = G.LuaHelper.CanWalkPos(x, z)
    if target.x == math.huge then
        show(string.format("(%.1f, %.1f) is off the walkable ground", x, z))
        return
    end
    walker:Path2Pos(target.x, target.z)
    show(string.format("walking to %.1f, %.1f", target.x, target.z))
    if sounds then sounds:Play(sounds:LoadAudioClip("click"), V3(0, 0, 0)) end
end

local function onTouch(hit, _, event)
    if event == 1 and hit.collider then walkTo(hit.point.x, hit.point.z) end -- on release
end

-- The game server from the configuration the boot fetched, if it names one.
local function connect()
    local gm = G.GameManager.Instance
    local ok, cfg = pcall(cjson.decode, gm and gm.m_GameConfigStr or "")
    if not ok or type(cfg) ~= "table" or not cfg.gameServerHost then
        online = "offline: the game configuration names no game server"
        return
    end
    local host, port = cfg.gameServerHost, math.floor(tonumber(cfg.gameServerPort) or 0)
    local nm = G.NetworkManager.Instance
    nm:RegisterLuaFunction(function(kind, _, payload)
        if kind == 0 then online = "online: connected to " .. host .. ":" .. port             -- NetEvent.Connect
        elseif kind == 1 then online = "offline: " .. tostring(payload):match("^[^\r\n]*") end  -- NetEvent.Exception
        -- kind 2 (NetEvent.Read): a frame (id, payload) from the server; the game decodes it.
        log(online)
        if status then status.text = status.text:match("^[^\n]*") .. "\n" .. online end
    end)
    online = "connecting to " .. host .. ":" .. port
    nm:ConnectServer(host, port)
end

function M.Start()
    local soundObject = E.GameObject.New("Sound")
    soundObject:AddComponent(E.AudioSource)
    sounds = soundObject:AddComponent(G.SoundManager)
    loadAll(ASSETS, function(got)
        if not (got.map and got.hero and got.panel) then return end
        map = E.Object.Instantiate(got.map):GetComponent(G.Map)
        G.Map.ResetNavData(MAP_ID)
        local size = map:GetSize()
        -- The ground catches the touch rays.
        local ground = E.GameObject.New("ground")
        ground.transform.position = V3(size.x / 2, -1, size.z / 2)
        ground:AddComponent(E.BoxCollider).size = V3(size.x, 0.1, size.z)
        local camera = G.Util.MainCamera
        camera.orthographicSize = VIEW_HALF_HEIGHT
        G.TouchManager.Instance:Init(onTouch, nil, camera, RAY_DISTANCE, -1)
        local model
        hero, model = newHero(got.hero, size.x / 2, 9)
        M.model = model
        map.m_Follower = hero

        local panel = E.Object.Instantiate(got.panel)
        panel.transform:SetParent(E.GameObject.Find("UIRoot").transform, false)
        status = G.Util.Child(panel, "Panel/Status"):GetComponent(E.Text)
        -- The scripts close the update screen themselves once their own screen is up.
        local updateView = E.GameObject.Find("UpdateView")
        if updateView then E.Object.Destroy(updateView) end
        connect()
        show(string.format("map %d loaded (%d x %d units): click the ground to walk", MAP_ID, size.x, size.z))
    end)
end

function M.Update()
    -- Drawn just before the building in front of the hero, so it walks behind the house.
    if map and M.model then M.model:SetMaterialQueue(map:GetMaskQueue(hero.transform, 1)) end
end

function M.Quit()
    local nm = G.NetworkManager.Instance
    if nm then nm:Close() end
end

return M
