namespace Fernwork.Lua;

/// <summary>The Lua half of the bridge, compiled once per state.</summary>
internal static class BridgeScript
{
    // Bound functions return (MARK, message) on failure; these wrappers raise it from Lua, where
    // unwinding is safe. Variables are raw closures checked inside __index/__newindex for speed.
    public const string Source = """
local MARK = {}
local error, rawget, rawset, setmetatable, tostring, traceback, pcall, type = error, rawget, rawset, setmetatable, tostring, debug.traceback, pcall, type
local B = { mark = MARK }

-- After a stack overflow the handler runs in the few slots LuaJIT leaves over the limit: all its
-- calls are protected, so a traceback that no longer fits is dropped, never the message.
local NO_TRACE = "stack traceback:\n\t(not available: the stack is exhausted)"

local function describe(e) return tostring(e), traceback("", 4) end

-- A debugger sees each error the host's calls did not catch here, while its stack is still there.
local observer
function B.observe(f) observer = f end

function B.handler(e)
  if observer then pcall(observer, e) end
  local ok, message, tb = pcall(describe, e)
  -- error() with no value: the standalone interpreter reports nothing for it, so the host can tell.
  if ok then return { message, tb, e == nil } end
  return { e, NO_TRACE }
end

local function check(a, ...)
  if a == MARK then error((...), 2) end
  return a, ...
end

function B.wrap(raw)
  return function(...) return check(raw(...)) end
end

function B.wrap1(raw)
  return function(...)
    local a, b = raw(...)
    if a == MARK then error(b, 2) end
    return a
  end
end

function B.wrap0(raw)
  return function(...)
    local a, b = raw(...)
    if a == MARK then error(b, 2) end
  end
end

local shared = {}
function B.shared(eq, tostr, gc)
  shared.__eq, shared.__tostring, shared.__gc = eq, tostr, gc
end

-- Members resolve through the base chain once per class and name; later lookups are one table read each.
-- No loop on that path: a loop inside a metamethod makes LuaJIT give up the trace of every script loop that
-- touches a member. The host bumps members[1] whenever it registers a member or a base, and every class's
-- caches start afresh then.
local members = { 0 }
B.members = members

local function refresh(cls)
  cls.gen = members[1]
  cls.mc, cls.gc, cls.sc, cls.none = {}, {}, {}, {}
  cls.sgc, cls.ssc, cls.sraw = {}, {}, {}
  cls.item, cls.count = false, false
end

-- "item" (obj[i]) and "count" (#obj) of collection classes, inherited like members.
local function indexer(cls, which)
  local c = cls
  repeat
    local f = c.indexers[which]
    if f ~= nil then return f end
    c = c.base
  until c == nil
  return nil
end

function B.class(name)
  local cls = { name = name, methods = {}, getters = {}, setters = {}, sgetters = {}, ssetters = {}, static = {}, indexers = {} }
  local meta = { __eq = shared.__eq, __tostring = shared.__tostring, __gc = shared.__gc, __name = name }
  cls.meta = meta
  refresh(cls)

  local function index_miss(self, k)
    local c = cls
    repeat
      local m = c.methods[k]
      if m ~= nil then cls.mc[k] = m return m end
      local g = c.getters[k]
      if g ~= nil then
        cls.gc[k] = g
        local v, e = g(self)
        if v == MARK then error(e, 3) end
        return v
      end
      c = c.base
    until c == nil
    if type(k) == "number" then
      local item = cls.item
      if item == false then item = indexer(cls, "item") cls.item = item end
      if item ~= nil then
        local v, e = item(self, k)
        if v == MARK then error(e, 3) end
        return v
      end
    elseif type(k) == "string" then
      cls.none[k] = true
    end
    return nil
  end

  meta.__index = function(self, k)
    if cls.gen ~= members[1] then refresh(cls) end
    local m = cls.mc[k]
    if m ~= nil then return m end
    local g = cls.gc[k]
    if g ~= nil then
      local v, e = g(self)
      if v == MARK then error(e, 2) end
      return v
    end
    if cls.none[k] then return nil end
    -- Not a tail call: the miss path raises at level 3, the script's line.
    local v = index_miss(self, k)
    return v
  end

  meta.__len = function(self)
    if cls.gen ~= members[1] then refresh(cls) end
    local count = cls.count
    if count == false then count = indexer(cls, "count") cls.count = count end
    if count == nil then error("attempt to get length of " .. cls.name .. " (not a collection)", 2) end
    local v, e = count(self)
    if v == MARK then error(e, 2) end
    return v
  end

  local function newindex_miss(self, k, v)
    local c = cls
    repeat
      local s = c.setters[k]
      if s ~= nil then
        cls.sc[k] = s
        local r, e = s(self, v)
        if r == MARK then error(e, 3) end
        return
      end
      if c.getters[k] ~= nil then error("field or property " .. c.name .. "." .. tostring(k) .. " is read-only", 3) end
      c = c.base
    until c == nil
    error("field or property " .. tostring(k) .. " does not exist in " .. cls.name, 3)
  end

  meta.__newindex = function(self, k, v)
    if cls.gen ~= members[1] then refresh(cls) end
    local s = cls.sc[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == MARK then error(e, 2) end
      return
    end
    newindex_miss(self, k, v)
  end

  -- Class tables: static getters are cached like members; a base's raw static field (a function, or a value a
  -- script stored there) is remembered by the table that holds it and read afresh each time.
  local function static_miss(t, k)
    local c = cls
    repeat
      local g = c.sgetters[k]
      if g ~= nil then
        cls.sgc[k] = g
        local v, e = g()
        if v == MARK then error(e, 3) end
        return v
      end
      c = c.base
      if c ~= nil then
        local m = rawget(c.static, k)
        if m ~= nil then cls.sraw[k] = c.static return m end
      end
    until c == nil
    return nil
  end

  local function static_newindex_miss(t, k, v)
    local c = cls
    repeat
      local s = c.ssetters[k]
      if s ~= nil then
        cls.ssc[k] = s
        local r, e = s(v)
        if r == MARK then error(e, 3) end
        return
      end
      if c.sgetters[k] ~= nil then error("field or property " .. c.name .. "." .. tostring(k) .. " is read-only", 3) end
      c = c.base
    until c == nil
    rawset(t, k, v)
  end

  setmetatable(cls.static, {
    __index = function(t, k)
      if cls.gen ~= members[1] then refresh(cls) end
      local g = cls.sgc[k]
      if g ~= nil then
        local v, e = g()
        if v == MARK then error(e, 2) end
        return v
      end
      local holder = cls.sraw[k]
      if holder ~= nil then
        local m = rawget(holder, k)
        if m ~= nil then return m end
      end
      local v = static_miss(t, k)
      return v
    end,
    __newindex = function(t, k, v)
      if cls.gen ~= members[1] then refresh(cls) end
      local s = cls.ssc[k]
      if s ~= nil then
        local r, e = s(v)
        if r == MARK then error(e, 2) end
        return
      end
      static_newindex_miss(t, k, v)
    end,
    __tostring = function() return name end,
  })
  return cls
end

return B
""";
}
