-- The screen the demo runs on: a resize, a turn of the phone, a trip to the background and the back
-- button, as the runtime reports them. Each change logs where the buttons landed, in screen pixels.
local M = {}

local view = nil
local BUTTONS = { "SendBtn", "InputField", "Quick1", "Quick4", "EmojiBtn", "VoiceBtn", "PictureBtn", "SettingsBtn", "Minimap" }

local function log(text) print("[demo] " .. text) end

local function rect(go)
    local c = Game.LuaHelper.GetWorldCorners(go.transform)
    local function r(v) return math.floor(v + 0.5) end
    return string.format("%d,%d,%d,%d", r(c.x), r(c.y), r(c.z), r(c.w))
end

-- One line: the screen, its safe area, then each button's box (left, bottom, right, top).
function M.Report()
    if not view then return end
    local s = Engine.Screen.safeArea
    local parts = {}
    for _, name in ipairs(BUTTONS) do
        local go = Game.Util.Child(view, name)
        if go then parts[#parts + 1] = name .. " " .. rect(go) end
    end
    log(string.format("layout %dx%d safe %d,%d,%d,%d: %s", Engine.Screen.width, Engine.Screen.height,
        s.x, s.y, s.x + s.width, s.y + s.height, table.concat(parts, "; ")))
    local cam = Game.Util.MainCamera
    if cam then
        local half = cam.orthographicSize
        local aspect = Engine.Screen.width / math.max(1, Engine.Screen.height)
        log(string.format("map view %.1f x %.1f units", 2 * half * aspect, 2 * half))
    end
end

local pending = 0

function M.Attach(chatView)
    view = chatView
end

-- The layout is measured a frame after a change, once the canvas and the safe-area panel followed.
function M.Soon() pending = 2 end

function M.Tick()
    if pending > 0 then
        pending = pending - 1
        if pending == 0 then M.Report() end
    end
    if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then log("back button") end
end

function M.OnResize(w, h)
    log(string.format("screen resized to %dx%d", w, h))
    require("demo.world").FitView()
    M.Soon()
end

function M.OnOrientation(o)
    log("orientation " .. (o == Engine.ScreenOrientation.Portrait and "portrait" or "landscape"))
end

function M.OnPause(paused) log(paused and "paused" or "resumed") end

function M.OnFocus(focus) log(focus and "focus back" or "focus lost") end

return M
