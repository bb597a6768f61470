-- A long unattended session (bench/scripts/soak.sh sets FERNWORK_DEMO_SOAK=SECONDS beside
-- FERNWORK_DEMO_AUTOPLAY=1): once logged in, the player keeps walking through the gate between the
-- town and the glade, opens and closes the phrases and settings panels, and chats, while bots send
-- pictures and voice messages. Every map change lets go of what the last area used, as a game's
-- loading screen does. Every ten seconds it prints Lua memory (as that collection left it) and the GPU's
-- textures; after SECONDS
-- it prints "soak done" and quits.
local chat = require("demo.chat")
local world = require("demo.world")
local area = require("demo.area")
local phrases = require("demo.phrases")
local settingspanel = require("demo.settingspanel")
local net = require("demo.net")

local M = {}

local PANEL_EVERY = 2
local CHAT_EVERY = 3
local REPORT_EVERY = 10

local TOWN_SQUARE = { 30, 20 } -- walked through on the way to the gate, among the other players

local startedAt, endAt = nil, nil
local crossedSquare = false
local nextPanel, nextChat, nextReport = 0, 0, 0
local panelTurn, chatTurn, mapChanges = 0, 0, 0
local lastArea = nil
local liveLua = nil    -- KB Lua holds right after the last map change's collection: what is really kept

local function now() return Engine.Time.realtimeSinceStartup end
local function log(text) print("[demo] " .. text) end

function M.Seconds() return tonumber(os.getenv("FERNWORK_DEMO_SOAK") or "") end

function M.OnLogin()
    local seconds = M.Seconds()
    if not seconds or startedAt then return end
    startedAt = now()
    endAt = startedAt + seconds
    lastArea = area.Current()
    log(string.format("soak: %d s of map changes, panels and chat", seconds))
end

local function report(t)
    local gpu = Engine.GpuMemory
    log(string.format("soak %d s: lua %d KB, gpu textures %d (%.1f MB), map changes %d", math.floor(t - startedAt),
        math.floor(liveLua or collectgarbage("count")), gpu.textures, gpu.bytes / 1048576, mapChanges))
end

local function walkToGate()
    local me = world.me
    if not me or me:Walking() then return end
    if area.Current() == 1 and not crossedSquare then
        crossedSquare = true
        world.WalkTo(TOWN_SQUARE[1], TOWN_SQUARE[2])
        return
    end
    local x, z = area.Gate()
    if x then world.WalkTo(x, z) end
end

function M.Tick()
    if not startedAt then return end
    local t = now()
    if t >= endAt then
        report(t)
        log("soak done")
        startedAt, endAt = nil, nil
        Engine.Application.Quit(0)
        return
    end
    if area.Current() ~= lastArea then
        lastArea = area.Current()
        mapChanges = mapChanges + 1
        crossedSquare = false
        Game.Util.ClearMemory()
        liveLua = collectgarbage("count")
    end
    walkToGate()
    if t >= nextPanel then
        nextPanel = t + PANEL_EVERY
        panelTurn = panelTurn + 1
        if panelTurn % 2 == 1 then phrases.Toggle() else settingspanel.Toggle() end
    end
    if t >= nextChat and net.state == "online" then
        nextChat = t + CHAT_EVERY
        chatTurn = chatTurn + 1
        chat.SendText(string.format("第 %d 句 #0%d", chatTurn, chatTurn % 9 + 1))
    end
    if t >= nextReport then
        nextReport = t + REPORT_EVERY
        report(t)
    end
end

return M
