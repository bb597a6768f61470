using System.Text.Json.Nodes;
using Fernwork.Runtime.Debugging;

namespace Fernwork.Content;

/// <summary>
/// Writes which source file each bundled script module was built from ("ui/login" → the content
/// folder's lua/ui/login.lua) beside the installed client's data, for the debugger: a breakpoint set
/// in the content folder then hits in the built game. It stays on the building machine: it is not
/// part of the packaged content or the update tree.
/// </summary>
internal static class LuaSourceMap
{
    public static void Write(string dataFolder, IEnumerable<ContentAsset> assets, string luaAssetFolder)
    {
        var modules = new JsonObject();
        foreach (var a in assets)
        {
            if (!a.AssetPath.StartsWith(luaAssetFolder, StringComparison.Ordinal) || !a.AssetPath.EndsWith(".bytes", StringComparison.Ordinal)) continue;
            var module = a.AssetPath[luaAssetFolder.Length..^".bytes".Length];
            modules[module] = Path.GetFullPath(a.SourceFile);
        }
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, SourcePaths.MapFileName), new JsonObject { ["modules"] = modules }.ToJsonString());
    }
}
