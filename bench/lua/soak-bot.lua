-- The other players of a soak (bench/scripts/soak.sh): each bot logs in to the demo's game server as
-- samples/bot.lua does, walks near the town's centre so the watched client sees it, chats, and shares
-- a picture and a voice message already stored on the media endpoint, as links in chat.
-- Arguments: PICTURE_URLS VOICE_URLS (each a comma-separated list) [MEDIA_EVERY seconds, default 6]
-- luacheck: std +fernwork_bot
local pb = require("pb")

local LOGIN_REQ, LOGIN_ACK, HEARTBEAT_REQ, CHAT_REQ, MOVE_REQ = 1, 2, 3, 5, 7
local MEDIA_VOICE, MEDIA_PICTURE = 1, 2
local NET_CONNECT, NET_EXCEPTION, NET_READ = 0, 1, 2

assert(pb.load(Bot.ReadFile("../../content/demo/assets/Persist/Proto/demo.pb")), "demo.pb does not load")
local function list(text)
    local out = {}
    for url in text:gmatch("[^,]+") do out[#out + 1] = url end
    assert(#out > 0, "no links")
    return out
end
local pictures, voices = list(assert(Bot.args[1], "PICTURE_URLS")), list(assert(Bot.args[2], "VOICE_URLS"))
local MEDIA_EVERY = tonumber(Bot.args[3]) or 6

local function now() return Engine.Time.realtimeSinceStartup end
local nm = Game.NetworkManager.Instance
local online = false

local function send(id, message, fields) nm:Send(id, pb.encode(message, fields)) end

nm:RegisterLuaFunction(function(kind, id)
    if kind == NET_CONNECT then
        send(LOGIN_REQ, "demo.LoginReq", { name = Bot.name })
    elseif kind == NET_EXCEPTION then
        Bot.Quit(1)
    elseif kind == NET_READ and id == LOGIN_ACK then
        online = true
        Bot.LoggedIn()
    end
end)
nm:ConnectServer(Game.GameConst.SocketAddress, Game.GameConst.SocketPort)

local function every(period, salt, fn)
    Bot.After(((Bot.id * 0.381966 + salt) % 1) * period, function()
        fn()
        Bot.Every(period, fn)
    end)
end

local turn = 0
every(3, 0.1, function()
    if online then send(HEARTBEAT_REQ, "demo.HeartbeatReq", { client_time_ms = math.floor(now() * 1000) }) end
end)
every(4, 0.5, function()
    if not online then return end
    turn = turn + 1
    send(CHAT_REQ, "demo.ChatReq", { text = string.format("%s 第 %d 句 #0%d", Bot.name, turn, turn % 9 + 1) })
    Bot.Count("chat lines")
end)
every(MEDIA_EVERY, 0.3, function()
    if not online then return end
    turn = turn + 1
    local voice = turn % 2 == 0
    local from = voice and voices or pictures
    send(CHAT_REQ, "demo.ChatReq", { text = "", media = voice and MEDIA_VOICE or MEDIA_PICTURE, media_url = from[turn % #from + 1] })
    Bot.Count(voice and "voice messages" or "pictures")
end)
every(2, 0.8, function()
    if not online then return end
    local a = turn * 0.7 + Bot.id
    send(MOVE_REQ, "demo.MoveReq", { pos = { x = 30 + 6 * math.cos(a), z = 20 + 4 * math.sin(a) } })
end)
