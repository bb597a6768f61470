-- A voice message the way chat sends one: a clip (here a made-up tone instead of the microphone) turned
-- into MP3 bytes, stored, fetched back through WebManager.GetAudioClip and played; music under it.
local web = Game.WebManager.Instance
local mic = Game.MicrophoneManager.Instance
local audio = Game.AudioManager.Instance

local rate, n = 8000, 8000
local voice = Engine.AudioClip.Create("voice", n, 1, rate)
local wave = {}
for i = 1, n do wave[i] = 0.4 * math.sin(2 * math.pi * 300 * i / rate) end
voice:SetData(wave, 0)

audio:PlayBg(voice)              -- loops as background music
audio:SetBgVolume(0.3, 0.5)      -- and fades down under the voice

local bytes = Game.LuaHelper.Audio2Bytes(voice, n)
print(string.format("%d samples became %d bytes of MP3", n, #bytes))
local path = os.tmpname() .. ".mp3"
local f = assert(io.open(path, "wb"))
f:write(bytes)
f:close()

web:GetAudioClip("file://" .. path, "samples/voice.mp3", 5000, function(clip)
    os.remove(path)
    if clip == nil or clip.samples ~= n then
        print("FAILED: the voice did not come back whole")
        os.exit(1)
    end
    mic:PlayAudio(clip, 1)
    print(string.format("voice ok: %.2f s at %d Hz, playing %s", clip.length, clip.frequency, tostring(mic.m_AudioSource.isPlaying)))
    os.exit(0)
end)

coroutine.start(function()
    coroutine.wait(20)
    print("FAILED: no voice within 20 seconds")
    os.exit(1)
end)
