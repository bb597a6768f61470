-- A little life in the town: light moving on the pond, the tree's crown swaying and the house's door
-- opening while a player stands in front of it. The pictures hold their frames side by side
-- (scripts/make-demo-map-art.py); a SpriteSheet shows one at a time.
local E = Engine
local V3 = E.Vector3.New

local M = {}

local PPU = 16
local POND = { x = 9, z = 31 }            -- the pond's centre in the ground picture
local POND_FRAMES, POND_FPS = 8, 6
local TREE_FRAMES, TREE_FPS = 6, 3
local DOOR = { x = 20, z = 17.4 }          -- in front of the house's door
local DOOR_NEAR = 2.2                      -- map units: closer than this opens it
local DOOR_FRAMES, DOOR_STEP = 3, 0.09     -- closed, ajar, open; seconds per step
local WATER_QUEUE = 1001                   -- just over the ground blocks (1000), under everything else

local pond, tree, door
local doorFrame, doorNext = 0, 0

local function log(text) print("[demo] " .. text) end

-- Shows a building's picture one frame at a time; nil (logged) when the map has no such building.
local function frames(map, name, count)
    local t = map.transform:Find("buildings/" .. name)
    local renderer = t and t:GetComponent(E.SpriteRenderer)
    if not (renderer and renderer.sprite) then
        log("town: the map has no building " .. name)
        return nil
    end
    local texture = renderer.sprite.texture
    local sheet = t.gameObject:AddComponent(E.SpriteSheet)
    sheet.pixelsPerUnit = PPU
    sheet.columns = count
    sheet.texture = texture
    return sheet
end

local function water(texture)
    local go = E.GameObject.New("pond light")
    go.transform.position = V3(POND.x, 0, POND.z)
    go.transform.localRotation = E.Mathf.Euler(V3(90, 0, 0))
    local renderer = go:AddComponent(E.SpriteRenderer)
    local material = E.Material.New("Sprites/Default")
    material.renderQueue = WATER_QUEUE
    renderer.material = material
    local sheet = go:AddComponent(E.SpriteSheet)
    sheet.pixelsPerUnit = PPU
    sheet.pivot = E.Vector2.New(0.5, 0.5)
    sheet.columns = POND_FRAMES
    sheet.texture = texture
    return sheet
end

-- map: the town's Map component; waterTexture: the pond's frames.
function M.Start(map, waterTexture)
    tree = frames(map, "tree", TREE_FRAMES)
    door = frames(map, "house", DOOR_FRAMES)
    pond = waterTexture and water(waterTexture) or nil
    doorFrame, doorNext = 0, 0
end

-- actors: id -> actor (each with :Position()).
function M.Tick(actors)
    local t = E.Time.time
    if pond then pond.frame = math.floor(t * POND_FPS) end
    if tree then tree.frame = math.floor(t * TREE_FPS) end
    if not door or t < doorNext then return end
    local near = false
    for _, a in pairs(actors) do
        local x, z = a:Position()
        if (x - DOOR.x) ^ 2 + (z - DOOR.z) ^ 2 < DOOR_NEAR ^ 2 then near = true break end
    end
    local want = near and DOOR_FRAMES - 1 or 0
    if want ~= doorFrame then
        doorFrame = doorFrame + (want > doorFrame and 1 or -1)
        door.frame = doorFrame
        doorNext = t + DOOR_STEP
    end
end

return M
