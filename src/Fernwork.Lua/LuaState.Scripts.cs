using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

// Script loading: `require` and DoFile read through one reader, given module names with '.'
// replaced by '/' and no extension ("ui.login" -> "ui/login").
public sealed partial class LuaState
{
    private readonly List<string> _searchPaths = [];

    /// <summary>
    /// The host's script reader (bundle mode, for example). Returns the chunk bytes, or null when there is no
    /// such script. When unset, scripts are read as "{folder}/{name}.lua" from <see cref="AddSearchPath"/> folders.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>Adds a folder to the file-mode search.</summary>
    public void AddSearchPath(string folder)
    {
        Enter();
        var full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    /// <summary>Reads a script by module path through the reader; null when none has it.</summary>
    public byte[]? ReadScript(string name)
    {
        Enter();
        if (ScriptReader is { } reader) return reader(name);
        if (!IsSafeModulePath(name)) return null;
        foreach (var folder in _searchPaths)
        {
            var file = Path.Combine(folder, name + ".lua");
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }

    // Module names come from scripts: keep them inside the search folders.
    private static bool IsSafeModulePath(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains('\0') &&
        name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    /// <summary>Runs the script <paramref name="name"/> ("main", "ui/login") read through the reader.</summary>
    public void DoFile(string name)
    {
        var bytes = ReadScript(name) ?? throw new LuaException($"cannot open script {name}");
        DoBytes(bytes, name);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with no arguments; a missing one is logged
    /// ("Lua function {name} not exists") and no call is made. Returns whether a call was made.
    /// </summary>
    public bool CallGlobal(string name)
    {
        using var f = GetFunction(name);
        if (f is null)
        {
            Log?.Invoke($"Lua function {name} not exists");
            return false;
        }
        f.Call();
        return true;
    }

    /// <summary>Puts the reader's searcher into package.loaders, right after the preload searcher.</summary>
    private void InstallSearcher(IntPtr L)
    {
        var top = lua_gettop(L);
        LuaMarshal.PushString(L, "package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, "loaders");
        lua_rawget(L, -2);
        var loaders = lua_gettop(L);
        var n = (int)lua_objlen(L, loaders);
        for (var i = n; i >= 2; i--)
        {
            lua_rawgeti(L, loaders, i);
            lua_rawseti(L, loaders, i + 1);
        }
        PushBound(L, "searcher", new Binding.CallbackOverload(Search));
        lua_rawseti(L, loaders, 2);
        lua_settop(L, top);
    }

    private int Search(LuaArgs a)
    {
        var module = a.String(1) ?? "";
        var path = module.Replace('.', '/');
        var bytes = ReadScript(path);
        if (bytes is null)
        {
            a.Push($"\n\tno script '{path}' in the script reader");
            return 1;
        }
        // A syntax error surfaces through require as a script error.
        LoadChunk(a.L, bytes, path);
        return 1;
    }
}
