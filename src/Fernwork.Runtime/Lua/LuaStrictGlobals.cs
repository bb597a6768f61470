namespace Fernwork.Runtime.Lua;

/// <summary>
/// For developer runs: reading a global that was never set logs one warning per place that reads
/// it, naming the file and line, so a mistyped class or function name is found where it is written
/// instead of failing far away as a nil. Reads still give nil: the game behaves as it would for a player.
/// </summary>
internal static class LuaStrictGlobals
{
    public const string Source = """
local warn = __fernwork_warn
__fernwork_warn = nil
local getinfo, rawget, format = debug.getinfo, rawget, string.format
local warned = {}
local count = 0
local mt = getmetatable(_G) or {}
local previous = mt.__index
mt.__index = function(t, name)
    if previous then
        local v
        if type(previous) == "function" then v = previous(t, name) else v = previous[name] end
        if v ~= nil then return v end
    end
    local info = getinfo(2, "Sl")
    -- Only script files are checked: the runtime's own chunks ask for optional globals on purpose.
    if info and info.what ~= "C" and info.source:sub(1, 1) == "@" then
        local where = info.short_src .. ":" .. (info.currentline or 0)
        local key = where .. " " .. tostring(name)
        if not warned[key] and count < 1000 then
            warned[key] = true
            count = count + 1
            warn(format("%s: reads the global '%s', which is not defined (a typo? it reads as nil)", where, tostring(name)))
        end
    end
    return nil
end
setmetatable(_G, mt)
""";
}
