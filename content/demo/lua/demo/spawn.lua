-- Loads UI templates from their bundles and places one instance of each under a parent.
--
-- Scripts are given no call that instantiates a template directly. The one bound component that
-- instantiates a template is the emoji text: for every emoji in its text it instantiates the
-- resource manager's animated-emoji template as its own child, at the end of the frame. So a
-- hidden emoji text ("SpawnHost") is given one emoji while the template to place stands in for
-- the emoji template; the new child is then moved to its real parent and the emoji template is
-- put back. Templates placed this way carry an EmojitAni on their root (the emoji text asks for
-- one) that is removed again here. When the engine binds Object.Instantiate, that is used instead.
-- Spawns run one at a time, and only while no other emoji text is laid out (views are spawned
-- before any chat line exists), so no real emoji is ever built from a view template.
local M = {}

local HOST_EMOJI = "#01"
local TIMEOUT_FRAMES = 300

local queue = {}
local current = nil
local host = nil

local function log(text) print("[demo] " .. text) end

-- "UI/LoginView.tpl" -> "LoginView"
local function rootName(path)
    return path:match("([^/]+)%.tpl$") or path
end

local function finish(job, go, err)
    current = nil
    if err then log("ui: " .. err) end
    local ok, cbErr = pcall(job.fn, go, err)
    if not ok then log("ui: spawn callback of " .. job.path .. " failed: " .. tostring(cbErr)) end
end

local function place(job, go)
    go.transform:SetParent(job.parent, false)
    go.name = rootName(job.path)
    local rt = go.transform
    rt.anchoredPosition3D = Engine.Vector3.New(0, 0, 0)
    rt.localScale = Engine.Vector3.New(1, 1, 1)
    local ani = go:GetComponent(Game.EmojitAni)
    if ani then Engine.Object.Destroy(ani) end
    finish(job, go, nil)
end

local function ensureHost()
    if host and not Engine.Object.IsNull(host.text) then return host end
    local root = Engine.GameObject.Find("UIRoot")
    if not root then return nil end
    local go = Engine.GameObject.New("SpawnHost")
    local text = go:AddComponent(Game.EmojitText)
    go.transform:SetParent(root.transform, false)
    text.color = Engine.Color.New(0, 0, 0, 0)
    text.raycastTarget = false
    host = { go = go, text = text }
    return host
end

local function begin(job)
    current = job
    local rm = Game.ResourceManager.Instance
    if not rm then return finish(job, nil, "no resource manager to load " .. job.path) end
    rm:LoadAssetAsync(job.path, nil, function(asset)
        if not asset then return finish(job, nil, "template " .. job.path .. " could not be loaded") end
        if Engine.Object.Instantiate then
            return place(job, Engine.Object.Instantiate(asset))
        end
        local h = ensureHost()
        if not h then return finish(job, nil, "no UIRoot to place " .. job.path .. " under") end
        if not rm:GetEmojitInfo(HOST_EMOJI) then
            return finish(job, nil, "emoji " .. HOST_EMOJI .. " is not configured; cannot place " .. job.path)
        end
        job.saved = rm.m_AniPrefab
        job.frames = 0
        rm.m_AniPrefab = asset
        h.text.text = HOST_EMOJI
    end, nil)
end

-- Queues a template; fn(gameObject) when it is in place, fn(nil, message) when it failed.
function M.Spawn(path, parent, fn)
    queue[#queue + 1] = { path = path, parent = parent, fn = fn }
end

-- Called every frame: starts the next spawn, and collects the instance of the running one.
function M.Tick()
    local job = current
    if job and job.frames then
        job.frames = job.frames + 1
        local h = host
        local placed = h and h.go.transform.childCount > 0
        if placed or job.frames > TIMEOUT_FRAMES then
            Game.ResourceManager.Instance.m_AniPrefab = job.saved
            h.text.text = ""
            if not placed then return finish(job, nil, "template " .. job.path .. " was not instantiated in time") end
            return place(job, h.go.transform:GetChild(0).gameObject)
        end
    end
    if not current and #queue > 0 then begin(table.remove(queue, 1)) end
end

-- True while templates are still being placed (emoji texts should not be filled meanwhile).
function M.Busy() return current ~= nil or #queue > 0 end

return M
