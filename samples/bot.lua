-- A bot for the demo game server, run by `fernwork bots N samples/bot.lua`: it connects and logs in
-- the way the demo's net.lua does (Game.NetworkManager and one registered handler), then sends a
-- heartbeat every 3 s and measures its round trip, chats every 5 s and walks every 2 s, on a
-- circle of its own somewhere on the map (the server relays moves and chat to the players around).
-- Every bot runs this file in a Lua state of its own; Bot.id, Bot.name and Bot.count tell them apart.
-- Arguments after the script: CHAT_EVERY (seconds, default 5), WALK_EVERY (default 2), and to gather
-- the swarm in one part of the map (around a client being watched) CENTRE_X CENTRE_Z RANGE.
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

local mapW, mapH = 60, 40

handlers[Msg.LOGIN_ACK] = function(payload)
    me = pb.decode("demo.LoginAck", payload)
    online = true
    if me.map_size and (me.map_size.x or 0) > 0 then mapW, mapH = me.map_size.x, me.map_size.z end
    Bot.LoggedIn()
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
    print("server error " .. tostring(ntf.code) .. ": " .. tostring(ntf.message))
    Bot.Count("server errors")
end

local function onEvent(kind, id, payload)
    if kind == NET_CONNECT then
        send(Msg.LOGIN_REQ, "demo.LoginReq", { name = Bot.name })
    elseif kind == NET_EXCEPTION then
        -- The swarm prints how the connection ended; this bot is done.
        Bot.Quit(1)
    elseif kind == NET_READ then
        local h = handlers[id]
        if h then h(payload) else Bot.Count("other frames") end
    end
end

local nm = Game.NetworkManager.Instance
nm:RegisterLuaFunction(onEvent)
nm:ConnectServer(Game.GameConst.SocketAddress, Game.GameConst.SocketPort)

local chats, steps = 0, 0
local CHAT_EVERY = tonumber(Bot.args[1]) or 5
local WALK_EVERY = tonumber(Bot.args[2]) or 2
-- A place of its own on the map, from its number: the swarm covers the map (or the part of it the
-- arguments name) instead of one spot.
local cx = (Bot.id * 0.618034) % 1
local cz = (Bot.id * 0.754878) % 1
local centreX, centreZ, range = tonumber(Bot.args[3]), tonumber(Bot.args[4]), tonumber(Bot.args[5])

local function place(a)
    if centreX and centreZ and range then
        local x = centreX + (cx * 2 - 1) * range + 1.5 * math.cos(a)
        local z = centreZ + (cz * 2 - 1) * range * 0.6 + 1.5 * math.sin(a)
        return math.max(0.5, math.min(mapW - 0.5, x)), math.max(0.5, math.min(mapH - 0.5, z))
    end
    return 4 + cx * (mapW - 8) + 3 * math.cos(a), 4 + cz * (mapH - 8) + 3 * math.sin(a)
end

-- Each timer starts at a point of its period of its own, so the swarm's messages spread evenly over
-- time instead of leaving in bursts that all bots share.
local function every(period, salt, fn)
    Bot.After(((Bot.id * 0.381966 + salt) % 1) * period, function()
        fn()
        Bot.Every(period, fn)
    end)
end

every(3, 0.1, function()
    if not online then return end
    local t = math.floor(now() * 1000)
    for sent in pairs(beats) do
        if t - sent > HEARTBEAT_TIMEOUT * 1000 then error("the server did not answer a heartbeat for " .. HEARTBEAT_TIMEOUT .. " s") end
    end
    beats[t] = true
    send(Msg.HEARTBEAT_REQ, "demo.HeartbeatReq", { client_time_ms = t })
    Bot.Count("heartbeats sent")
end)
every(CHAT_EVERY, 0.5, function()
    if not online then return end
    chats = chats + 1
    local text = Bot.name .. " says hello #" .. chats
    chatSentAt[text] = now()
    send(Msg.CHAT_REQ, "demo.ChatReq", { text = text })
end)
-- A walk is a new target near its place, as a player's tap is; the server relays it to those around.
every(WALK_EVERY, 0.8, function()
    if not online then return end
    steps = steps + 1
    local x, z = place(steps * 0.3 + Bot.id)
    send(Msg.MOVE_REQ, "demo.MoveReq", { pos = { x = x, z = z } })
end)
