-- A bot script with a fault that only bot002 reaches: its login answer handler indexes nil.
-- The swarm must fail that bot with this traceback and keep the others running.
local NET_CONNECT, NET_READ = 0, 2
local pb = require("pb")
assert(pb.load(Bot.ReadFile("../../content/demo/assets/Persist/Proto/demo.pb")))

local function onLogin()
    Bot.LoggedIn()
    Bot.Count("logins")
    if Bot.id == 2 then
        local missing = nil
        return missing.field
    end
end

local nm = Game.NetworkManager.Instance
nm:RegisterLuaFunction(function(kind, id, payload)
    if kind == NET_CONNECT then
        nm:Send(1, pb.encode("demo.LoginReq", { name = Bot.name }))
    elseif kind == NET_READ and id == 2 then
        onLogin()
    end
end)
nm:ConnectServer(Game.GameConst.SocketAddress, Game.GameConst.SocketPort)

-- Timers run, and one that quits ends its bot without failing it.
if Bot.id == 3 then Bot.After(0.2, function() Bot.Quit() end) end
