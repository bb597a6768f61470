-- A chat voice message end to end: record from the microphone (the null sink's monitor, which hears a tone
-- this script plays), MP3 with Audio2Bytes, UploadPast to the media endpoint, GetAudioClip back, PlayAudio.
-- arg[1]: the media endpoint's upload URL
local cjson = require("cjson")
local uploadUrl = arg[1]
local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end

local mic = Game.MicrophoneManager.Instance
local web = Game.WebManager.Instance
mic:ConfigMicrophone(15, 8000)
check(mic:PrepareMicrophone(true), "PrepareMicrophone opens the microphone ahead")

local loud = 0
local function played(clip, recorded)
    check(clip ~= nil, "GetAudioClip decoded the voice")
    check(math.abs(clip.samples - recorded) <= 576, "the voice is as long as recorded: " .. clip.samples .. " vs " .. recorded)
    mic:PlayAudio(clip, 1)
    check(mic.m_AudioSource.isPlaying, "PlayAudio plays the voice")
    mic:StopAudio()
    check(not mic.m_AudioSource.isPlaying, "StopAudio stops it")
    print("voice ok")
    os.exit(0)
end

mic:RegisterLuaFunction(function(e, a, b, user)
    if e == 2 then
        if a > -30 then loud = loud + 1 end
    elseif e == 1 then
        check(user == nil, "no user value on the end event")
        check(b > 8000, "more than a second recorded: " .. tostring(b))
        check(loud > 5, "the tone was heard as loudness: " .. loud)
        local bytes = Game.LuaHelper.Audio2Bytes(a, b)
        check(bytes and #bytes > 0, "Audio2Bytes")
        web:UploadPast(uploadUrl, bytes, "audio/mpeg", 5000, function(answer)
            local stored = cjson.decode(answer)
            check(stored.size == #bytes, "the endpoint stored every byte")
            web:GetAudioClip(stored.url, "voice/" .. stored.name .. ".mp3", 5000, function(clip) played(clip, b) end)
        end)
    end
end)

check(mic:TryStartRecording(), "TryStartRecording")
check(mic.m_IsRecording, "recording")

local tone = Engine.AudioClip.Create("tone", 22050, 1, 22050)
local wave = {}
for i = 1, 22050 do wave[i] = 0.5 * math.sin(2 * math.pi * 440 * i / 22050) end
tone:SetData(wave, 0)
local speaker = Engine.GameObject.New("speaker"):AddComponent(Engine.AudioSource)

coroutine.start(function()
    -- a fresh audio server sink can take a moment before its first samples arrive
    while Engine.Microphone.GetPosition(nil) == 0 do coroutine.step() end
    coroutine.wait(0.2)
    speaker.clip = tone
    speaker:Play()
    while speaker.isPlaying do coroutine.step() end
    coroutine.wait(0.3)
    mic:EndRecording()
    check(mic:PrepareMicrophone(false), "PrepareMicrophone(false) closes it")
end)

local started = os.time()
function Update()
    if os.time() - started > 60 then print("FAILED: timed out") os.exit(1) end
end
