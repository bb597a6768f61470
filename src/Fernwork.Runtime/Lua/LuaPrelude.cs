namespace Fernwork.Runtime.Lua;

/// <summary>
/// Lua-side support the host installs before any script runs: per-frame events scripts subscribe
/// to (UpdateBeat, LateUpdateBeat, FixedUpdateBeat), script routines that wait on frames or time
/// (coroutine.start / wait / step / stop), print and os.exit.
/// </summary>
internal static class LuaPrelude
{
    public const string Source = """
local traceback = debug.traceback

-- print goes to the host (the engine log); where the host leaves it out, print is Lua's own, writing to
-- standard output through the same stream as io.write.
local host_print = __fernwork_print
__fernwork_print = nil
if host_print then
    function print(...)
        local n = select("#", ...)
        local parts = {}
        for i = 1, n do parts[i] = tostring((select(i, ...))) end
        host_print(table.concat(parts, "\t"))
    end
end

-- Per-frame events: Beat:Add(fn, self) / Beat:Remove(fn, self).
local function newBeat(name)
    local beat = { name = name, list = {} }
    function beat:Add(fn, obj) self.list[#self.list + 1] = { fn = fn, obj = obj } end
    function beat:Remove(fn, obj)
        for i = #self.list, 1, -1 do
            local e = self.list[i]
            if e.fn == fn and e.obj == obj then table.remove(self.list, i) end
        end
    end
    return beat
end
UpdateBeat = newBeat("UpdateBeat")
LateUpdateBeat = newBeat("LateUpdateBeat")
FixedUpdateBeat = newBeat("FixedUpdateBeat")

-- Runs one beat; returns the errors raised by its listeners as one text, or nil.
function __fernwork_beat(beat)
    local errors
    local list = beat.list
    for i = 1, #list do
        local e = list[i]
        if e then
            local ok, err
            if e.obj ~= nil then ok, err = xpcall(function() e.fn(e.obj) end, traceback)
            else ok, err = xpcall(e.fn, traceback) end
            if not ok then errors = errors or {}; errors[#errors + 1] = tostring(err) end
        end
    end
    return errors and table.concat(errors, "\n\n") or nil
end

-- Script routines, resumed by the host once per frame with the game clock and the frame number.
local waiting = {}
local now, frame = 0, 0
local running = {}

function coroutine.start(f, ...)
    local co = coroutine.create(f)
    local ok, err = coroutine.resume(co, ...)
    if not ok then error(traceback(co, tostring(err)), 2) end
    return co
end

function coroutine.wait(seconds)
    local co = coroutine.running()
    waiting[co] = { time = now + (seconds or 0) }
    coroutine.yield()
end

function coroutine.step(frames)
    local co = coroutine.running()
    waiting[co] = { frame = frame + (frames or 1) }
    coroutine.yield()
end

function coroutine.stop(co) waiting[co] = nil end

function __fernwork_routines(t, f)
    now, frame = t, f
    local due
    for co, w in pairs(waiting) do
        if (w.time and now >= w.time) or (w.frame and frame >= w.frame) then
            due = due or {}
            due[#due + 1] = co
        end
    end
    if not due then return nil end
    local errors
    for i = 1, #due do
        local co = due[i]
        waiting[co] = nil
        local ok, err = coroutine.resume(co)
        if not ok then errors = errors or {}; errors[#errors + 1] = traceback(co, tostring(err)) end
    end
    return errors and table.concat(errors, "\n\n") or nil
end

-- os.exit is the host's C function: it ends the process where the host allows that (the script runner),
-- and otherwise stops the run through the host instead of killing the process mid-frame.
os.exit = __fernwork_exit or os.exit
__fernwork_exit, __fernwork_exit_sentinel = nil, nil
""";
}
