-- The player's own settings, kept in the user folder between runs (demo/settings.json).
local cjson = require("cjson.safe")

local M = {}

local FILE = "demo/settings.json"
local DEFAULTS = { music = true, effects = true, tutorialDone = false }
local values = {}
local loaded = false

local function load()
    if loaded then return end
    loaded = true
    local rm = Game.ResourceManager.Instance
    local saved = rm and cjson.decode(rm:LoadUserData(FILE) or "")
    for k, v in pairs(DEFAULTS) do
        if type(saved) == "table" and type(saved[k]) == type(v) then values[k] = saved[k] else values[k] = v end
    end
end

function M.Get(key)
    load()
    return values[key]
end

function M.Set(key, value)
    load()
    values[key] = value
    local rm = Game.ResourceManager.Instance
    if not rm then return end
    local path = Game.Util.PathCombine({ Game.GameConst.UserPath, FILE })
    local ok, err = pcall(rm.SaveData, rm, path, cjson.encode(values))
    if not ok then print("[demo] settings could not be saved: " .. tostring(err)) end
end

return M
