-- A character on the map: a walker carrying an animated, dyed sprite (clips "idle" and "move"),
-- a soft shadow, its name floating above its head and chat bubbles that fade after a few seconds.
-- The sheet has a row per facing (DirectionalSprite reads the body's turn) and a column per frame.
local E, G = Engine, Game
local V3 = E.Vector3.New
local ui = require("demo.ui")

local M = {}
local Actor = {}
Actor.__index = Actor

local HEAD = 3.3            -- map units above the feet where the name hangs
local BUBBLE_ABOVE = 4.1    -- and where a bubble starts
local BUBBLE_SECONDS = 5
local SPEED = 6             -- map units per second
local SHEET_COLUMNS, SHEET_ROWS = 10, 8   -- 4 breathing and 6 walking frames; 8 facings
-- Which labels keep their place when labels crowd (the HUD stacks or hides the rest): the player's
-- own first, and a chat line before a name.
local PRIORITY = { myBubble = 3, myName = 2, bubble = 1, name = 0 }

-- Every shadow in one draw-order queue shares a material, so a crowd's shadows are one draw per
-- queue instead of one each.
local shadowMaterials = {}
local function shadowMaterial(queue)
    local key = queue or "first"
    local m = shadowMaterials[key]
    if not m then
        m = E.Material.New("Sprites/Default")
        if queue then m.renderQueue = queue end
        shadowMaterials[key] = m
    end
    return m
end

-- Characters of one shirt colour in one draw-order queue share a material too: a crowd in the same
-- colours is drawn in a few draws, not one per character. Hues come from the server, so they are
-- rounded to 64 steps (no eye tells them apart): the materials stay few whatever players send.
local DYE_STEPS = 64
local dyeMaterials = {}
local function roundDye(dye)
    dye = tonumber(dye) or 0
    if dye ~= dye then dye = 0 end -- NaN
    return math.floor(math.max(0, math.min(1, dye)) * DYE_STEPS + 0.5) / DYE_STEPS
end
local function dyeMaterial(mask, dye, queue)
    local key = string.format("%d/%s", dye * DYE_STEPS, tostring(queue or "first"))
    local m = dyeMaterials[key]
    if not m then
        m = E.Material.New("Fernwork/Dye")
        m:SetTexture("_MaskTex", mask)
        if queue then m.renderQueue = queue end
        dyeMaterials[key] = m
    end
    return m
end

-- art: { sheet = texture, mask = texture, idle = clip, move = clip, shadow = sprite, bubble = template }
-- hudRoot: the UI object names and bubbles live under.
-- info: { id, name, x, z, dye (0..1 shirt hue), mine }
function M.New(art, hudRoot, info)
    local self = setmetatable({ id = info.id, name = info.name, mine = info.mine, bubbles = {} }, Actor)
    local go = E.GameObject.New("player " .. info.id)
    go.transform.position = V3(info.x, 0, info.z)
    self.go = go

    local anim = go:AddComponent(E.Animation)
    anim.playAutomatically = false
    anim:AddClip(art.idle, "idle")
    anim:AddClip(art.move, "move")

    -- The walker turns "body"; the picture hangs off the root so it stays upright on screen and
    -- shows the body's turn as the facing row. A newcomer faces the viewer.
    local body = E.GameObject.New("body")
    body.transform:SetParent(go.transform, false)
    body.transform.localRotation = E.Mathf.Euler(V3(0, 180, 0))
    local pic = E.GameObject.New("art")
    pic.transform:SetParent(go.transform, false)
    pic.transform.localRotation = E.Mathf.Euler(V3(90, 0, 0))
    self.art = pic.transform
    local renderer = pic:AddComponent(E.SpriteRenderer)
    self.renderer, self.mask, self.dye = renderer, art.mask, roundDye(info.dye)
    renderer.material = dyeMaterial(art.mask, self.dye, nil)
    local sheet = pic:AddComponent(E.SpriteSheet)
    sheet.pixelsPerUnit = 16
    sheet.columns = SHEET_COLUMNS
    sheet.rows = SHEET_ROWS
    sheet.texture = art.sheet
    pic:AddComponent(E.DirectionalSprite).body = body.transform
    self.shadow = self:Shadow(art.shadow)

    self.model = go:AddComponent(G.Model)
    self.walker = go:AddComponent(G.MapWalker)
    self.walker.m_BodyNode = body.transform
    self.walker.m_Shadow = self.shadow.gameObject
    self.walker.m_MoveSpeed = SPEED
    self.walker.m_MoveModels = { self.model }
    G.LuaHelper.SetDye(self.model, self.dye, 0, 0, 0, 0, 0, 0, 0, 0)
    self.model:Entrance(true)

    self.head = self:Anchor("head", HEAD)
    self.top = self:Anchor("bubble", BUBBLE_ABOVE)
    self.hudRoot = hudRoot
    self.bubbleTemplate = art.bubble
    self.label = self:Label(info)
    return self
end

-- A soft dark ellipse on the ground under the feet, drawn just before the characters of its queue.
function Actor:Shadow(sprite)
    local go = E.GameObject.New("shadow")
    go.transform:SetParent(self.go.transform, false)
    go.transform.localRotation = E.Mathf.Euler(V3(90, 0, 0))
    go.transform.localPosition = V3(0, 0, 0.15)
    local renderer = go:AddComponent(E.SpriteRenderer)
    renderer.sprite = sprite
    renderer.sortingOrder = -1
    renderer.material = shadowMaterial(nil) -- until its first Tick knows the queue
    return renderer
end

-- A point above the character that a head-up item follows.
function Actor:Anchor(name, height)
    local go = E.GameObject.New(name)
    go.transform:SetParent(self.go.transform, false)
    go.transform.localPosition = V3(0, 0, height)
    return go
end

function Actor:Label(info)
    local go = E.GameObject.New("name " .. info.id)
    go:AddComponent(E.RectTransform)
    go.transform:SetParent(self.hudRoot.transform, false)
    go.transform.sizeDelta = E.Vector2.New(220, 26)
    local text = go:AddComponent(G.EmojitText)
    text.fontSize = 18
    text.alignment = 4 -- middle centre
    text.raycastTarget = false
    text.color = E.Color.New(1, 1, 1, 1)
    text.text = (info.mine and "#Y" or "") .. ui.Plain(info.name)
    local hud = G.HudManager.Instance
    self.hudKey = hud:AddHud(go, self.head)
    hud:SetPriority(self.hudKey, info.mine and PRIORITY.myName or PRIORITY.name)
    return go
end

function Actor:Position()
    local p = self.go.transform.position
    return p.x, p.z
end

function Actor:Walking() return self.walker.m_Pathing end

-- Walks along the navigation mesh; false when there is no way there.
function Actor:WalkTo(x, z)
    self.walker:Path2Pos(x, z)
    return self.walker.m_Pathing
end

-- Stands at once where the server says (a newcomer, or a correction).
function Actor:Place(x, z)
    self.walker.m_Pathing = false
    self.go.transform.position = V3(x, 0, z)
end

-- A bubble over the head for a few seconds; a newer line hides the older one.
function Actor:Say(markup)
    local go = E.Object.Instantiate(self.bubbleTemplate)
    go.transform:SetParent(self.hudRoot.transform, false)
    go.transform.localScale = V3(1, 1, 1)
    ui.Get(go, "Text", G.EmojitText).text = markup
    local hud = G.HudManager.Instance
    local key = hud:AddHud(go, self.top)
    hud:SetPriority(key, self.mine and PRIORITY.myBubble or PRIORITY.bubble)
    for _, b in ipairs(self.bubbles) do b.go:SetActive(false) end
    table.insert(self.bubbles, { go = go, key = key, untilTime = E.Time.time + BUBBLE_SECONDS })
    return go
end

-- Per frame: the draw order against buildings (the shadow goes with its character) and expired bubbles.
function Actor:Tick(map)
    local queue = map:GetMaskQueue(self.go.transform, 1)
    if queue ~= self.queue then
        -- The materials are shared by queue, so only a change of queue has anything to set: this
        -- character moves to the materials of its new queue (the old ones stay as the others use them).
        self.queue = queue
        self.shadow.material = shadowMaterial(queue)
        self.renderer.material = dyeMaterial(self.mask, self.dye, queue)
        self.model:SetMaterialQueue(queue)
        G.LuaHelper.SetDye(self.model, self.dye, 0, 0, 0, 0, 0, 0, 0, 0)
    end
    local now = E.Time.time
    for i = #self.bubbles, 1, -1 do
        local b = self.bubbles[i]
        if now >= b.untilTime then
            G.HudManager.Instance:DelHud(b.key)
            E.Object.Destroy(b.go)
            table.remove(self.bubbles, i)
        end
    end
end

function Actor:Destroy()
    local hud = G.HudManager.Instance
    for _, b in ipairs(self.bubbles) do
        hud:DelHud(b.key)
        E.Object.Destroy(b.go)
    end
    self.bubbles = {}
    hud:DelHud(self.hudKey)
    E.Object.Destroy(self.label)
    E.Object.Destroy(self.go)
end

return M
