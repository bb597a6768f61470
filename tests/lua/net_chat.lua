-- Two players chat through the real game server: "alice" through the runtime's NetworkManager,
-- "bob" through a plain LuaSocket connection. Then a web request through WebManager.
-- arg: host, port, descriptor set file, a URL whose body is "pong"
local pb = require("pb")
local struct = require("struct")
local socket = require("socket.core")

local host, port, descriptor, pingUrl = arg[1], tonumber(arg[2]), arg[3], arg[4]
local f = assert(io.open(descriptor, "rb"))
assert(pb.load(f:read("*a")), "pb.load")
f:close()

local LOGIN_REQ, LOGIN_ACK, CHAT_REQ, CHAT_NTF = 1, 2, 5, 6
local done = { aliceChat = false, bobChat = false, web = false }
local text = "hello 你好 \0 zero"

local function finish()
    if done.aliceChat and done.bobChat and done.web then
        print("all done")
        os.exit(0)
    end
end

-- alice: the runtime's game connection
local nm = Game.NetworkManager.Instance
nm:RegisterLuaFunction(function(kind, id, payload)
    if kind == 0 then
        nm:Send(LOGIN_REQ, pb.encode("demo.LoginReq", { name = "alice" }))
    elseif kind == 2 and id == LOGIN_ACK then
        local ack = pb.decode("demo.LoginAck", payload)
        print("alice logged in as " .. ack.player_id)
        nm:Send(CHAT_REQ, pb.encode("demo.ChatReq", { text = text }))
    elseif kind == 2 and id == CHAT_NTF then
        local ntf = pb.decode("demo.ChatNtf", payload)
        assert(ntf.text == text, "alice got the text back unchanged")
        done.aliceChat = true
        finish()
    elseif kind == 1 then
        print("alice's connection failed: " .. tostring(id))
        os.exit(1)
    end
end)
nm:ConnectServer(host, port)

-- bob: a plain socket speaking the same frames
local bob = assert(socket.tcp())
assert(bob:connect(host, port))
bob:settimeout(0)
local login = pb.encode("demo.LoginReq", { name = "bob" })
assert(bob:send(struct.pack(">HH", #login + 2, LOGIN_REQ) .. login))
local inbox = ""

local function readBob()
    local data, err, partial = bob:receive(4096)
    inbox = inbox .. (data or partial or "")
    while #inbox >= 4 do
        local len, id = struct.unpack(">HH", inbox)
        if #inbox < len + 2 then break end
        local payload = inbox:sub(5, len + 2)
        inbox = inbox:sub(len + 3)
        if id == CHAT_NTF then
            local ntf = pb.decode("demo.ChatNtf", payload)
            assert(ntf.sender_name == "alice" and ntf.text == text, "bob hears alice")
            done.bobChat = true
            finish()
        end
    end
end

Game.WebManager.Instance:Get(pingUrl, 10, function(body, user)
    assert(body == "pong" and user == "ping", "web body and user value")
    done.web = true
    finish()
end, "ping")

function Update()
    readBob()
end
