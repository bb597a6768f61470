namespace Fernwork.Runtime.Debugging;

/// <summary>
/// The Lua half of the debugger: line hook, breakpoints, stepping, stack, variables and evaluation.
/// It only exists in a state a client debugs; without breakpoints, stepping or a pause asked for it
/// sets no hook at all, so attached-but-idle costs nothing. Everything that reads frames runs on the
/// stopped coroutine's own stack (the host's wait returns the client's requests into the loop in
/// <c>stop</c>), so levels stay valid and no call crosses into another Lua thread.
/// </summary>
internal static class DebugAgentScript
{
    public const string ChunkName = "=fernwork.debugger";

    public const string Source = """
local host = ...
local getinfo, getlocal, setlocal, getupvalue, setupvalue, sethook = debug.getinfo, debug.getlocal, debug.setlocal, debug.getupvalue, debug.setupvalue, debug.sethook
local pcall, xpcall, type, tostring, tonumber, pairs, next, rawget, rawset, setmetatable, loadstring, setfenv, getfenv, select =
      pcall, xpcall, type, tostring, tonumber, pairs, next, rawget, rawset, setmetatable, loadstring, setfenv, getfenv, select
local running, costatus = coroutine.running, coroutine.status
local emit, wait, hostPath, members, output, hostBreakpoint = host.emit, host.wait, host.path, host.members, host.output, host.breakpoint
local exitSentinel = host.exitSentinel
local sort, concat = table.sort, table.concat
local PAGE = 100

-- print, whichever the host installed, also becomes the client's output.
local rawPrint, hostPrinted = print, host.printed
function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  hostPrinted(concat(parts, "\t"))
  return rawPrint(...)
end

local D = {}
local bps = {}            -- path -> line -> breakpoint
local lineCount = {}      -- line -> breakpoints on that line in any file (the hook's quick no)
local pathOf = {}         -- chunk source -> file path, or false for chunks nobody can open
local stepMode, stepCo, stepDepth, pauseNow
local breakUncaught, breakRaised = false, false
local frames, stoppedCo, refs, nextRef = nil, nil, {}, 1
local hook

local function pathFor(source)
  local p = pathOf[source]
  if p == nil then
    p = false
    if source:sub(1, 1) ~= "=" then p = hostPath(source) or false end
    pathOf[source] = p
  end
  return p
end

-- Compiled traces never call a hook: while the hook is needed the JIT is off and its traces flushed,
-- and it is back on (when it was on before) as soon as nothing needs the hook.
local jit = package.loaded.jit
local jitOffByUs = false
local function updateHook()
  if stepMode or pauseNow or next(bps) then
    if jit and not jitOffByUs and jit.status() then
      jit.off()
      jit.flush()
      jitOffByUs = true
    end
    sethook(hook, "l")
  else
    sethook()
    if jitOffByUs then
      jit.on()
      jitOffByUs = false
    end
  end
end

-- Levels above the caller of depth() on this coroutine's stack.
local function depth(from)
  local d = from
  while getinfo(d, "l") do d = d + 1 end
  return d - from
end

local function describe(v)
  local t = type(v)
  if t == "string" then return string.format("%q", v), t end
  local ok, s = pcall(tostring, v)
  if not ok then s = t end
  if t == "table" then
    local n = 0
    for _ in pairs(v) do n = n + 1 end
    if s:sub(1, 6) == "table:" then s = "table (" .. n .. ")" end
  end
  return s, t
end

local function newRef(r)
  if nextRef > 100000 then refs, nextRef = {}, 1 end
  local id = nextRef
  nextRef = nextRef + 1
  refs[id] = r
  return id
end

-- One variable row: name, shown value, type, and a reference when it expands.
local function row(name, v)
  local s, t = describe(v)
  local ref, count = 0, 0
  if t == "table" and next(v) ~= nil then
    ref = newRef({ kind = "table", value = v })
    for _ in pairs(v) do count = count + 1 end
  elseif t == "userdata" and members(v) then ref = newRef({ kind = "object", value = v }) end
  emit(tostring(name), s, t, ref, count)
end

-- Locals and upvalues of a frame are read once per request into a list of {name, value, index}.
local function readLocals(level)
  local list, i = {}, 1
  while true do
    local name, value = getlocal(level + 1, i)
    if name == nil then break end
    if name:sub(1, 1) ~= "(" then list[#list + 1] = { name, value, i } end
    i = i + 1
  end
  return list
end

local function readUpvalues(func)
  local list, i = {}, 1
  while func do
    local name, value = getupvalue(func, i)
    if name == nil then break end
    list[#list + 1] = { name, value, i }
    i = i + 1
  end
  return list
end

local function keysOf(t)
  local keys, n = {}, #t
  for i = 1, n do keys[i] = i end
  local rest = {}
  for k in pairs(t) do
    if not (type(k) == "number" and k >= 1 and k <= n and k % 1 == 0) then rest[#rest + 1] = k end
  end
  sort(rest, function(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return ta < tb end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
  end)
  for i = 1, #rest do keys[n + i] = rest[i] end
  return keys
end

local function keyName(k)
  if type(k) == "string" then return k end
  return "[" .. tostring(k) .. "]"
end

-- Shows the page [start, start + count) of a table; count 0 means the first PAGE rows.
local function tableRows(t, start, count)
  local keys = keysOf(t)
  if count <= 0 then count = PAGE end
  local last = start + count
  if last > #keys then last = #keys end
  for i = start + 1, last do
    local k = keys[i]
    row(keyName(k), rawget(t, k))
  end
  local mt = getmetatable(t)
  if start == 0 and mt ~= nil then row("(metatable)", mt) end
  return #keys
end

-- Builds an environment for code run in a frame: its locals, then its upvalues, then its globals.
-- Assignments to locals and upvalues are written back into the frame by the caller.
local function frameEnv(locals, upvalues, func)
  local byName, writes = {}, {}
  for i = 1, #upvalues do byName[upvalues[i][1]] = { "up", upvalues[i] } end
  for i = 1, #locals do byName[locals[i][1]] = { "local", locals[i] } end
  local globals = (func and getfenv(func)) or _G
  local env = setmetatable({}, {
    __index = function(_, k)
      local b = byName[k]
      if b then return b[2][2] end
      return globals[k]
    end,
    __newindex = function(_, k, v)
      local b = byName[k]
      if b then b[2][2] = v; writes[#writes + 1] = b else globals[k] = v end
    end,
  })
  return env, writes
end

local function compile(code)
  local f = loadstring("return " .. code, "=(eval)")
  if not f then
    local err
    f, err = loadstring(code, "=(eval)")
    if not f then return nil, err end
  end
  return f
end

local function pack(...) return { n = select("#", ...), ... } end

-- Runs code in the frame at level (relative to the caller) or globally; returns ok, results.
local function run(code, level, func)
  local f, err = compile(code)
  if not f then return false, { n = 1, err } end
  if level == nil then
    local r = pack(pcall(f))
    local ok = table.remove(r, 1)
    r.n = r.n - 1
    return ok, r
  end
  local locals = readLocals(level + 1)
  local upvalues = readUpvalues(func)
  local env, writes = frameEnv(locals, upvalues, func)
  setfenv(f, env)
  local r = pack(pcall(f))
  local ok = table.remove(r, 1)
  r.n = r.n - 1
  for i = 1, #writes do
    local kind, entry = writes[i][1], writes[i][2]
    if kind == "local" then setlocal(level + 1, entry[3], entry[2]) else setupvalue(func, entry[3], entry[2]) end
  end
  return ok, r
end

local function interpolate(message, level, func)
  return (message:gsub("{(.-)}", function(expr)
    -- Above this function: gsub, interpolate, then the caller's frames.
    local ok, r = run(expr, level + 3, func)
    if not ok then return "{" .. tostring(r[1]) .. "}" end
    return tostring(r[1])
  end))
end

local function hitMatches(cond, hits)
  local op, n = cond:match("^%s*([<>=%%]*)%s*(%d+)%s*$")
  n = tonumber(n)
  if not n then return true end
  if op == "" or op == ">=" then return hits >= n end
  if op == ">" then return hits > n end
  if op == "==" or op == "=" then return hits == n end
  if op == "<" then return hits < n end
  if op == "<=" then return hits <= n end
  if op == "%" then return n > 0 and hits % n == 0 end
  return true
end

-- A function the host called has no name in its caller; a global holding it (Update) names it.
local function globalName(func)
  local env = getfenv(func) or _G
  for k, v in pairs(env) do
    if v == func and type(k) == "string" then return k end
  end
  return nil
end

-- Stops: snapshots the visible frames and serves the client's requests until it resumes.
-- base is the level of the first frame to show, relative to stop's caller.
local handle
local function stop(reason, text, base)
  if frames then return end
  local co = running()
  frames = {}
  local level = base + 1
  while true do
    local info = getinfo(level, "nSlf")
    if not info then break end
    if info.what ~= "C" then
      local path = pathFor(info.source)
      if path then frames[#frames + 1] = { level = level, info = info, path = path } end
    end
    level = level + 1
  end
  stoppedCo = co
  refs, nextRef = {}, 1
  sethook()
  stepMode, pauseNow = nil, nil
  local threadId = co and 2 or 1
  local cmd, a1, a2, a3, a4, a5 = wait(reason, text, threadId)
  while cmd ~= "run" do
    local ok, err = pcall(handle, cmd, a1, a2, a3, a4, a5)
    if not ok then emit("error", tostring(err)) end
    cmd, a1, a2, a3, a4, a5 = wait(nil, nil, threadId)
  end
  if a1 == "next" or a1 == "stepIn" or a1 == "stepOut" then
    stepMode, stepCo = a1, co
    -- The depth of the frame stepped from: levels above stop's caller's user frame.
    local top = frames[1]
    stepDepth = top and depth(top.level) or 0
  elseif a1 == "detach" then
    D.detach()
  end
  frames, stoppedCo = nil, nil
  refs, nextRef = {}, 1
  updateHook()
end

-- The line hook: cheap for lines without a breakpoint when not stepping.
hook = function(_, line)
  if not stepMode and not pauseNow and not lineCount[line] then return end
  local info = getinfo(2, "Sf")
  local path = pathFor(info.source)
  if not path then return end
  if pauseNow then stop("pause", nil, 2); return end
  if stepMode then
    local co = running()
    local done
    if stepMode == "stepIn" then done = true
    elseif stepCo ~= co and not (stepCo and costatus(stepCo) == "dead") then done = false
    elseif stepCo and costatus(stepCo) == "dead" then done = true
    else
      local d = depth(2)
      if stepMode == "next" then done = d <= stepDepth else done = d < stepDepth end
    end
    if done then stop("step", nil, 2); return end
  end
  local byLine = bps[path]
  local bp = byLine and byLine[line]
  if not bp then return end
  if bp.condition then
    local ok, r = run(bp.condition, 2, info.func)
    if not ok or not r[1] then return end
  end
  bp.hits = bp.hits + 1
  if bp.hitCondition and not hitMatches(bp.hitCondition, bp.hits) then return end
  if bp.logMessage then output(interpolate(bp.logMessage, 2, info.func) .. "\n"); return end
  stop("breakpoint", nil, 2)
end

-- Frames between here and the raising function (handlers, pcall) are hidden or C, so they drop out.
local function onError(e)
  if e == exitSentinel or frames then return end
  stop("exception", tostring(e), 2)
end

-- Uncaught errors: the bridge's message handler calls this at the point the error was raised.
function D.uncaught(e)
  if breakUncaught then onError(e) end
end

-- Every error raised: protected calls get a message handler that stops first.
local rawPcall, rawXpcall = pcall, xpcall
local function raisedHandler(e)
  onError(e)
  return e
end
local function pcallStopping(f, ...) return rawXpcall(f, raisedHandler, ...) end
local function xpcallStopping(f, h, ...)
  return rawXpcall(f, function(e) onError(e); return h(e) end, ...)
end

function handle(cmd, a1, a2, a3, a4, a5)
  if cmd == "setBreakpoints" then
    -- a1: the file; a2: how many; the host hands each over as line, condition, hit condition, log message.
    local old = bps[a1]
    if old then
      for line in pairs(old) do
        lineCount[line] = lineCount[line] - 1
        if lineCount[line] == 0 then lineCount[line] = nil end
      end
    end
    bps[a1] = nil
    if a2 > 0 then
      local byLine = {}
      for i = 1, a2 do
        local line, c, hit, log = hostBreakpoint(i)
        if c and c ~= "" then
          local f, err = compile(c)
          if not f then emit(i, "invalid condition: " .. tostring(err)); c = nil end
        else c = nil end
        if not byLine[line] then lineCount[line] = (lineCount[line] or 0) + 1 end
        byLine[line] = { condition = c, hitCondition = (hit ~= "" and hit) or nil, logMessage = (log ~= "" and log) or nil, hits = 0 }
      end
      bps[a1] = byLine
    end
  elseif cmd == "exceptions" then
    breakUncaught, breakRaised = a1, a2
    if breakRaised then _G.pcall, _G.xpcall = pcallStopping, xpcallStopping
    else _G.pcall, _G.xpcall = rawPcall, rawXpcall end
  elseif cmd == "pause" then
    pauseNow = true
  elseif cmd == "threads" then
    emit(1, "main")
    if stoppedCo then emit(2, "coroutine " .. tostring(stoppedCo):gsub("^thread: ", "")) end
  elseif cmd == "stack" then
    if not frames or (a1 == 2) ~= (stoppedCo ~= nil) then return end
    for i = 1, #frames do
      local info = frames[i].info
      local name = info.name or (info.what == "main" and "main chunk") or globalName(info.func)
        or ("function <" .. info.short_src .. ":" .. info.linedefined .. ">")
      emit(i, name, frames[i].path, info.currentline)
    end
  elseif cmd == "scopes" then
    local f = frames and frames[a1]
    if not f then return end
    emit("Locals", newRef({ kind = "locals", frame = a1 }))
    emit("Upvalues", newRef({ kind = "upvalues", frame = a1 }))
    emit("Globals", newRef({ kind = "table", value = getfenv(f.info.func) or _G }))
  elseif cmd == "variables" then
    local r = refs[a1]
    if not r then return end
    if r.kind == "locals" then
      local f = frames[r.frame]
      local list = readLocals(f.level + 2)
      for i = 1, #list do row(list[i][1], list[i][2]) end
    elseif r.kind == "upvalues" then
      local list = readUpvalues(frames[r.frame].info.func)
      for i = 1, #list do row(list[i][1], list[i][2]) end
    elseif r.kind == "table" then
      tableRows(r.value, a2 or 0, a3 or 0)
    elseif r.kind == "object" then
      local names = members(r.value)
      for i = 1, #names do
        local ok, v = pcall(function() return r.value[names[i]] end)
        if ok then row(names[i], v) else emit(names[i], tostring(v), "error", 0) end
      end
    end
  elseif cmd == "setVariable" then
    local r = refs[a1]
    if not r then emit(false, "no such variable scope"); return end
    local ok, value = run(a3, nil)
    if not ok then emit(false, tostring(value[1])); return end
    value = value[1]
    if r.kind == "locals" then
      local f = frames[r.frame]
      local list = readLocals(f.level + 2)
      local found
      for i = 1, #list do if list[i][1] == a2 then found = list[i] end end
      if not found then emit(false, "no local " .. a2); return end
      setlocal(f.level + 2, found[3], value)
    elseif r.kind == "upvalues" then
      local func = frames[r.frame].info.func
      local list = readUpvalues(func)
      local found
      for i = 1, #list do if list[i][1] == a2 then found = list[i] end end
      if not found then emit(false, "no upvalue " .. a2); return end
      setupvalue(func, found[3], value)
    elseif r.kind == "table" then
      local key = a2
      local n = a2:match("^%[(%-?[%d%.]+)%]$")
      if n then key = tonumber(n) end
      r.value[key] = value
    else
      local okSet, err = pcall(function() r.value[a2] = value end)
      if not okSet then emit(false, tostring(err)); return end
    end
    emit(true, describe(value))
  elseif cmd == "evaluate" then
    local f = frames and a1 and frames[a1]
    local ok, r
    if f then ok, r = run(a2, f.level + 2, f.info.func) else ok, r = run(a2, nil) end
    if not ok then emit(false, tostring(r[1]), "error", 0); return end
    if r.n == 0 then emit(true, "", "nil", 0); return end
    local parts = {}
    for i = 1, r.n do parts[i] = (describe(r[i])) end
    local v = r[1]
    local ref = 0
    if type(v) == "table" and next(v) ~= nil then ref = newRef({ kind = "table", value = v })
    elseif type(v) == "userdata" and members(v) then ref = newRef({ kind = "object", value = v }) end
    emit(true, concat(parts, ", "), type(v), ref)
  end
  if not frames then updateHook() end
end

-- Called by the host between frames (nothing stopped).
function D.dispatch(cmd, a1, a2, a3, a4, a5)
  local ok, err = pcall(handle, cmd, a1, a2, a3, a4, a5)
  if not ok then emit("error", tostring(err)) end
end

-- The client went away: forget everything, take the hook off, leave the game running.
function D.detach()
  bps, lineCount, stepMode, pauseNow = {}, {}, nil, nil
  breakUncaught = false
  if breakRaised then handle("exceptions", false, false) end
  updateHook()
end

return D
""";
}
