-- Background music and click effects through the sound manager (files under package/Sounds),
-- each switched by its own setting.
local E, G = Engine, Game
local settings = require("demo.settings")

local M = {}

local MUSIC, CLICK = "music", "click"
local manager

function M.Start()
    local go = E.GameObject.New("Sound")
    go:AddComponent(E.AudioSource)
    manager = go:AddComponent(G.SoundManager)
    M.Music(settings.Get("music"))
end

-- Starts or stops the music and remembers the choice.
function M.Music(on)
    settings.Set("music", on)
    if manager then manager:PlayBacksound(MUSIC, on) end
end

function M.Effects(on)
    settings.Set("effects", on)
end

function M.Click()
    if not manager or not settings.Get("effects") then return end
    manager:Play(manager:LoadAudioClip(CLICK), E.Vector3.New(0, 0, 0))
end

return M
