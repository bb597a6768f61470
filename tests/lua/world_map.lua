-- Every script-visible member of the map, its masks, walls, shadows and camera effects, called as the
-- game's scripts call them, over the demo content built by the pipeline (run with --app OUT/app).
-- Exits 0 when all checks pass; a failed assert is a script error (exit 1).
local E, G = Engine, Game
local V2, V3 = E.Vector2.New, E.Vector3.New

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

-- MaskData, standalone: GetQueue with nothing, at a start x, behind an edge.
local md = G.MaskData.New()
assert(md:GetQueue(5, 5) == 2512, "empty mask data answers 2512")
md.m_Start = { V2(0, 0) }
md.m_End = { V2(10, 0) }
md.m_Queue = { 2003 }
assert(md:GetQueue(0, 5) == 2512, "a segment's start x is not covered")
assert(md:GetQueue(5, 5) == 2003)
assert(md.m_Queue:Get(0) == 2003 and md.m_Start.Length == 1)

-- BuildMask: two masks, B behind A.
local function mask(name, x0, z0, x1, z1)
    local go = E.GameObject.New(name)
    go.transform.position = V3(x0, 0, z0)
    local c = E.GameObject.New(name .. ".1")
    c.transform:SetParent(go.transform)
    c.transform.position = V3(x1, 0, z1)
    return go:AddComponent(G.BuildMask), go
end
local a, aGo = mask("A", 0, 0, 10, 0)
local b, bGo = mask("B", 5, 5, 15, 5)
local baked = G.BuildMask.CreateData()
assert(b.m_Queue == 2002 and a.m_Queue == 2004, "B behind A: 2002 and 2004")
assert(baked.m_Queue:Get(0) == 2003 and baked.m_Queue:Get(1) == 2001, "baked one less")
G.BuildMask.SortQueue()
local covered, hit, up = a:Contains(V3(10, 0, 3))
assert(covered and near(hit.z, 0) and up, "a segment's end x is covered")
assert(G.BuildMask.SreachBuildMask(V3(7, 0, 7)) == b, "the edge nearest below")
assert(G.BuildMask.SreachBuildMask(V3(7, 0, -7)) == nil)
assert(#E.Collections.ToTable(G.BuildMask.s_List) == 2)
a.m_Queue = 7
assert(a.m_Queue == 7)
E.Object.Destroy(aGo)
E.Object.Destroy(bGo)

-- MapWall: equal heights, no tilt, a quad as long as the wall.
local wallGo = E.GameObject.New("wall")
local wall = wallGo:AddComponent(G.MapWall)
wall.m_AutoY = false
local edge, quad = E.GameObject.New("edge"), E.GameObject.New("quad")
edge.transform.position = V3(6, 0, 0)
wall.m_OtherEdge = edge
wall.m_TextureTarget = quad
wall.m_MatPath = "Map/Map1/Walls/fence.mat"
assert(wall.m_OtherEdge == edge and wall.m_TextureTarget == quad and wall.m_MatPath == "Map/Map1/Walls/fence.mat")

-- DynShadow on a camera of its own, showing the shadow on a renderer.
local shadowGo = E.GameObject.New("shadow camera")
shadowGo:AddComponent(E.Camera)
local shown = E.GameObject.New("shadow quad"):AddComponent(E.SpriteRenderer)
shown.material = E.Material.New("Sprites/Default")
shadowGo:SetActive(false)
local shadow = shadowGo:AddComponent(G.DynShadow)
shadow.m_TargetRenderer = shown
shadowGo:SetActive(true)
assert(shadow.m_Camera ~= nil and shadow.m_RenderTexture ~= nil, "the shadow camera draws into its own texture")
assert(shadow.m_RenderTexture.width == 256 and shadow.m_Camera.targetTexture == shadow.m_RenderTexture)
assert(shadow.ShadowReplaceOpaque.name == "Fernwork/Shadow" and shadow.ShadowReplaceOpaque:GetTag("RenderType") == "Opaque")
shadow.ShadowReplaceOpaque = E.Shader.Find("Fernwork/Shadow")

-- CameraEffect through the grey material.
local effect = camGo:AddComponent(G.CameraEffect)
effect.m_Material = E.Material.New("UI/Grey")
assert(effect.m_Material.shaderName == "UI/Grey")
effect.m_Material = nil

-- Dye material and sprite sheet of the engine.
local dye = E.DyeShader.CreateMaterial(nil, 2003)
assert(dye.shaderName == "Fernwork/Dye" and dye.renderQueue == 2003 and dye:GetFloat("_RH") == 0)
dye:SetFloat("_RH", 0.5)
assert(dye:GetFloat("_RH") == 0.5)

local map, hero, phase, frames = nil, nil, "init", 0
local mapName, emptyLoaded

local function checks()
    -- The navigation data of map 1, from its configuration entry.
    G.Map.ResetNavData(1)
    local corners = map:CalPath(8, 25.5, 26.3, 15)
    assert(corners ~= nil and corners.Length >= 3, "a path round the house")
    local first, last = corners:Get(0), corners:Get(corners.Length - 1)
    assert(near(first.x, 8) and near(first.z, 25.5) and near(last.x, 26.3) and near(last.z, 15))
    assert(map:CalPath(8, 25.5, 500, 500) == nil, "an end off the mesh: nil")
    hero = E.GameObject.New("hero")
    hero.transform.position = V3(20, 0, 26.5)
    assert(map:IsInMask(hero.transform) == true, "behind the house is the mask area")
    assert(map:GetMaskQueue(hero.transform, 1) == 2003, "behind the house: one before it")
    hero.transform.position = V3(26.3, 0, 15)
    assert(map:IsInMask(hero.transform) == false)
    assert(map:GetMaskQueue(hero.transform, 0) == 2512, "in front of everything")
    fails(function() map:GetMaskQueue(nil, 1) end, "transform is nil")
    map.m_Follower = hero
    assert(map.m_Follower == hero)
    assert(near(camGo.transform.position.y, 1000), "the camera at height 1000")

    local size = map:GetSize()
    assert(near(size.x, 60) and near(size.z, 40))
    assert(map.m_ResId == 1 and map.m_MapRowCnt == 6 and map.m_MapColCnt == 8 and map.m_Scale == 1)
    assert(near(map.m_BlockSize.x, 7.5) and near(map.m_Size.z, 40))
    assert(map.m_MaskData.m_Queue.Length == 4, "four baked segments: the house, two of the hall, the tree")
    map.m_FollowSpeed = 2
    assert(map.m_FollowSpeed == 2)
    map.m_ResId = 1
    map.m_BlockSize = V3(7.5, 0, 7.5)
    map.m_Size = V3(60, 0, 40)
    map.m_MapRowCnt = 6
    map.m_MapColCnt = 8
    fails(function() map.m_Scale = 2 end, "m_Scale")
    local saved = map.m_MaskData
    map.m_MaskData = md
    assert(map:GetMaskQueue(hero.transform, 0) == 2512)
    map.m_MaskData = saved
    map:OnBlockLoaded(nil, 0) -- a failed load: logged, never asked again

    -- Minimap conversions over a UI rectangle.
    local rect = E.GameObject.New("minimap"):AddComponent(E.RectTransform)
    rect.sizeDelta = V2(300, 200)
    local ui = G.LuaHelper.MapToUi(map, rect, V3(15, 0, 30))
    local back = G.LuaHelper.UiToMap(map, rect, ui)
    assert(near(back.x, 15) and near(back.y, 0) and near(back.z, 30), "UiToMap(MapToUi(p))")
    fails(function() G.LuaHelper.UiToMap(nil, rect, ui) end, "a live Map expected")
    G.Map.ResetNavData(77)
    assert(map:CalPath(8, 25.5, 26.3, 15) == nil, "no navigation data after an unknown map")
    G.Map.ResetNavData(1)
end

function Update()
    frames = frames + 1
    if phase == "init" then
        if rm.m_FailedMsg ~= "" then error("resource init failed: " .. rm.m_FailedMsg) end
        if not rm.m_Init then return end
        phase = "loading"
        rm:LoadAssetAsync("Map/Map1/Map1.tpl", function(asset)
            local go = E.Object.Instantiate(asset)
            map = go:GetComponent(G.Map)
            mapName = go.name
            phase = "blocks"
        end)
    elseif phase == "blocks" then
        -- The map asks for the blocks around the camera; at least six are placed under its block node.
        local node = map.transform:Find("blocknode")
        if node == nil or node.childCount < 6 then return end
        assert(mapName == "Map1")
        checks()
        print("world map: all checks passed")
        os.exit(0)
    end
end
