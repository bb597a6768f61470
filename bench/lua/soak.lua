-- A long session in one window: every two seconds the "map" (a screen of forty pictures) is replaced, a panel
-- opens and closes, a picture and a voice message arrive as bytes and are shown or played, and a chat line is
-- added to a list of the last fifty; every ten seconds memory is cleared as a map change does. Prints one line
-- every ten seconds: Lua memory and the GPU's textures. The shell samples resident memory (bench/scripts/soak-screens.sh).
-- arg[1]: minutes to run; arg[2]: a PNG file received as "pictures"
local minutes = tonumber(arg[1] or "3")
local f = assert(io.open(arg[2], "rb"))
local png = f:read("*a")
f:close()
local E, G = Engine, Game

local canvasGo = E.GameObject.New("Canvas")
canvasGo:AddComponent(E.RectTransform)
canvasGo:AddComponent(E.Canvas)
local camera = E.GameObject.New("Camera"):AddComponent(E.Camera)
camera.backgroundColor = E.Color.New(0.1, 0.1, 0.2, 1)
local speaker = E.GameObject.New("speaker"):AddComponent(E.AudioSource)

local function child(parent, name, x, y, w, h)
    local go = E.GameObject.New(name)
    local rt = go:AddComponent(E.RectTransform)
    go.transform:SetParent(parent.transform, false)
    rt.sizeDelta = E.Vector2.New(w, h)
    rt.anchoredPosition = E.Vector2.New(x, y)
    return go
end

local map, picture, chatLines, panel = nil, nil, {}, nil
local chatRoot = child(canvasGo, "chat", 400, 0, 400, 600)
local cycles = 0

local function changeMap()
    if map then E.Object.Destroy(map) end
    map = child(canvasGo, "map " .. cycles, -200, 0, 800, 600)
    for i = 0, 39 do
        local tex = G.LuaHelper.Bytes2Texture(png)
        local img = child(map, "tile", -380 + (i % 8) * 100, -250 + math.floor(i / 8) * 100, 90, 90):AddComponent(E.RawImage)
        img.texture = tex
    end
end

local function togglePanel()
    if panel then
        E.Object.Destroy(panel)
        panel = nil
        return
    end
    panel = child(canvasGo, "panel", 0, 0, 500, 300)
    panel:AddComponent(E.Image).color = E.Color.New(0.2, 0.3, 0.4, 0.9)
    local title = child(panel, "title", 0, 100, 480, 60):AddComponent(E.Text)
    title.fontSize = 32
    title.text = "设置 " .. cycles
end

local function receivePicture()
    if picture then E.Object.Destroy(picture) end
    picture = child(canvasGo, "picture", -500, 250, 120, 120)
    picture:AddComponent(E.RawImage).texture = G.LuaHelper.Bytes2Texture(png)
end

local function receiveVoice()
    local clip = E.AudioClip.Create("voice", 8000, 1, 8000)
    local wave = {}
    for i = 1, 8000 do wave[i] = 0.2 * math.sin(i * (0.05 + cycles % 7 * 0.01)) end
    clip:SetData(wave, 0)
    speaker.clip = clip
    speaker:Play()
end

local function chat()
    local line = child(chatRoot, "line", 0, 280 - (#chatLines % 50) * 12, 400, 12):AddComponent(E.Text)
    line.fontSize = 10
    line.text = "玩家" .. cycles .. ": 第" .. cycles .. "条消息"
    chatLines[#chatLines + 1] = line.gameObject
    if #chatLines > 50 then E.Object.Destroy(table.remove(chatLines, 1)) end
end

local start = E.Time.realtimeSinceStartup
local nextCycle, nextReport = start, start + 10
local framesSinceCycle = 0
function Update()
    local t = E.Time.realtimeSinceStartup
    framesSinceCycle = framesSinceCycle + 1
    if t >= nextCycle then
        framesSinceCycle = 0
        nextCycle = t + 2
        cycles = cycles + 1
        changeMap()
        togglePanel()
        receivePicture()
        receiveVoice()
        for _ = 1, 5 do chat() end
    end
    -- Not right after the map was replaced: its old objects are destroyed at the end of that frame, after
    -- they were drawn once more, and the last frame drawn holds its textures until the next is drawn, so
    -- they would still be counted (slow frames on a loaded machine bring the two times close).
    if t >= nextReport and framesSinceCycle >= 3 then
        nextReport = t + 10
        -- Scripts' garbage first: a texture is let go once the script objects that held it are collected,
        -- which the incremental collector of a slow, loaded run may not have reached yet.
        collectgarbage("collect")
        G.Util.ClearMemory()
        print(string.format("soak %.0f s: lua %.0f KB, gpu textures %d (%.1f MB)", t - start, collectgarbage("count"),
            E.GpuMemory.textures, E.GpuMemory.bytes / 1048576))
    end
    if t - start >= minutes * 60 then
        print("soak done")
        os.exit(0)
    end
end
