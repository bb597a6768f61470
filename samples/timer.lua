-- Timing from a script: per-frame listeners, routines that wait on frames or on the game clock.
local Time = Engine.Time
local frames = 0

local function tick() frames = frames + 1 end
UpdateBeat:Add(tick)

coroutine.start(function()
    local started = Time.time
    coroutine.step(3)                 -- three frames later
    if frames < 3 then
        print("FAILED: stepped before three frames passed")
        os.exit(1)
    end
    coroutine.wait(0.25)              -- a quarter second of game time later
    local waited = Time.time - started
    UpdateBeat:Remove(tick)
    if waited < 0.25 then
        print(string.format("FAILED: woke after %.3f s", waited))
        os.exit(1)
    end
    print(string.format("timer ok: %d frames, %.2f s", frames, waited))
    os.exit(0)
end)
