-- Twenty presses of the voice button while a tone plays into the microphone's source: how late each recording's
-- sound starts after the press and how much of the time held it keeps.
-- arg[1]: "ahead" (the microphone is opened while the voice button shows) or "atpress" (opened by each press)
-- arg[2]: seconds held per press (default 1)
local mode = arg[1] or "ahead"
local hold = tonumber(arg[2] or "1")
local rate = 8000
local mic = Game.MicrophoneManager.Instance
mic:ConfigMicrophone(15, rate)
if mode == "ahead" and not mic:PrepareMicrophone(true) then print("FAILED: no microphone") os.exit(1) end
local now = function() return Engine.Time.realtimeSinceStartup end
local results, pressedAt, heldFor = {}, 0, 0

mic:RegisterLuaFunction(function(e, clip, samples)
    if e ~= 1 then return end
    -- The tone plays throughout: quiet samples at the start, or samples missing from the time held, are lateness.
    local data = clip:GetData(0, samples)
    local first = samples
    for i = 1, samples do
        if math.abs(data[i]) > 0.05 then first = i - 1 break end
    end
    local kept = samples / rate
    local late = math.max(first / rate, heldFor - kept)
    results[#results + 1] = { late = late, kept = kept, held = heldFor }
    print(string.format("press %2d: late %4d ms, held %.3f s, recorded %.3f s", #results, late * 1000, heldFor, kept))
end)

coroutine.start(function()
    coroutine.wait(1.5)
    for n = 1, 20 do
        pressedAt = now()
        if not mic:TryStartRecording() then print("FAILED: TryStartRecording") os.exit(1) end
        while now() - pressedAt < hold do coroutine.step() end
        heldFor = now() - pressedAt
        mic:EndRecording()
        while #results < n do coroutine.step() end
        -- Between messages the player reads the chat; a quiet server may suspend the source meanwhile.
        coroutine.wait(n % 3 == 0 and 6 or 0.7)
    end
    local prompt, whole = 0, 0
    local worst = 0
    for _, r in ipairs(results) do
        if r.late <= 0.1 then prompt = prompt + 1 end
        if r.kept >= r.held - 0.1 then whole = whole + 1 end
        worst = math.max(worst, r.late)
    end
    print(string.format("mic-start %s: %d of 20 start within 100 ms, %d of 20 hold the time held (within 100 ms), worst %d ms",
        mode, prompt, whole, worst * 1000))
    mic:PrepareMicrophone(false)
    os.exit(0)
end)
