namespace Fernwork.Runtime.Bots;

/// <summary>
/// Lua support installed in every bot's state before its script: the <c>Bot</c> table (who this bot
/// is, timers, measurements, quitting), <c>Engine.Time</c>, <c>Game.GameConst</c>'s server address,
/// print with the bot's name, and the per-frame step that runs due timers and the script's Update.
/// </summary>
internal static class BotPrelude
{
    /// <summary>The error text Bot.Quit and os.exit raise to stop the script where it called them.</summary>
    public const string QuitSentinel = "<fernwork: bot quit>";

    public const string Source = """
local id, count, name, host, port, dir, args = ...
-- Hundreds of states each compiling traces crowd the machine-code area LuaJIT keeps near itself,
-- and it spends the frame mapping and unmapping memory in search of room: bots run interpreted.
if jit then jit.off() end
local host_print, host_rtt, host_count, host_quit, host_read, host_clock, host_login = __bot_print, __bot_rtt, __bot_count, __bot_quit, __bot_read, __bot_clock, __bot_login
__bot_print, __bot_rtt, __bot_count, __bot_quit, __bot_read, __bot_clock, __bot_login = nil, nil, nil, nil, nil, nil, nil
local QUIT = "<fernwork: bot quit>"
local tostring, select, concat, type, error = tostring, select, table.concat, type, error

function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    host_print(concat(parts, "\t"))
end

-- time, deltaTime and frameCount are the frame's; realtimeSinceStartup is the clock at the moment it is read.
local Time = setmetatable({ time = 0, unscaledTime = 0, deltaTime = 0, frameCount = 0 }, {
    __index = function(_, key) if key == "realtimeSinceStartup" then return host_clock() end end,
})
Engine = Engine or {}
Engine.Time = Time
Game = Game or {}
Game.GameConst = { SocketAddress = host, SocketPort = port }

Bot = { id = id, count = count, name = name, host = host, port = port, dir = dir, args = args }

local timers = {}

local function add(seconds, fn, every)
    if type(seconds) ~= "number" or seconds ~= seconds or seconds < 0 then error("Bot timer: seconds must be a number of at least 0", 3) end
    if type(fn) ~= "function" then error("Bot timer: a function expected, got " .. type(fn), 3) end
    local t = { at = Time.time + seconds, every = every and seconds or nil, fn = fn, alive = true }
    timers[#timers + 1] = t
    return t
end

-- Calls fn once, seconds from now.
function Bot.After(seconds, fn) return add(seconds, fn, false) end
-- Calls fn every seconds, the first time seconds from now.
function Bot.Every(seconds, fn) return add(seconds, fn, true) end
function Bot.Cancel(timer) if type(timer) == "table" then timer.alive = false end end

-- One measured round trip in milliseconds: it goes into the swarm's percentiles.
function Bot.Rtt(ms) host_rtt(ms) end
-- Adds n (default 1) to the swarm-wide counter name, printed in the summary. Counted here and
-- handed to the host once a second, so counting every message stays cheap.
local counts, counted = {}, false
function Bot.Count(counter, n)
    counts[counter] = (counts[counter] or 0) + (n or 1)
    counted = true
end
local function flush()
    if not counted then return end
    for k, v in pairs(counts) do
        host_count(tostring(k), v)
        counts[k] = nil
    end
    counted = false
end
local nextFlush = 1
-- Tells the swarm this bot's connection is logged in (until it ends): only those count as logged in.
function Bot.LoggedIn() host_login() end
-- A file's bytes as a string, the path relative to the script's folder.
function Bot.ReadFile(path) return host_read(tostring(path)) end
-- Ends this bot where it is called; a code other than 0 counts as a failure.
function Bot.Quit(code)
    host_quit(code == nil and 0 or (code == true and 0) or (code == false and 1) or tonumber(code) or 1)
    error(QUIT, 0)
end
os.exit = Bot.Quit

local function frame(now, dt)
    Time.time, Time.unscaledTime, Time.deltaTime = now, now, dt
    Time.frameCount = Time.frameCount + 1
    local i, n = 1, #timers
    while i <= n do
        local t = timers[i]
        if not t.alive then
            table.remove(timers, i)
            n = n - 1
        else
            if t.at <= now then
                if t.every then
                    t.at = t.at + t.every
                    if t.at <= now then t.at = now + t.every end
                else
                    t.alive = false
                end
                t.fn()
            end
            i = i + 1
        end
    end
    local update = rawget(_G, "Update")
    if update then update() end
    if now >= nextFlush then
        nextFlush = now + 1
        flush()
    end
end

return frame, flush
""";
}
