-- Entry script of the demo game: the runtime runs this file, then calls the globals below.
local frames = 0
local app = nil

-- Errors in the game's own code are logged and the frame goes on; the game never stops on them.
local function guarded(what, fn, ...)
    local ok, err = xpcall(fn, debug.traceback, ...)
    if not ok then print("[demo] " .. what .. " failed: " .. tostring(err)) end
    return ok
end

function Init()
    print("[demo] Init: scripts loaded")
    guarded("loading the game", function() app = require("demo.app") end)
end

function Main()
    print("[demo] Main: the game starts")
    if app then guarded("starting the game", app.Start) end
end

function Update()
    frames = frames + 1
    if frames == 1 then
        print("[demo] Update: first frame")
    end
    if app then guarded("a frame", app.Update) end
end

-- What a phone tells the game about its screen and its life (a window on the desktop does the same).
function OnScreenResize(w, h) if app then guarded("a resize", app.screen.OnResize, w, h) end end
function OnOrientationChanged(o) if app then guarded("a turn", app.screen.OnOrientation, o) end end
function OnApplicationPause(paused) if app then guarded("a pause", app.screen.OnPause, paused) end end
function OnApplicationFocus(focus) if app then guarded("a focus change", app.screen.OnFocus, focus) end end

function OnApplicationQuit()
    if app then guarded("quitting", app.Quit) end
end

-- Developer hot reload (fernwork dev): the runtime's own Reimport replaces an edited module's
-- functions in place and keeps its state; a game may define its own Reimport(name) instead.
