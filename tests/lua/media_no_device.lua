-- No capture device: no clip, no recording, and the scripts hear nothing.
local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end
check(Engine.Microphone.devices.Length == 0, "no devices listed")
check(Engine.Microphone.Start(nil, false, 1, 8000) == nil, "Microphone.Start gives no clip")
local mic = Game.MicrophoneManager.Instance
local events = 0
mic:RegisterLuaFunction(function() events = events + 1 end)
mic:ConfigMicrophone(15, 8000)
check(mic:PrepareMicrophone(true) == false, "PrepareMicrophone is false without a device")
check(mic:PrepareMicrophone(false) == true, "PrepareMicrophone(false) closes nothing")
check(mic:TryStartRecording() == false, "TryStartRecording is false")
check(mic.m_IsRecording == false, "not recording")
mic:EndRecording()
local frames = 0
function Update()
    frames = frames + 1
    if frames == 5 then
        check(events == 0, "no events without a recording")
        print("no device ok")
        os.exit(0)
    end
end
