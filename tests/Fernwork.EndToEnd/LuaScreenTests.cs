namespace Fernwork.EndToEnd;

/// <summary>The screen and life readings through `fernwork lua`, as a game's scripts use them.</summary>
public sealed class LuaScreenTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void Screen_readings_key_codes_touch_phases_and_the_background_state_are_bound()
    {
        var path = Path.Combine(Path.GetTempPath(), $"fernwork-screen-{Guid.NewGuid():N}.lua");
        File.WriteAllText(path, """
            local S, A = Engine.Screen, Engine.Application
            print(S.width, S.height, S.dpi, S.orientation == Engine.ScreenOrientation.LandscapeLeft)
            local safe = S.safeArea
            print(safe.x, safe.y, safe.width, safe.height)
            print(Engine.ScreenOrientation.Portrait, Engine.ScreenOrientation.LandscapeRight)
            print(Engine.TouchPhase.Began, Engine.TouchPhase.Moved, Engine.TouchPhase.Stationary, Engine.TouchPhase.Ended, Engine.TouchPhase.Canceled)
            print(Engine.KeyCode.Escape, Engine.Input.GetKeyDown(Engine.KeyCode.Escape), Engine.Input.touchCount)
            print(A.isPaused, A.isFocused)
            print(pcall(function() S.dpi = 1 end))
            os.exit(0)
            """);
        try
        {
            var r = FernworkCli.Run(Timeout, "lua", path);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var lines = r.StdOut.Replace("\r", "").Split('\n');
            Assert.Equal("1280\t720\t96\ttrue", lines[0]);
            Assert.Equal("0\t0\t1280\t720", lines[1]);
            Assert.Equal("1\t4", lines[2]);
            Assert.Equal("0\t1\t2\t3\t4", lines[3]);
            Assert.Equal("256\tfalse\t0", lines[4]);
            Assert.Equal("false\ttrue", lines[5]);
            // A reading is not a setting: writing it is an error that says so.
            Assert.StartsWith("false\t", lines[6]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
