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
