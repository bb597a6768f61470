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
            Assert.Contains("---@field Instance Game.WebManager read-only (on the class)", game);
            var engine = File.ReadAllText(Path.Combine(out_, "docs", "api", "engine.lua"));
            Assert.Contains("---@class Engine.GameObject", engine);
            Assert.Contains("# Scripting reference", File.ReadAllText(Path.Combine(out_, "docs", "scripting.md")));
        }
        finally
        {
            Directory.Delete(out_, true);
        }
    }
}
