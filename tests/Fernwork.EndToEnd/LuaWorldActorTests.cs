namespace Fernwork.EndToEnd;

/// <summary>The map actors' script surface through `fernwork lua` (no navigation mesh: the queries say so).</summary>
public sealed class LuaWorldActorTests
{
    [Fact]
    public void Every_world_actor_member_is_callable_from_a_script()
    {
        var script = Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "world_actors.lua");
        var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("world actors: all checks passed", r.StdOut);
    }
}
