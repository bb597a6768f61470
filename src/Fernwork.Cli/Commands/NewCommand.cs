using System.CommandLine;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Content;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork new DIR: writes a small game that runs as it is: the build settings and records, an entry
/// script with Init/Main/Update and a game module, a map with one building and its mask area, a UI
/// panel, a click sound, editor settings (.luarc.json, .luacheckrc) and a README. Never writes into a
/// folder that already holds anything.
/// </summary>
internal static class NewCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "the folder to create (its name is the game's name)" };
        var command = new Command("new", "Write a small runnable game to start from") { dir };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(dir)!)));
        return command;
    }

    private static int Run(DirectoryInfo dir)
    {
        if (File.Exists(dir.FullName)) throw new CliException($"{dir.FullName} is a file");
        if (dir.Exists && dir.EnumerateFileSystemInfos().Any())
            throw new CliException($"{dir.FullName} is not empty: fernwork new writes only into a new or empty folder");
        var name = dir.Name;
        foreach (var (path, bytes) in Files(name, dir.FullName))
        {
            var full = Path.Combine(dir.FullName, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // The game must build as written: a template that stopped building is caught here, not by the user.
        var missing = ContentRequirements.Missing(dir.FullName);
        if (missing.Count > 0) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", missing), CliErrors.Failure);
        var shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), dir.FullName);
        if (shown.StartsWith("..", StringComparison.Ordinal)) shown = dir.FullName;
        Console.Out.WriteLine($"made {dir.FullName}");
        Console.Out.WriteLine($"  fernwork dev {shown}               develop it: online, scripts and assets reload as you save");
        Console.Out.WriteLine($"  fernwork play --content {shown}    play it as a player would");
        return 0;
    }

    /// <summary>Every file of a new game, by path below its folder.</summary>
    internal static IEnumerable<(string Path, byte[] Bytes)> Files(string name, string folder)
    {
        string T(string file) => Template(file).Replace("{{NAME}}", name, StringComparison.Ordinal).Replace("{{DIR}}", Path.GetFileName(folder), StringComparison.Ordinal);
        byte[] U(string text) => new UTF8Encoding(false).GetBytes(text);
        yield return ("content.json", U(T("content.json")));
        yield return ("version.json", U("""{"limitver":1,"enginever":1,"resver":1,"updatever":0,"cheatrate":100,"filesName":"files","http_list":[],"update_list":[]}""" + "\n"));
        yield return ("config.json", U(new JsonObject { ["appName"] = name, ["channel"] = "desktop", ["language"] = "zh-CN" }.ToJsonString() + "\n"));
        yield return ("lua/main.lua", U(T("main.lua")));
        yield return ("lua/game/app.lua", U(T("app.lua")));
        yield return ("maps/Map1/map.json", U(T("map.json")));
        yield return ("maps/Map1/map1.lua", U(T("map1.lua")));
        yield return ("maps/Map1/ground.png", NewGameArt.Ground());
        yield return ("maps/Map1/house.png", NewGameArt.House());
        yield return ("assets/World/hero.png", NewGameArt.Hero());
        yield return ("assets/World/hero.sprite", U("""{ "texture": "World/hero.png", "pivot": [0.5, 0.1], "pixelsPerUnit": 16 }""" + "\n"));
        yield return ("assets/UI/Panel.tpl", U(T("Panel.tpl")));
        yield return ("assets/UI/panel.png", NewGameArt.Panel());
        yield return ("assets/UI/panel.sprite", U("""{ "texture": "UI/panel.png", "border": [12, 12, 12, 12] }""" + "\n"));
        yield return ("sounds/click.wav", NewGameArt.Click());
        yield return (".luacheckrc", U(T("luacheckrc")));
        yield return (".luarc.json", U(LuaRc()));
        yield return ("README.md", U(T("README.md")));
    }

    /// <summary>Points the Lua language server at this checkout's API stubs, wherever the game lives.</summary>
    private static string LuaRc() => new JsonObject
    {
        ["$schema"] = "https://raw.githubusercontent.com/LuaLS/vscode-lua/master/setting/schema.json",
        ["runtime.version"] = "LuaJIT",
        ["workspace.library"] = new JsonArray(Path.Combine(Workspace.Root, "docs", "api")),
        ["workspace.checkThirdParty"] = false,
        ["diagnostics.globals"] = new JsonArray("Init", "Main", "Update", "OnApplicationQuit", "Reimport", "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat"),
    }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";

    private static string Template(string file)
    {
        using var stream = typeof(NewCommand).Assembly.GetManifestResourceStream("NewGame/" + file)
            ?? throw new InvalidOperationException($"the new-game template {file} is not in this build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
