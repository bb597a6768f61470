-- The entry script: the runtime runs this file first, then calls the globals below.
--   Init()   once the scripts and the preloaded bundles are ready (the update screen still shows)
--   Main()   once the boot is done: the game starts here
--   Update() every frame
local app = nil

-- An error in the game's own code is reported with its traceback and the frame goes on.
local function guarded(what, fn, ...)
    local ok, err = xpcall(fn, debug.traceback, ...)
    if not ok then print("[game] " .. what .. " failed: " .. tostring(err)) end
    return ok
end

function Init()
    print("[game] Init")
    guarded("loading the game", function() app = require("game.app") end)
end

function Main()
    print("[game] Main")
    if app then guarded("starting the game", app.Start) end
end

function Update()
    if app then guarded("a frame", app.Update) end
end

function OnApplicationQuit()
    if app then guarded("quitting", app.Quit) end
end
