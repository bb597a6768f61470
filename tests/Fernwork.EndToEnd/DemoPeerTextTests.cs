namespace Fernwork.EndToEnd;

/// <summary>The demo's filter for what other players write, run through `fernwork lua` (tests/lua/demo_peertext.lua).</summary>
public sealed class DemoPeerTextTests
{
    [Fact]
    public void Peers_text_keeps_only_the_allowed_markup_within_bounds_and_cannot_fake_a_system_line()
    {
        var r = FernworkCli.Run(TimeSpan.FromMinutes(2), "lua", Path.Combine(FernworkCli.RepoRoot, "tests", "lua", "demo_peertext.lua"),
            Path.Combine(FernworkCli.RepoRoot, "content", "demo", "lua"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("peertext ok", r.StdOut);
    }
}
