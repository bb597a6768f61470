namespace Fernwork.Runtime.Lua;

/// <summary>
/// The runtime's own developer reload of one module, installed as the global "Reimport" unless the
/// scripts define their own. The edited file is compiled and run first, apart from the live game (its
/// global assignments are caught, not applied), so a reload that fails to compile or run changes nothing
/// and raises its error with file:line. Then the new code takes the old one's place in place:
/// <list type="bullet">
/// <item>the module keeps its table; each function in it (and in its sub-tables) is replaced by the new
/// one of the same name, and globals the file defines likewise;</item>
/// <item>a new function shares the old one's upvalues of the same name that hold data (counters,
/// tables, the module table), so state survives; upvalues holding functions take the new code;</item>
/// <item>every table, function upvalue and registry slot (handlers the runtime holds) that held an old
/// function now holds the new one, so callbacks, frame functions and copies of functions run new code;</item>
/// <item>data fields the module already had keep their values; new ones are added.</item>
/// </list>
/// </summary>
internal static class LuaHotSwap
{
    public const string Source = """
local type, pairs, next, rawget, rawset, setfenv, xpcall = type, pairs, next, rawget, rawset, setfenv, xpcall
local getupvalue, setupvalue, upvaluejoin, getmetatable = debug.getupvalue, debug.setupvalue, debug.upvaluejoin, debug.getmetatable
local traceback, registry = debug.traceback, debug.getregistry()

local function findChunk(name)
    local missing = {}
    for _, loader in ipairs(package.loaders) do
        local found = loader(name)
        if type(found) == "function" then return found end
        if type(found) == "string" then missing[#missing + 1] = found end
    end
    error("module '" .. name .. "' not found:" .. table.concat(missing), 0)
end

local function upvaluesOf(f)
    local byName, i = {}, 1
    while true do
        local n, v = getupvalue(f, i)
        if not n then return byName end
        byName[n] = { index = i, value = v }
        i = i + 1
    end
end

-- The new function takes over the old one's state, and so do the helper functions it calls.
local function isLua(f) return debug.getinfo(f, "S").what ~= "C" end

local function adopt(new, old, seen)
    if seen[new] or not isLua(new) or not isLua(old) then return end
    seen[new] = true
    local olds, i = upvaluesOf(old), 1
    while true do
        local n, v = getupvalue(new, i)
        if not n then return end
        local o = olds[n]
        if o then
            if type(o.value) ~= "function" then upvaluejoin(new, i, old, o.index)
            elseif type(v) == "function" and v ~= o.value then adopt(v, o.value, seen) end
        end
        i = i + 1
    end
end

-- Pairs up old and new functions under the same keys, then merges the new table into the old one;
-- into[new] = old for every table merged, fresh lists the new functions.
local function merge(old, new, map, seen, into, fresh)
    if seen[old] then return end
    seen[old] = true
    into[new] = old
    for k, nv in pairs(new) do
        local ov = rawget(old, k)
        if type(nv) == "function" then
            if type(ov) == "function" and ov ~= nv then map[ov] = nv end
            fresh[#fresh + 1] = nv
            rawset(old, k, nv)
        elseif type(nv) == "table" and type(ov) == "table" and ov ~= nv then
            merge(ov, nv, map, seen, into, fresh)
        elseif ov == nil then
            rawset(old, k, nv)
        end
    end
    if getmetatable(old) == nil and getmetatable(new) ~= nil then setmetatable(old, getmetatable(new)) end
end

-- New code that refers to a table the reload merged away (the new module table) gets the live one.
local function retarget(f, into, seen)
    if seen[f] or not isLua(f) then return end
    seen[f] = true
    local i = 1
    while true do
        local n, v = getupvalue(f, i)
        if not n then return end
        if into[v] then setupvalue(f, i, into[v])
        elseif type(v) == "function" then retarget(v, into, seen) end
        i = i + 1
    end
end

-- Every place reachable from the globals and the registry that holds an old function gets the new one.
local function replaceEverywhere(map)
    if next(map) == nil then return end
    -- What the new code holds it holds on purpose (a wrapper keeps the function it wraps).
    local seen, stack = { [map] = true }, { _G, registry }
    for _, n in pairs(map) do seen[n] = true end
    while #stack > 0 do
        local v = stack[#stack]
        stack[#stack] = nil
        if not seen[v] then
            seen[v] = true
            if type(v) == "table" then
                for k, x in next, v do
                    local nx = map[x]
                    if nx then rawset(v, k, nx)
                    elseif (type(x) == "table" or type(x) == "function") and not seen[x] then stack[#stack + 1] = x end
                    if type(k) == "table" and not seen[k] then stack[#stack + 1] = k end
                end
                local mt = getmetatable(v)
                if type(mt) == "table" and not seen[mt] then stack[#stack + 1] = mt end
            else
                local i = 1
                while true do
                    local n, x = getupvalue(v, i)
                    if not n then break end
                    local nx = map[x]
                    if nx then setupvalue(v, i, nx)
                    elseif (type(x) == "table" or type(x) == "function") and not seen[x] then stack[#stack + 1] = x end
                    i = i + 1
                end
            end
        end
    end
end

local function reload(name)
    local chunk = findChunk(name)
    -- Run the new file apart: its global assignments are caught until it ran to its end.
    local defined, order, capturing = {}, {}, true
    local env = setmetatable({}, {
        __index = _G,
        __newindex = function(_, k, v)
            if not capturing then _G[k] = v return end
            if defined[k] == nil then order[#order + 1] = k end
            defined[k] = v
        end,
    })
    setfenv(chunk, env)
    local ok, result = xpcall(function() return chunk(name) end, traceback)
    capturing = false
    if not ok then error(result, 0) end

    local map, seen, into, fresh = {}, {}, {}, {}
    for _, k in ipairs(order) do
        local nv, ov = defined[k], rawget(_G, k)
        if type(nv) == "function" then
            if type(ov) == "function" and ov ~= nv then map[ov] = nv end
            fresh[#fresh + 1] = nv
            setfenv(nv, _G)
            rawset(_G, k, nv)
        elseif type(nv) == "table" and type(ov) == "table" then
            merge(ov, nv, map, seen, into, fresh)
        elseif ov == nil then
            rawset(_G, k, nv)
        end
    end
    local old = package.loaded[name]
    if type(result) == "table" and type(old) == "table" and result ~= old then
        merge(old, result, map, seen, into, fresh)
    elseif result ~= nil then
        package.loaded[name] = result
    elseif old == nil then
        package.loaded[name] = true
    end
    local adopted, retargeted = {}, {}
    for o, n in pairs(map) do adopt(n, o, adopted) end
    for _, f in ipairs(fresh) do retarget(f, into, retargeted) end
    replaceEverywhere(map)
    local count = 0
    for _ in pairs(map) do count = count + 1 end
    return count
end

package.preload["fernwork.reload"] = function() return reload end
if Reimport == nil then
    function Reimport(name)
        local replaced = reload(name)
        print("reloaded " .. name .. " (" .. replaced .. " functions replaced in place)")
    end
end
""";
}
