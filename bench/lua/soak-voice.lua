-- Makes the voice messages a soak's bots share (bench/scripts/soak.sh): a tone of SECONDS at HZ, encoded
-- as the game's own recordings are (Game.LuaHelper.Audio2Bytes: MP3), written to OUT.
-- Arguments: OUT SECONDS HZ
local out, seconds, hz = arg[1], tonumber(arg[2]), tonumber(arg[3])
assert(out and seconds and hz, "usage: soak-voice.lua OUT SECONDS HZ")
local rate = 16000
local n = math.floor(seconds * rate)
local clip = Engine.AudioClip.Create("voice", n, 1, rate)
local samples = {}
for i = 1, n do samples[i] = 0.25 * math.sin(2 * math.pi * hz * i / rate) end
clip:SetData(samples, 0)
local mp3 = assert(Game.LuaHelper.Audio2Bytes(clip, n), "Audio2Bytes gave nothing")
local f = assert(io.open(out, "wb"))
f:write(mp3)
f:close()
print(string.format("voice: %s, %.1f s, %d bytes", out, seconds, #mp3))
os.exit(0)
