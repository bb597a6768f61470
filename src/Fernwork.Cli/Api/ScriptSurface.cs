using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Cli.Api;

/// <summary>One class as the reference shows it: registered members, plus what the scripts' own prelude defines in Lua.</summary>
internal sealed record SurfaceClass(string FullName, string? Base, IReadOnlyList<BoundMember> Members, IReadOnlyList<string> LuaFunctions, IReadOnlyList<(string Name, double Value)> Constants);

/// <summary>
/// The binding surface scripts see, read from a state that registered it: the catalog the bindings
/// filled in, then a walk over the module tables for what Lua itself adds (value types, constants).
/// </summary>
internal static class ScriptSurface
{
    public static readonly string[] Modules = ["Engine", "Game"];

    public static (BindingCatalog Catalog, List<SurfaceClass> Classes) Read()
    {
        var lua = new LuaState();
        Runtime.Lua.LuaManager.RegisterScriptSurface(lua);
        var catalog = lua.Catalog;
        var known = catalog.Classes.ToDictionary(c => c.FullName, StringComparer.Ordinal);
        var classes = new SortedDictionary<string, SurfaceClass>(StringComparer.Ordinal);
        foreach (var c in catalog.Classes)
        {
            if (!Modules.Any(m => c.FullName.StartsWith(m + ".", StringComparison.Ordinal))) continue;
            classes[c.FullName] = new SurfaceClass(c.FullName, c.Base, c.Members, [], []);
        }
        // What Lua defines beside the registered members: "kind name" lines, one per field.
        using var walk = lua.DoString<LuaTable>(WalkScript, "=fernwork.api");
        foreach (var module in Modules)
        {
            using var list = walk.Get<LuaTable>(module);
            var n = list?.Length ?? 0;
            for (var i = 1; i <= n; i++)
            {
                var line = list!.Get<string>(i) ?? string.Empty;
                var parts = line.Split(' ');
                if (parts.Length < 3) continue;
                var (cls, kind, name) = (module + "." + parts[0], parts[1], parts[2]);
                var registered = known.TryGetValue(cls, out var k) ? k : null;
                if (registered is not null && registered.Members.Any(m => m.Name == name)) continue;
                classes.TryGetValue(cls, out var entry);
                entry ??= new SurfaceClass(cls, registered?.Base, registered?.Members ?? [], [], []);
                if (kind == "function") entry = entry with { LuaFunctions = [.. entry.LuaFunctions, name] };
                else if (kind == "number" && double.TryParse(parts.Length > 3 ? parts[3] : "", System.Globalization.CultureInfo.InvariantCulture, out var v))
                    entry = entry with { Constants = [.. entry.Constants, (name, v)] };
                classes[cls] = entry;
            }
        }
        return (catalog, classes.Values.ToList());
    }

    /// <summary>
    /// Which of these Lua expressions (what the descriptions say the Lua side provides: a vector's fields, the
    /// coroutine helpers) are nil in a state that registered the surface.
    /// </summary>
    public static List<string> Missing(IEnumerable<string> expressions)
    {
        var lua = new LuaState();
        Runtime.Lua.LuaManager.RegisterScriptSurface(lua);
        var missing = new List<string>();
        foreach (var e in expressions)
        {
            var found = lua.DoString<bool>($"local ok, v = pcall(function() return {e} end) return ok and v ~= nil", "=fernwork.api");
            if (!found) missing.Add(e);
        }
        return missing;
    }

    // Lists every class table of a module (nested ones too) with its plain function and number fields.
    private const string WalkScript = """
        local result = {}
        for _, module in ipairs({ "Engine", "Game" }) do
          local lines, seen = {}, {}
          local function walk(tbl, path, depth)
            if seen[tbl] or depth > 3 then return end
            seen[tbl] = true
            local names = {}
            for k in pairs(tbl) do if type(k) == "string" then names[#names + 1] = k end end
            table.sort(names)
            for _, k in ipairs(names) do
              local ok, v = pcall(rawget, tbl, k)
              if ok and path ~= "" and k:sub(1, 2) ~= "__" then
                if type(v) == "function" then lines[#lines + 1] = path .. " function " .. k
                elseif type(v) == "number" then lines[#lines + 1] = path .. " number " .. k .. " " .. string.format("%.17g", v) end
              end
              if ok and type(v) == "table" and k:match("^[A-Z]") then walk(v, path == "" and k or (path .. "." .. k), depth + 1) end
            end
          end
          local m = rawget(_G, module)
          if type(m) == "table" then walk(m, "", 0) end
          result[module] = lines
        end
        return result
        """;
}
