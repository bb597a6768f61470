-- World rendering members from a script: renderers and sprite renderers, sprite sheets, render
-- textures, shaders and their tags, a camera's replacement shader, and the colliders' shapes.
-- Run: ./fernwork lua samples/render_surface.lua
local E = Engine
local V3 = E.Vector3.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local go = E.GameObject.New("Sprite")
local sr = go:AddComponent(E.SpriteRenderer)
local mat = E.Material.New("Sprites/Default")
sr.sharedMaterial = mat
check(sr.sharedMaterial == mat, "shared material")
sr.sortingOrder = 3
check(sr.sortingOrder == 3 and sr.renderQueue > 0, "sorting order and queue " .. sr.renderQueue)
sr.color = E.Color.New(1, 0, 0, 1)
sr.flipX, sr.flipY = true, false
check(sr.flipX and not sr.flipY and sr.color.r == 1, "sprite renderer state")
check(sr.sprite == nil, "no sprite yet")
check(type(mat:GetTag("RenderType")) == "string", "a material's tag reads as text")

local sheet = E.GameObject.New("Sheet"):AddComponent(E.SpriteSheet)
sheet.columns, sheet.rows = 4, 2
sheet.row = 1
sheet.pivot = E.Vector2.New(0.5, 0)
check(sheet.rows == 2 and sheet.row == 1 and sheet.pivot.y == 0, "sprite sheet rows and pivot")

local rt = E.RenderTexture.New(64, 32)
check(rt.width == 64 and rt.height == 32, "render texture size")
local camGo = E.GameObject.New("Shadow Camera")
local cam = camGo:AddComponent(E.Camera)
cam.targetTexture = rt
check(cam.targetTexture == rt, "camera draws into the render texture")
cam:SetReplacementShader(E.Shader.Find("Fernwork/Shadow"), "DynShadow")
cam:ResetReplacementShader()
cam.targetTexture = nil

local box = E.GameObject.New("Box"):AddComponent(E.BoxCollider)
box.center = V3(0, 1, 0)
local sphere = E.GameObject.New("Ball"):AddComponent(E.SphereCollider)
sphere.center, sphere.radius = V3(5, 0, 0), 2
local quad = E.GameObject.New("Quad"):AddComponent(E.QuadCollider)
quad.center = E.Vector2.New(0, 3) -- a flat quad: its centre is in its own x/y plane
check(box.center.y == 1 and sphere.center.x == 5 and quad.center.y == 3, "collider centres: " .. tostring(box.center) .. " " .. tostring(sphere.center) .. " " .. tostring(quad.center))
check(sphere.boundsMax.x == 7, "sphere bounds follow its centre, got " .. sphere.boundsMax.x)

for _, mode in ipairs({ "Default", "Once", "Loop", "PingPong", "Clamp", "ClampForever" }) do
    check(type(E.WrapMode[mode]) == "number", "wrap mode " .. mode)
end

print("render surface ok")
os.exit(0)
