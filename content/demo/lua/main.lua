-- Entry script of the demo game: the runtime runs this file, then calls the globals below.
local frames = 0

function Init()
    print("[demo] Init: scripts loaded")
end

function Main()
    print("[demo] Main: the game starts")
end

function Update()
    frames = frames + 1
    if frames == 1 then
        print("[demo] Update: first frame")
    end
end

-- Developer hot reload (fernwork dev): called with the module name of every edited script.
function Reimport(name)
    package.loaded[name] = nil
    local ok, err = pcall(require, name)
    if ok then
        print("[demo] reloaded " .. name)
    else
        print("[demo] reload of " .. name .. " failed: " .. tostring(err))
    end
end
