namespace Fernwork.Inspector;

/// <summary>
/// The Lua half of the inspector: reads and writes an object's script-visible fields through the same
/// bindings scripts use (so what the page shows and edits is exactly what a script could), and runs
/// console lines in the game's state.
/// </summary>
internal static class InspectorAgentScript
{
    public const string ChunkName = "=fernwork.inspector";

    public const string Source = """
local emit = ...
local pcall, type, tostring, tonumber, select, loadstring, concat = pcall, type, tostring, tonumber, select, loadstring, table.concat
local M = {}
local function pack(...) return { n = select("#", ...), ... } end

local function classify(v)
  local t = type(v)
  if t == "number" or t == "string" or t == "boolean" then return t end
  if t == "table" then
    if type(v.r) == "number" and type(v.g) == "number" and type(v.b) == "number" then return "color" end
    if type(v.x) == "number" and type(v.y) == "number" then return "vector" end
  end
  return "other"
end

-- fields(obj, name...): one row per field: name, kind, and the value (parts for vectors and colours).
function M.fields(obj, ...)
  for i = 1, select("#", ...) do
    local name = select(i, ...)
    local ok, v = pcall(function() return obj[name] end)
    if not ok then emit(name, "error", tostring(v))
    else
      local kind = classify(v)
      if kind == "vector" then emit(name, kind, v.x, v.y, v.z, v.w)
      elseif kind == "color" then emit(name, kind, v.r, v.g, v.b, v.a)
      elseif kind == "other" then emit(name, kind, tostring(v))
      else emit(name, kind, v) end
    end
  end
end

-- set(obj, name, kind, a, b, c, d): assigns as a script would; returns nil or the error.
function M.set(obj, name, kind, a, b, c, d)
  local value
  if kind == "number" then value = tonumber(a); if value == nil then return "not a number: " .. tostring(a) end
  elseif kind == "boolean" then value = (a == "true")
  elseif kind == "string" then value = a
  elseif kind == "vector" then value = { x = tonumber(a) or 0, y = tonumber(b) or 0, z = tonumber(c) or 0, w = tonumber(d) }
  elseif kind == "color" then value = { r = tonumber(a) or 0, g = tonumber(b) or 0, b = tonumber(c) or 0, a = tonumber(d) or 1 }
  else return "this field cannot be edited here" end
  local ok, err = pcall(function() obj[name] = value end)
  if not ok then return tostring(err) end
  return nil
end

-- eval(code): an expression or a statement in the global state; returns ok, text.
function M.eval(code)
  local f = loadstring("return " .. code, "=(console)")
  if not f then
    local err
    f, err = loadstring(code, "=(console)")
    if not f then return false, err end
  end
  local r = pack(pcall(f))
  if not r[1] then return false, tostring(r[2]) end
  local parts = {}
  for i = 2, r.n do parts[#parts + 1] = tostring(r[i]) end
  return true, concat(parts, "\t")
end

return M
""";
}
