-- A bot for the demo game server, run by `fernwork bots N samples/bot.lua`: it connects and logs in
-- the way the demo's net.lua does (Game.NetworkManager and one registered handler), then sends a
-- heartbeat every 3 s and measures its round trip, chats once a second and walks twice a second.
-- Every bot runs this file in a Lua state of its own; Bot.id, Bot.name and Bot.count tell them apart.
-- luacheck: std +fernwork_bot
local pb = require("pb")

local Msg = {
    LOGIN_REQ = 1, LOGIN_ACK = 2, HEARTBEAT_REQ = 3, HEARTBEAT_ACK = 4, CHAT_REQ = 5, CHAT_NTF = 6,
    MOVE_REQ = 7, MOVE_NTF = 8, ENTER_NTF = 9, LEAVE_NTF = 10, ERROR_NTF = 11,
}
local NET_CONNECT, NET_EXCEPTION, NET_READ = 0, 1, 2

assert(pb.load(Bot.ReadFile("../content/demo/assets/Persist/Proto/demo.pb")), "demo.pb does not load")

local function now() return Engine.Time.realtimeSinceStartup end

local function send(id, message, fields)
    Game.NetworkManager.Instance:Send(id, pb.encode(message, fields))
end

local HEARTBEAT_TIMEOUT = 10   -- seconds, as the demo client allows
local me, online = nil, false
local beats = {}        -- client_time_ms of every heartbeat not answered yet
local chatSentAt = {}   -- text -> send time, to time our own echo

local handlers = {}

handlers[Msg.LOGIN_ACK] = function(payload)
    me = pb.decode("demo.LoginAck", payload)
    online = true
    Bot.Count("logins")
end

handlers[Msg.HEARTBEAT_ACK] = function(payload)
    local ack = pb.decode("demo.HeartbeatAck", payload)
    beats[ack.client_time_ms] = nil
    Bot.Rtt(now() * 1000 - ack.client_time_ms)
    Bot.Count("heartbeats answered")
end

handlers[Msg.CHAT_NTF] = function(payload)
    -- Everyone's chat arrives here; only our own echo is decoded, to time it.
    Bot.Count("chat lines heard")
    if me == nil or not payload:find(Bot.name, 1, true) then return end
    local ntf = pb.decode("demo.ChatNtf", payload)
    if ntf.sender_id == me.player_id then
        local sent = chatSentAt[ntf.text]
        if sent then
            chatSentAt[ntf.text] = nil
            Bot.Rtt((now() - sent) * 1000)
        end
    end
end

handlers[Msg.ERROR_NTF] = function(payload)
    local ntf = pb.decode("demo.ErrorNtf", payload)
    error("server error " .. tostring(ntf.code) .. ": " .. tostring(ntf.message))
end

local function onEvent(kind, id, payload)
    if kind == NET_CONNECT then
        send(Msg.LOGIN_REQ, "demo.LoginReq", { name = Bot.name })
    elseif kind == NET_EXCEPTION then
        error("connection lost: " .. tostring(payload):match("^[^\r\n]*"))
    elseif kind == NET_READ then
        local h = handlers[id]
        if h then h(payload) else Bot.Count("other frames") end
    end
end

local nm = Game.NetworkManager.Instance
nm:RegisterLuaFunction(onEvent)
nm:ConnectServer(Game.GameConst.SocketAddress, Game.GameConst.SocketPort)

-- Spread the bots over the second so their messages do not all leave in the same frame.
local phase = (Bot.id % 10) / 10
local chats, steps = 0, 0

Bot.After(phase, function()
    Bot.Every(3, function()
        if not online then return end
        local t = math.floor(now() * 1000)
        for sent in pairs(beats) do
            if t - sent > HEARTBEAT_TIMEOUT * 1000 then error("the server did not answer a heartbeat for " .. HEARTBEAT_TIMEOUT .. " s") end
        end
        beats[t] = true
        send(Msg.HEARTBEAT_REQ, "demo.HeartbeatReq", { client_time_ms = t })
        Bot.Count("heartbeats sent")
    end)
    Bot.Every(1, function()
        if not online then return end
        chats = chats + 1
        local text = Bot.name .. " says hello #" .. chats
        chatSentAt[text] = now()
        send(Msg.CHAT_REQ, "demo.ChatReq", { text = text })
    end)
    Bot.Every(0.5, function()
        if not online then return end
        steps = steps + 1
        local a = steps * 0.3 + Bot.id
        send(Msg.MOVE_REQ, "demo.MoveReq", { pos = { x = 20 + 8 * math.cos(a), z = 20 + 8 * math.sin(a) } })
    end)
end)
