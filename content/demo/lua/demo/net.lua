-- The game-server connection: login, chat, players entering, walking and leaving, and a heartbeat
-- whose round trip is measured. Frames are (id, protobuf payload) as the demo protocol defines them.
local pb = require("pb")
local cjson = require("cjson.safe")

local M = {}
local T = Game.Locale.Text

local Msg = {
    LOGIN_REQ = 1, LOGIN_ACK = 2, HEARTBEAT_REQ = 3, HEARTBEAT_ACK = 4, CHAT_REQ = 5, CHAT_NTF = 6,
    MOVE_REQ = 7, MOVE_NTF = 8, ENTER_NTF = 9, LEAVE_NTF = 10, ERROR_NTF = 11,
}
M.Msg = Msg

local NET_CONNECT, NET_EXCEPTION, NET_READ = 0, 1, 2
local HEARTBEAT_EVERY = 3      -- seconds between heartbeats
local HEARTBEAT_TIMEOUT = 10   -- seconds without an answer before the connection counts as lost
local CONNECT_TIMEOUT = 8

local ERROR_NAMES = {
    [1] = "ERR_NOT_LOGGED_IN", [2] = "ERR_BAD_PAYLOAD", [3] = "ERR_UNKNOWN_MSG", [4] = "ERR_BAD_NAME",
    [5] = "ERR_ALREADY_LOGGED_IN", [6] = "ERR_TEXT_TOO_LONG", [7] = "ERR_BAD_FRAME", [8] = "ERR_FRAME_TOO_BIG",
    [9] = "ERR_TOO_MANY_ERRORS", [10] = "ERR_OFF_MAP",
}

-- Language-table keys of the server's error codes.
local ERROR_TEXT = {
    ERR_NOT_LOGGED_IN = "demo.net.not_logged_in",
    ERR_BAD_PAYLOAD = "demo.net.bad_payload",
    ERR_UNKNOWN_MSG = "demo.net.unknown_msg",
    ERR_BAD_NAME = "demo.net.bad_name",
    ERR_ALREADY_LOGGED_IN = "demo.net.already_logged_in",
    ERR_TEXT_TOO_LONG = "demo.net.text_too_long",
    ERR_OFF_MAP = "demo.net.off_map",
}

M.MEDIA_VOICE, M.MEDIA_PICTURE = 1, 2

-- state: "idle", "connecting", "login", "online"
M.state = "idle"
M.me = nil          -- { id, name, x, z, dye }
M.players = {}      -- id -> name, everyone else online
M.people = {}       -- id -> { id, name, x, z, dye }, everyone else online
M.rtt = nil         -- last heartbeat round trip, ms
M.listener = {}     -- onLogin(me), onChat(ntf), onEnter(person), onMove(id, x, z), onLeave(id, name), onRtt(ms), onFailed(text), onLost(text), onError(text)

local protoLoaded = false
local pendingName, pendingDye = nil, 0
local lastBeat, lastAck, connectStarted = 0, 0, 0

local function log(text) print("[demo] " .. text) end

local function now() return Engine.Time.realtimeSinceStartup end

local function emit(name, ...)
    local fn = M.listener[name]
    if not fn then return end
    local ok, err = pcall(fn, ...)
    if not ok then log("net: " .. name .. " handler failed: " .. tostring(err)) end
end

local function loadProto()
    if protoLoaded then return true end
    local rm = Game.ResourceManager.Instance
    local asset = rm and rm:GetPreload("Persist/Proto/demo.pb")
    if not asset then return false, "协议描述缺失 (Persist/Proto/demo.pb)" end
    if not pb.load(asset.bytes) then return false, "协议描述无法读取" end
    protoLoaded = true
    return true
end

-- The game server from the configuration the boot fetched; the packaged constants otherwise.
function M.ServerAddress()
    local gm = Game.GameManager.Instance
    local cfg = gm and cjson.decode(gm.m_GameConfigStr or "") or nil
    local cfgPort = type(cfg) == "table" and tonumber(cfg.gameServerPort)
    if type(cfg) == "table" and cfg.gameServerHost and cfgPort then
        return cfg.gameServerHost, math.floor(cfgPort)
    end
    local host, port = Game.GameConst.SocketAddress, Game.GameConst.SocketPort
    if host and host ~= "" and port and port > 0 then return host, port end
    return nil, nil
end

local function send(id, message, fields)
    local ok, payload = pcall(pb.encode, message, fields)
    if not ok then
        log("net: cannot encode " .. message .. ": " .. tostring(payload))
        return false
    end
    Game.NetworkManager.Instance:Send(id, payload)
    return true
end

-- A decoded message is a plain table of the message's fields (nil when the payload is not one).
---@return any
local function decode(message, payload)
    local ok, msg = pcall(pb.decode, message, payload or "")
    if ok and type(msg) == "table" then return msg end
    log("net: bad " .. message .. " payload")
    return nil
end

-- The socket's failure text is a whole exception report: keep its first line, in plain words.
local KNOWN_FAILURES = {
    { "refused", "demo.net.refused" },
    { "timed out", "demo.net.timed_out" },
    { "reset", "demo.net.reset" },
    { "closed", "demo.net.closed" },
    { "No such host", "demo.net.no_host" },
    { "Name or service not known", "demo.net.no_host" },
}

local function describe(reason)
    local first = tostring(reason or ""):match("^[^\r\n]*") or ""
    first = first:gsub("^[%w%.]+Exception %(%d+%): ", ""):gsub("^[%w%.]+Exception: ", "")
    for _, known in ipairs(KNOWN_FAILURES) do
        if first:find(known[1], 1, true) then return T(known[2]), first end
    end
    return (first ~= "" and first or T("demo.net.error")), first
end

local function drop(reason, wasOnline)
    local text, detail = describe(reason)
    if detail ~= "" and detail ~= text then text = text .. "#r#S16" .. detail .. "#s" end
    reason = text
    local nm = Game.NetworkManager.Instance
    if nm then nm:Close() end
    M.state = "idle"
    M.players = {}
    M.people = {}
    if wasOnline then
        log("connection lost: " .. (detail ~= "" and detail or text))
        emit("onLost", reason)
    else
        log("connection failed: " .. (detail ~= "" and detail or text))
        emit("onFailed", reason)
    end
end

local handlers = {}

local function person(p)
    local pos = p.pos or {}
    return { id = p.id, name = p.name, x = pos.x or 0, z = pos.z or 0, dye = p.dye or 0 }
end

handlers[Msg.LOGIN_ACK] = function(payload)
    local ack = decode("demo.LoginAck", payload)
    if not ack then return end
    M.state = "online"
    local spawn = ack.spawn or {}
    M.me = { id = ack.player_id, name = pendingName, x = spawn.x or 0, z = spawn.z or 0, dye = pendingDye }
    M.players, M.people = {}, {}
    for _, p in ipairs(ack.players or {}) do
        M.players[p.id] = p.name
        M.people[p.id] = person(p)
    end
    lastAck = now()
    lastBeat = 0
    log(string.format("logged in as %s (id %d)", pendingName, ack.player_id))
    emit("onLogin", M.me)
end

handlers[Msg.HEARTBEAT_ACK] = function(payload)
    local ack = decode("demo.HeartbeatAck", payload)
    if not ack then return end
    lastAck = now()
    local sent = tonumber(ack.client_time_ms) or 0
    -- Both ends on the socket's clock: the ack's arrival, not the frame that got to it.
    M.rtt = math.max(0, math.floor(Game.NetworkManager.Instance.ReceivedAt * 1000) - sent)
    emit("onRtt", M.rtt)
end

handlers[Msg.CHAT_NTF] = function(payload)
    local ntf = decode("demo.ChatNtf", payload)
    if not ntf then return end
    log(string.format("chat %s: %s", ntf.sender_name or "?", ntf.text or ""))
    emit("onChat", ntf)
end

handlers[Msg.ENTER_NTF] = function(payload)
    local ntf = decode("demo.EnterNtf", payload)
    if not ntf or not ntf.player then return end
    M.players[ntf.player.id] = ntf.player.name
    M.people[ntf.player.id] = person(ntf.player)
    log("player entered: " .. tostring(ntf.player.name))
    emit("onEnter", M.people[ntf.player.id])
end

handlers[Msg.MOVE_NTF] = function(payload)
    local ntf = decode("demo.MoveNtf", payload)
    local who = ntf and M.people[ntf.player_id]
    if not who or not ntf.pos then return end
    who.x, who.z = ntf.pos.x or 0, ntf.pos.z or 0
    log(string.format("player %s walks to %.1f, %.1f", tostring(who.name), who.x, who.z))
    emit("onMove", who.id, who.x, who.z)
end

handlers[Msg.LEAVE_NTF] = function(payload)
    local ntf = decode("demo.LeaveNtf", payload)
    if not ntf then return end
    local name = M.players[ntf.player_id]
    M.players[ntf.player_id] = nil
    M.people[ntf.player_id] = nil
    log("player left: " .. tostring(name or ntf.player_id))
    emit("onLeave", ntf.player_id, name)
end

handlers[Msg.ERROR_NTF] = function(payload)
    local ntf = decode("demo.ErrorNtf", payload)
    if not ntf then return end
    local code = ERROR_NAMES[ntf.code] or ntf.code
    local text = ERROR_TEXT[code] and T(ERROR_TEXT[code]) or ntf.message or tostring(code)
    log("server error " .. tostring(code) .. ": " .. tostring(ntf.message))
    if M.state == "login" then
        -- A refused login leaves the connection useless for this name: start over from the login panel.
        drop(text, false)
    else
        emit("onError", text)
    end
end

local function onEvent(kind, id, payload)
    if kind == NET_CONNECT then
        M.state = "login"
        send(Msg.LOGIN_REQ, "demo.LoginReq", { name = pendingName, dye = pendingDye })
    elseif kind == NET_EXCEPTION then
        drop(payload or T("demo.net.error"), M.state == "online")
    elseif kind == NET_READ then
        local h = handlers[id]
        if h then h(payload) end
    end
end

-- Connects and logs in under name with a shirt hue (0..1); the listener hears onLogin or onFailed.
function M.Login(name, dye)
    local ok, err = loadProto()
    if not ok then return drop(err, false) end
    local host, port = M.ServerAddress()
    if not host or not port then return drop(T("demo.net.no_address"), false) end
    local nm = Game.NetworkManager.Instance
    if not nm then return drop(T("demo.net.no_manager"), false) end
    pendingName, pendingDye = name, dye or 0
    M.state = "connecting"
    connectStarted = now()
    nm:RegisterLuaFunction(onEvent)
    log(string.format("connecting to %s:%d as %s", host, port, name))
    nm:ConnectServer(host, port)
end

function M.Logout()
    local nm = Game.NetworkManager.Instance
    if nm then nm:Close() end
    M.state = "idle"
    M.players = {}
    M.people = {}
    M.me = nil
end

function M.Chat(text)
    if M.state ~= "online" then return false end
    return send(Msg.CHAT_REQ, "demo.ChatReq", { text = text })
end

-- A voice message or picture on the media endpoint: kind is M.MEDIA_VOICE or M.MEDIA_PICTURE.
function M.ChatMedia(kind, url, text)
    if M.state ~= "online" then return false end
    return send(Msg.CHAT_REQ, "demo.ChatReq", { text = text or "", media = kind, media_url = url })
end

-- Tells the others where the player is walking to.
function M.Move(x, z)
    if M.state ~= "online" then return false end
    M.me.x, M.me.z = x, z
    return send(Msg.MOVE_REQ, "demo.MoveReq", { pos = { x = x, z = z } })
end

function M.Tick()
    local t = now()
    if (M.state == "connecting" or M.state == "login") and t - connectStarted > CONNECT_TIMEOUT then
        return drop(T("demo.net.connect_timeout"), false)
    end
    if M.state ~= "online" then return end
    if t - lastAck > HEARTBEAT_TIMEOUT then
        return drop(T("demo.net.heartbeat"), true)
    end
    if t - lastBeat >= HEARTBEAT_EVERY then
        lastBeat = t
        send(Msg.HEARTBEAT_REQ, "demo.HeartbeatReq", { client_time_ms = math.floor(Game.NetworkManager.Clock() * 1000) })
    end
end

return M
