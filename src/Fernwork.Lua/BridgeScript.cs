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

function B.class(name)
  local cls = { name = name, methods = {}, getters = {}, setters = {}, sgetters = {}, ssetters = {}, static = {}, indexers = {} }
  local meta = { __eq = shared.__eq, __tostring = shared.__tostring, __gc = shared.__gc, __name = name }
  cls.meta = meta

  -- "item" (obj[i]) and "count" (#obj) of collection classes, inherited like members.
  local function indexer(which)
    local c = cls
    repeat
      local f = c.indexers[which]
      if f ~= nil then return f end
      c = c.base
    until c == nil
  end

  meta.__index = function(self, k)
    local c = cls
    repeat
      local m = c.methods[k]
      if m ~= nil then return m end
      local g = c.getters[k]
      if g ~= nil then
        local v, e = g(self)
        if v == MARK then error(e, 2) end
        return v
      end
      c = c.base
    until c == nil
    if type(k) == "number" then
      local item = indexer("item")
      if item ~= nil then
        local v, e = item(self, k)
        if v == MARK then error(e, 2) end
        return v
      end
    end
    return nil
  end

  meta.__len = function(self)
    local count = indexer("count")
    if count == nil then error("attempt to get length of " .. cls.name .. " (not a collection)", 2) end
    local v, e = count(self)
    if v == MARK then error(e, 2) end
    return v
  end

  meta.__newindex = function(self, k, v)
    local c = cls
    repeat
      local s = c.setters[k]
      if s ~= nil then
        local r, e = s(self, v)
        if r == MARK then error(e, 2) end
        return
      end
      if c.getters[k] ~= nil then error("field or property " .. c.name .. "." .. tostring(k) .. " is read-only", 2) end
      c = c.base
    until c == nil
    error("field or property " .. tostring(k) .. " does not exist in " .. cls.name, 2)
  end

  setmetatable(cls.static, {
    __index = function(t, k)
      local c = cls
      repeat
        local g = c.sgetters[k]
        if g ~= nil then
          local v, e = g()
          if v == MARK then error(e, 2) end
          return v
        end
        c = c.base
        if c ~= nil then
          local m = rawget(c.static, k)
          if m ~= nil then return m end
        end
      until c == nil
      return nil
    end,
    __newindex = function(t, k, v)
      local c = cls
      repeat
        local s = c.ssetters[k]
        if s ~= nil then
          local r, e = s(v)
          if r == MARK then error(e, 2) end
          return
        end
        if c.sgetters[k] ~= nil then error("field or property " .. c.name .. "." .. tostring(k) .. " is read-only", 2) end
        c = c.base
      until c == nil
      rawset(t, k, v)
    end,
    __tostring = function() return name end,
  })
  return cls
end

return B
""";
}
