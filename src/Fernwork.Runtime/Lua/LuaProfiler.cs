namespace Fernwork.Runtime.Lua;

/// <summary>A small sampling profiler over LuaJIT's jit.profile: counts samples per function and line.</summary>
internal static class LuaProfiler
{
    public const string Source = """
local profile = require("jit.profile")
local M = { records = {} }
function M.start(self)
    self.records = {}
    profile.start("li1", function(thread, samples, vmstate)
        local where = profile.dumpstack(thread, "pl", 1)
        self.records[where] = (self.records[where] or 0) + samples
    end)
end
function M.stop(self)
    profile.stop()
    self.records = {}
end
return M
""";
}
