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
assert(hud:AddHud(label, walker.transform) == -1 and hud:AddHud(label.transform, walker) == -1, "or one of each")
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
-- Decluttering (opera mode): a switch and a placing order per label
assert(hud.declutter == false, "labels are not decluttered unless asked")
hud.declutter = true
assert(hud.declutter == true)
hud:SetPriority(key, 2)
hud:SetPriority(987654, 1) -- an unknown key: a warning, nothing else
fails(function() hud:SetPriority("first", 1) end, "number expected")
hud:LateUpdate()
hud.declutter = false


-- LockPos keeps its object on the ground
local locked = E.GameObject.New("locked")
locked.transform.position = V3(3, 50, 4)
locked:AddComponent(G.LockPos)

-- Model on a character with four base clips and a one-shot
local heroGo = E.GameObject.New("hero")
local anim = heroGo:AddComponent(E.Animation)
anim.playAutomatically = false
for _, n in ipairs({ "idle", "move", "c_idle", "c_move" }) do
    anim:AddClip(E.AnimationClip.Parse(n, '{"length": 1, "wrapMode": "loop", "curves": [{"property": "localScale.x", "keys": [[0, 1], [1, 1]]}]}'), n)
end
anim:AddClip(E.AnimationClip.Parse("attack", '{"length": 0.6, "wrapMode": "once", "curves": [{"property": "localScale.x", "keys": [[0, 1], [0.6, 1]]}]}'), "attack")
local bodyGo = E.GameObject.New("body")
bodyGo.transform:SetParent(heroGo.transform, false)
local sprite = bodyGo:AddComponent(E.SpriteRenderer)
sprite.material = E.Material.New("Fernwork/Dye")
local model = heroGo:AddComponent(G.Model)
assert(G.Model.WALK_ANI == "move" and G.Model.IDLE_ANI == "idle" and G.Model.MOUNT_WALK_ANI == "c_move" and G.Model.MOUNT_IDLE_ANI == "c_idle")
assert(near(G.Model.FADE_TIME, 0.2))
assert(model.m_Animation == anim)
assert(model.m_Renderers:Get(0) == sprite, "the first renderer is taken")
assert(model.m_Materials.Length == 1)
model.m_Renderers = { sprite }
model.m_ConfigMaterials = { E.Material.New("Fernwork/Dye") }
model.m_Id = 42
assert(model.m_Id == 42)
model.m_NoUpdate = false
for _, node in ipairs({ "m_BackNode", "m_BodyNode", "m_HeadNode", "m_WeaponNode", "m_WeaponNode2", "m_AdornNode",
    "m_AdornNode2", "m_HHWingNode", "m_AttackEffectNode", "m_SkillEffectNode" }) do
    model[node] = bodyGo.transform
    assert(model[node] == bodyGo.transform, node)
end
model.m_AniSpeed = 2
assert(near(model:GetClipLength("attack"), 0.3), "length over m_AniSpeed")
fails(function() model.m_AniSpeed = 0 end, "must be above 0")
model.m_AniSpeed = 1
local st = model:Play("attack", 1)
assert(st.name == "attack" and near(st.length, 0.6))
st = model:CrossFade("idle", 2)
assert(near(st.speed, 2))
model:SetAnimationSpeed(1.5)
assert(near(st.speed, 1.5))
model:SetAnimationSpeed(1)
model.m_Walking = true
model.m_Mounting = false
assert(model.m_Walking and not model.m_Mounting)
model:Entrance(true)
model:RecheckState(false)
model:ChangeMaterial(1)
model:SetMaterialInt("_Flash", 1)
model:SetMaterialFloat("_Alpha", 0.5)
model:SetMaterialColor("_Tint", E.Color.New(1, 0, 0, 1))
model:SetMaterialQueue(2003)
G.LuaHelper.SetDye(model, 0.1, 1, 1, 0.2, 1, 1, 0.3, 1, 1)
local mat = model.m_Materials:Get(0)
assert(near(mat:GetFloat("_Alpha"), 0.5) and near(mat:GetFloat("_RH"), 0.1) and near(mat:GetFloat("_BH"), 0.3))
assert(mat.renderQueue == 2003)
model:ChangeMaterial(0)
model:Recycle(true)
model:Recycle(false)
fails(function() G.LuaHelper.SetDye(nil, 0, 0, 0, 0, 0, 0, 0, 0, 0) end, "model is nil")
G.LuaHelper.SetFace(heroGo.transform, 90)
assert(near(heroGo.transform.localEulerAngles.y, 90))
local mount = E.GameObject.New("mount")
mount.transform.position = V3(100, 0, 100)
bodyGo.transform.localPosition = V3(0, 1, 0)
G.LuaHelper.SetModelParent(bodyGo.transform, mount.transform)
assert(bodyGo.transform.parent == mount.transform and near(bodyGo.transform.localPosition.y, 1), "local placement kept")

-- MapWalker
local function walker(name, x, z)
    local go = E.GameObject.New(name)
    go.transform.position = V3(x, 0, z)
    local body = E.GameObject.New(name .. " body")
    body.transform:SetParent(go.transform, false)
    local w = go:AddComponent(G.MapWalker)
    w.m_BodyNode = body.transform
    return w
end
assert(G.MapWalker.MAX_CORNERS == 64)
assert(G.MapWalker.s_VectorCaches ~= nil)
local hero = walker("walker hero", 1, 1)
local mapped = walker("walker mapped", 1, 1)
assert(hero.m_MoveSpeed == 3 and hero.m_RotateSpeed == 10 and near(hero.m_TargetError, 0.1))
hero.m_MoveSpeed = 6
hero.m_RotateSpeed = 20
hero.m_TargetError = 0.2
hero.m_OverHeadNode = hero.m_BodyNode
hero.m_HeightNode = hero.m_BodyNode
hero.m_RotateNode = hero.m_BodyNode
hero.m_Shadow = E.GameObject.New("shadow")
assert(hero.m_OverHeadNode == hero.m_BodyNode and hero.m_Shadow ~= nil)
hero.m_MoveModels = { model }
assert(hero.m_MoveModels.Length == 1)
hero:Fly2Pos(7, 1)
assert(hero.m_Pathing)
local corners = hero:GetPathCorners()
assert(corners.Length == 2 and near(corners:Get(1).x, 7))
assert(hero:GetPathCorners():ToTable()[2].x == 7)
fails(function() hero:Fly2Pos(0 / 0, 1) end, "not a finite point")

-- a minimap 200 x 100 UI units showing a 20 x 10 map
local mapGo = E.GameObject.New("map")
local map = mapGo:AddComponent(G.Map)
map.m_Size = V3(20, 0, 10)
local mini = E.GameObject.New("minimap")
local rect = mini:AddComponent(E.RectTransform)
rect.sizeDelta = E.Vector2.New(200, 100)
mapped:Fly2Pos(11, 1)
local minipts = mapped:GetMapPaths(map, rect, 3):ToTable()
assert(#minipts == 4, "10 units by 3: far corner and three steps back, got " .. #minipts)
fails(function() mapped:GetMapPaths(map, rect, 0) end, "spacing must be a positive number")

local leader = walker("walker leader", 30, 30)
local follower = walker("walker follower", 30, 40)
follower:SetFollowTarget(leader, 1, 3)
assert(follower.m_FollowTarget == leader)
follower:Fly2Pos(0, 0)
assert(not follower.m_Pathing, "commands while following are ignored")
follower:ClearFollowTarget()
assert(follower.m_FollowTarget == nil)
follower.m_FollowTarget = leader
local rider = walker("walker rider", 0, 0)
rider:SetCombineTarget(mount.transform)
assert(rider.m_CombineTarget == mount.transform)
rider:SetCombineTarget(nil)
rider.m_CombineTarget = mount.transform

-- navigation: with no mesh loaded every query says so
local withMesh = arg and arg[1] == "mesh"
local probe = G.LuaHelper.CanWalkPos(5, 5)
if withMesh then
    assert(near(probe.x, 5) and near(probe.z, 5))
    local pts = G.LuaHelper.CalPath(0, 8, 10, 8, 3):ToTable()
    assert(#pts == 4 and near(pts[2].x, 3.333) and near(pts[3].x, 6.667) and near(pts[4].x, 10), "thirds then the end")
    assert(G.LuaHelper.CalPath(0, 8, 500, 8, 3).Length == 0, "end off the mesh: empty")
else
    assert(probe.x == math.huge and probe.z == math.huge, "no walkable point: +infinity components")
    assert(G.LuaHelper.CalPath(0, 8, 10, 8, 3).Length == 0)
end
fails(function() G.LuaHelper.CalPath(0, 0, 10, 0, 0) end, "spacing must be a positive number")
local pathWalker = walker("walker path", 1, 8)
pathWalker:Path2Pos(10, 8)
assert(pathWalker.m_Pathing == withMesh)

-- TouchManager
local touch = G.TouchManager.Instance
assert(touch ~= nil, "TouchManager is attached with the services")
local touchCam = E.GameObject.New("touch camera"):AddComponent(E.Camera)
local worldCalls, uiCalls = 0, 0
touch:Init(function(nearest, all, ev) worldCalls = worldCalls + 1 end, function(ev) uiCalls = uiCalls + 1 end, touchCam, 2000, -1)
assert(touch.m_TouchCamera == touchCam and touch.m_RayDistance == 2000 and touch.m_MaskLayer == -1)
assert(type(touch.m_LuaCb) == "function" and type(touch.m_LuaUiCb) == "function")
touch.m_MaskLayer = 1
touch.m_RayDistance = 500
touch.m_TouchCamera = touchCam
touch.m_LuaUiCb = function(ev) uiCalls = uiCalls + 1 end
touch.m_LuaCb = function(nearest, all, ev) worldCalls = worldCalls + 1 end
local tp = touch:GetTouchPoint()
assert(tp.x == 0 and tp.y == 0 and tp.z == 0, "nothing under the pointer")
fails(function() touch:Init(nil, nil, nil, 10, -1) end, "a live camera expected")

local frames = 0
function Update()
    frames = frames + 1
    if frames < 2 then return end
    local y1, yHero = objs[1].transform.position.y, hero.transform.position.y
    assert(y1 % 8 == 0 and y1 < yHero, "higher on screen (z 5) is drawn before z 1: " .. y1 .. " vs " .. yHero)
    assert(objs[2].transform.position.y == 0, "fixed height is kept")
    assert(objs[3].transform.position.y == 400, "band 1 starts at 400")
    assert(locked.transform.position.y == 0 and locked.transform.position.x == 3, "LockPos")
    assert(hero.transform.position.x > 1, "the walker moved")
    assert(hero.m_BodyNode.localEulerAngles.y > 1, "and turned toward +x")
    assert(rider.transform.position.x == 100, "the rider sits on its mount")
    hero.m_Pathing = false
    hero:Recycle(true)
    assert(hero.m_SortLevel == 0 and hero:GetPathCorners() == nil)
    print("world actors: all checks passed")
    os.exit(0)
end
