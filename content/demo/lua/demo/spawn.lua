-- Loads UI templates from their bundles and places one instance of each under a parent.
-- Loads complete on a later frame; spawns run one at a time in the order they were asked for.
local M = {}

local queue = {}
local current = nil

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
    finish(job, go, nil)
end

local function begin(job)
    current = job
    local rm = Game.ResourceManager.Instance
    if not rm then return finish(job, nil, "no resource manager to load " .. job.path) end
    rm:LoadAssetAsync(job.path, nil, function(asset)
        if not asset then return finish(job, nil, "template " .. job.path .. " could not be loaded") end
        local ok, go = pcall(Engine.Object.Instantiate, asset)
        if not ok then return finish(job, nil, "template " .. job.path .. " could not be instantiated: " .. tostring(go)) end
        place(job, go)
    end, nil)
end

-- Queues a template; fn(gameObject) when it is in place, fn(nil, message) when it failed.
function M.Spawn(path, parent, fn)
    queue[#queue + 1] = { path = path, parent = parent, fn = fn }
end

-- Called every frame: starts the next spawn once the running one is done.
function M.Tick()
    if not current and #queue > 0 then begin(table.remove(queue, 1)) end
end

-- True while templates are still being placed.
function M.Busy() return current ~= nil or #queue > 0 end

return M
