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

function OnApplicationQuit()
    if app then guarded("quitting", app.Quit) end
end

-- Developer hot reload (fernwork dev): the runtime's own Reimport replaces an edited module's
-- functions in place and keeps its state; a game may define its own Reimport(name) instead.
