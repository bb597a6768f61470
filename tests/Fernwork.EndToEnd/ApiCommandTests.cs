namespace Fernwork.EndToEnd;

/// <summary>The committed editor stubs and scripting reference are exactly what the bindings give.</summary>
public sealed class ApiCommandTests
{
    [Fact]
    public void The_committed_stubs_and_reference_match_the_bindings()
    {
        var r = FernworkCli.Run(TimeSpan.FromMinutes(3), "api", "--check");
        Assert.True(r.ExitCode == 0, r.StdErr);
    }

    [Fact]
    public void The_stubs_describe_classes_members_and_types()
    {
        var out_ = Directory.CreateTempSubdirectory("fernwork-api-").FullName;
        try
        {
            var r = FernworkCli.Run(TimeSpan.FromMinutes(3), "api", "--out", out_);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var game = File.ReadAllText(Path.Combine(out_, "docs", "api", "game.lua"));
            Assert.StartsWith("---@meta", game);
            Assert.Contains("---@class Game.WebManager : Engine.Behaviour", game);
            Assert.Contains("---@field Instance Game.WebManager The running web manager. (read-only, on the class)", game);
            var engine = File.ReadAllText(Path.Combine(out_, "docs", "api", "engine.lua"));
            Assert.Contains("---@class Engine.GameObject", engine);
            var reference = File.ReadAllText(Path.Combine(out_, "docs", "scripting.md"));
            Assert.Contains("# Scripting reference", reference);
            var globals = File.ReadAllText(Path.Combine(out_, "docs", "api", "globals.lua"));
            (string Text, string Where)[] expected =
            [
                // Named, typed parameters and a meaning for a method.
                ("---@param host string\n---@param port integer\nfunction Game_NetworkManager:ConnectServer(host, port) end", game),
                // Components come back as the class asked for.
                ("---@generic T : Engine.Component\n---@param type T|string\n---@return T\nfunction Engine_GameObject:AddComponent(type) end", engine),
                ("---@field x number", engine),
                ("---@operator add(Engine.Vector3): Engine.Vector3", engine),
                // The module tables are classes, so a mistyped class name is an undefined field.
                ("---@class Engine\nEngine = {}", engine),
                ("function coroutine.wait(seconds) end", globals),
                ("---@type Beat\nUpdateBeat = {}", globals),
                ("| `ConnectServer(host: string, port: integer)` | method | Drops the current socket", reference),
            ];
            foreach (var (text, where) in expected) Assert.Contains(text, where);
            Assert.DoesNotContain("| method |  |", reference);
        }
        finally
        {
            Directory.Delete(out_, true);
        }
    }

    [Fact]
    public void A_description_that_does_not_fit_its_binding_fails_the_check()
    {
        var folder = Directory.CreateTempSubdirectory("fernwork-api-docs-").FullName;
        try
        {
            var sources = Path.Combine(FernworkCli.RepoRoot, "src", "Fernwork.Runtime");
            foreach (var file in Directory.EnumerateFiles(sources, "*.api", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            (string File, string Line, string? Replacement, string Problem)[] cases =
            [
                ("GameBindings.Net.api", "ConnectServer(", null, "Game.NetworkManager.ConnectServer: no description"),
                ("GameBindings.Net.api", "Close()", "Close() -- Closes.\nReconnect() -- Not bound.", "Game.NetworkManager.Reconnect is described but not bound"),
                ("EngineBindings.api", "GetChild(", "GetChild(index: string) -> Engine.Transform -- Wrong type.", "Engine.Transform.GetChild(integer): no description has these parameter types"),
                ("EngineBindings.Statics.api", "field z: number", "field z: number -- z.\nfield q: number -- No such field.", "Engine.Vector3.q is described but scripts do not have it"),
                ("GameBindings.Util.api", "md5(", "md5(text: string) -> string --", "no meaning after"),
                ("GameBindings.Util.api", "Uid(", "Uid(end: string) -> string -- A keyword for a name.", "parameter \"end\" is a Lua keyword"),
            ];
            foreach (var (file, line, replacement, _) in cases)
            {
                var path = Path.Combine(folder, file);
                var lines = File.ReadAllLines(path).SelectMany(l => !l.StartsWith(line, StringComparison.Ordinal) ? new[] { l } : replacement?.Split('\n') ?? []);
                File.WriteAllLines(path, lines);
            }
            var r = FernworkCli.Run(TimeSpan.FromMinutes(3), "api", "--check", "--descriptions", folder);
            Assert.Equal(1, r.ExitCode);
            foreach (var (_, _, _, problem) in cases) Assert.Contains(problem, r.StdErr);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_stubs_and_the_luacheck_configuration_are_valid_lua()
    {
        var folder = Directory.CreateTempSubdirectory("fernwork-api-lua-").FullName;
        try
        {
            var api = Path.Combine(FernworkCli.RepoRoot, "docs", "api");
            var script = Path.Combine(folder, "load.lua");
            File.WriteAllText(script, $$"""
                local dir = [[{{api}}]]
                for _, name in ipairs({ "engine.lua", "game.lua", "globals.lua", "bot.lua" }) do
                  assert(loadfile(dir .. "/" .. name))
                end
                local config = assert(loadfile(dir .. "/luacheckrc.lua"))()
                assert(config.std == "luajit+fernwork" and config.stds.fernwork.read_globals.Game.fields.NetworkManager)
                print("stubs ok")
                os.exit(0)
                """);
            var r = FernworkCli.Run(TimeSpan.FromMinutes(3), "lua", script);
            Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
