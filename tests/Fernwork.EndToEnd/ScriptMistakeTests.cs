namespace Fernwork.EndToEnd;

/// <summary>Mistakes a script makes are told, at the script's own line, instead of read as nil or 0 or done quietly.</summary>
public sealed class ScriptMistakeTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(2);

    private static FernworkCli.Result RunLua(string source)
    {
        var file = Path.Combine(Path.GetTempPath(), "fernwork-mistake-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, source);
        try
        {
            return FernworkCli.Run(s_Timeout, "lua", file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("Engine.Vector3.New(nil, 1, 2)", "Vector3.New: argument 1 is nil, a number expected")]
    [InlineData("Engine.Vector2.New(1, 'x')", "Vector2.New: argument 2 is string, a number expected")]
    [InlineData("Engine.Color.New(1, nil, 1, 1)", "Color.New: argument 2 is nil, a number expected")]
    [InlineData("Engine.Quaternion.New(0, 0, nil, 1)", "Quaternion.New: argument 3 is nil, a number expected")]
    [InlineData("Engine.Rect.New(0, 0, nil, 1)", "Rect.New: argument 3 is nil, a number expected")]
    [InlineData("Game.ResourceManager.Instance:SaveUserData('a.txt', nil)", "SaveUserData(\"a.txt\", nil): no bytes to save; the file is left as it was")]
    [InlineData("Engine.GameObject.New('w'):AddComponent(Game.MapWalker):Path2Pos(0/0, 1)", "MapWalker.Path2Pos: the target (NaN, 1) is not a finite point")]
    public void A_bad_argument_is_an_error_at_the_callers_line(string call, string expected)
    {
        var r = RunLua($"local ok, err = pcall(function()\n  {call}\nend)\nprint(err)\nos.exit(ok and 1 or 0)\n");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains(":2: ", r.StdOut);
        Assert.Contains(expected, r.StdOut);
    }

    [Fact]
    public void Saving_nil_leaves_the_file_as_it_was_and_constructors_left_short_still_default()
    {
        var r = RunLua("""
            local rm = Game.ResourceManager.Instance
            rm:SaveUserData("keep.txt", "precious")
            pcall(function() rm:SaveUserData("keep.txt", nil) end)
            print(rm:LoadUserData("keep.txt"))
            print(Engine.Vector3.New(), Engine.Vector3.New(1, 2), Engine.Color.New(1, 0, 0))
            os.exit(0)
            """);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("precious", r.StdOut);
        Assert.Contains("(0.00, 0.00, 0.00)\t(1.00, 2.00, 0.00)\tRGBA(1.000, 0.000, 0.000, 1.000)", r.StdOut);
    }

    [Fact]
    public void What_a_call_could_not_do_is_shown_as_a_warning_without_asking_for_the_log()
    {
        var r = RunLua("""
            local go = Engine.GameObject.New("walker")
            local w = go:AddComponent(Game.MapWalker)
            w.m_Pathing = true
            w:Path2Pos(5, 5)
            go:AddComponent(Engine.AudioSource)
            print(go:AddComponent(Game.SoundManager):LoadAudioClip("no-such-sound"))
            print(go:AddComponent(Engine.Animation):Play("no-such-clip"))
            os.exit(0)
            """);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("[Warning] MapWalker.m_Pathing = true: walker has no path to follow", r.StdErr);
        Assert.Contains("[Warning] MapWalker.Path2Pos: (5, 5) is not on the navigation mesh", r.StdErr);
        Assert.Contains("[Warning] SOUND: no packaged sound \"no-such-sound\"", r.StdErr);
        Assert.Contains("no-such-clip", r.StdErr);
        Assert.DoesNotContain("Update not exists", r.StdErr);
    }
}
