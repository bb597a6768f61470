-- The world's engine pieces from a script: colliders hit by rays from a camera, and clips played,
-- cross-faded and read back through their states.
local E = Engine
local V3 = E.Vector3.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- Two click areas on the ground: a box on layer 0 and a flat quad on layer 5 lying above it.
local ground = E.GameObject.New("ground")
local box = ground:AddComponent(E.BoxCollider)
box.size = V3(4, 1, 4)
local sign = E.GameObject.New("sign")
sign.layer = 5
sign.transform.position = V3(0, 3, 0)
sign.transform.localEulerAngles = V3(90, 0, 0)
local quad = sign:AddComponent(E.QuadCollider)
quad.size = E.Vector2.New(2, 2)

-- The map camera: orthographic, high above, looking straight down.
local camera = E.GameObject.New("camera"):AddComponent(E.Camera)
camera.orthographic = true
camera.transform.position = V3(0, 100, 0)
camera.transform.localEulerAngles = V3(90, 0, 0)
local centre = E.Vector2.New(E.Screen.width / 2, E.Screen.height / 2)
local origin, direction = camera:ScreenPointToRay(centre)
check(math.abs(direction.y + 1) < 1e-4, "the ray points down")

local found, hit = E.Physics.Raycast(origin, direction, 1000, E.Physics.AllLayers)
check(found and hit.collider == quad and hit.transform == sign.transform, "the nearest hit is the quad")
check(math.abs(hit.point.y - 3) < 1e-3, "the hit point lies on the quad")
local all = E.Physics.RaycastAll(origin, direction, 1000, E.Physics.AllLayers)
check(all.Length == 2 and all:Get(1).collider == box, "both hits, nearest first")
found, hit = E.Physics.Raycast(origin, direction, 1000, 1) -- layer 0 only
check(found and hit.collider == box, "the layer mask skips the quad")
found, hit = E.Physics.Raycast(origin, direction, 10, E.Physics.AllLayers)
check(not found and hit.collider == nil, "nothing within 10")
check(not pcall(E.Physics.Raycast, origin, V3(0, 0, 0)), "a zero direction is an error")
check(math.abs(hit.distance) < 1e-6 and hit.transform == nil, "the empty record of a miss")

-- A ball on the default layers, hit by a slanted ray given as a Vector3 screen point's ray.
local ball = E.GameObject.New("ball"):AddComponent(E.SphereCollider)
ball.radius = 2
ball.transform.position = V3(20, 0, 0)
found, hit = E.Physics.Raycast(V3(20, 10, 0), V3(0, -1, 0), 100, E.Physics.DefaultRaycastLayers)
check(found and hit.collider == ball and math.abs(hit.distance - 8) < 1e-3 and hit.normal.y > 0.99, "the ball's top")
check(ball.boundsMin.x < 18.01 and ball.boundsMax.y > 1.99, "the ball's bounds")
local o3, d3 = camera:ScreenPointToRay(V3(centre.x, centre.y, 0))
check(o3 == origin and d3 == direction, "a Vector3 screen point gives the same ray")

-- A looping bob and a one-shot wave, as a model would hold them.
local idle = E.AnimationClip.Parse("idle", [=[{ "wrapMode": "loop", "curves": [
    { "property": "localPosition.y", "keys": [[0, 0], [0.5, 1], [1, 0]] } ] }]=])
local wave = E.AnimationClip.Parse("wave", [=[{ "wrapMode": "once", "curves": [
    { "property": "localEulerAngles.y", "keys": [[0, 0], [0.5, 90]] } ] }]=])
local ok, err = pcall(E.AnimationClip.Parse, "bad", [=[{ "curves": [ { "property": "size.q", "keys": [[0, 1]] } ] }]=])
check(not ok and tostring(err):find("unknown property", 1, true), "a bad clip says what is wrong")

local model = E.GameObject.New("model")
local animation = model:AddComponent(E.Animation)
animation.playAutomatically = false
animation:AddClip(idle, "idle")
animation:AddClip(wave, "wave")
check(animation:GetClipCount() == 2 and animation:GetClip("wave") == wave, "clips added")
check(animation:Play("nope") == nil, "an unknown clip plays nothing")

check(idle.length == 1 and idle.frameRate == 30 and wave.wrapMode == E.WrapMode.Once, "clip settings")
animation:AddClip(wave, "spare")
animation:RemoveClip("spare")
check(animation:GetClip("spare") == nil, "a removed clip is gone")
animation.clip = idle
check(animation:Play() and animation:IsPlaying("idle"), "Play() starts the default clip")
animation:Stop()
check(not animation.isPlaying, "Stop stops everything")
local held = animation:CrossFade("wave")
check(held.weight == 0 and animation:GetState("wave") == held, "CrossFade with the default fade")
animation:Stop("wave")
check(not animation:IsPlaying("wave"), "Stop(name) stops that clip")

local state = animation:Play("idle")
check(state.length == 1 and state.wrapMode == E.WrapMode.Loop, "a fresh idle state loops as its clip says")
state.speed = 2
state.time = 0
state.weight = 1
state.enabled = true
check(state.normalizedSpeed == 2 and state.name == "idle" and state.clip == idle, "state values")
animation:Sample()

coroutine.start(function()
    coroutine.step(3)
    check(state.normalizedTime > 0 and animation:IsPlaying("idle"), "idle advances")
    local fade = animation:CrossFade("wave", 0.2)
    check(fade ~= state and fade.weight == 0, "the cross-fade starts a new state at weight 0")
    coroutine.wait(0.3)
    check(E.Object.IsNull(state), "the faded-out idle state is gone")
    local okTime, why = pcall(function() return state.time end)
    check(not okTime and why ~= nil, "reading a retired state is an error")
    check(fade.weight == 1, "the wave has faded in")
    coroutine.wait(0.5)
    check(E.Object.IsNull(fade) and not animation.isPlaying, "the one-shot wave ended")
    check(math.abs(model.transform.localEulerAngles.y - 90) < 0.5, "the wave left the model turned")
    print("world engine ok")
    os.exit(0)
end)
