namespace Fernwork.EndToEnd;

public sealed class LuaCommandTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private static string Script(string code)
    {
        var path = Path.Combine(Path.GetTempPath(), "fernwork-lua-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(path, code);
        return path;
    }

    [Theory]
    [InlineData("print('a', arg[1], arg[2]) function Update() os.exit(0) end", 0, "a\tx\ty")]
    [InlineData("n = 0 function Update() n = n + 1 if n == 3 then os.exit(7) end end", 7, "")]
    [InlineData("os.exit(true)", 0, "")]
    [InlineData("os.exit(false)", 1, "")]
    public void Exit_code_and_arguments_are_the_scripts(string code, int exit, string stdout)
    {
        var r = FernworkCli.Run(Timeout, "lua", Script(code), "x", "y");
        Assert.Equal(exit, r.ExitCode);
        Assert.Equal(stdout, r.StdOut.Trim());
    }

    [Theory]
    [InlineData("error('boom')", "boom")]
    [InlineData("function Update() local t = nil; t.x = 1 end", "attempt to index")]
    [InlineData("coroutine.start(function() coroutine.wait(0.02) error('late') end)", "late")]
    public void A_script_error_prints_message_and_traceback_and_exits_1(string code, string message)
    {
        var r = FernworkCli.Run(Timeout, "lua", Script(code));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.Contains("stack traceback", r.StdErr);
    }

    [Fact]
    public void Log_option_shows_every_level_of_the_scripts_log()
    {
        var r = FernworkCli.Run(Timeout, "lua", "--log", Script("""
            Game.Util.Log('info line') Game.Util.LogWarning('warn line') Game.Util.LogError('error line') os.exit(0)
            """));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("[Info] info line", r.StdErr);
        Assert.Contains("[Warning] warn line", r.StdErr);
        Assert.Contains("[Error] error line", r.StdErr);
    }

    [Fact]
    public void Running_out_of_frames_exits_3()
    {
        var r = FernworkCli.Run(Timeout, "lua", "--frames", "5", Script("x = 1"));
        Assert.Equal(3, r.ExitCode);
    }

    [Fact]
    public void The_native_modules_round_trip_values()
    {
        var r = FernworkCli.Run(Timeout, "lua", Script("""
            local cjson, safe = require('cjson'), require('cjson.safe')
            local lpeg, socket, mime = require('lpeg'), require('socket.core'), require('mime.core')
            local struct, pb = require('struct'), require('pb')
            assert(cjson.decode(cjson.encode({a = {1, 2}})).a[2] == 2)
            assert(safe.decode('{') == nil)
            assert(lpeg.match(lpeg.C(lpeg.R('az')^1), 'abc1') == 'abc')
            assert(type(socket.gettime()) == 'number')
            assert(mime.unb64(mime.b64('hi')) == 'hi')
            assert(struct.unpack('>i4', struct.pack('>i4', -42)) == -42)
            assert(type(pb.load) == 'function')
            os.exit(0)
            """));
        Assert.True(r.ExitCode == 0, r.StdErr);
    }

    // The built command knows component types only from its lists: by class table, short and full
    // name, engine and runtime alike; anything else is an error that names it.
    [Fact]
    public void Components_are_added_by_class_table_and_by_name_and_other_types_are_refused()
    {
        var r = FernworkCli.Run(Timeout, "lua", Script("""
            local go = Engine.GameObject.New("x")
            assert(go:AddComponent(Engine.Image) == go:GetComponent(Engine.Image))
            assert(go:AddComponent("Button") ~= nil)
            assert(go:AddComponent("Fernwork.Runtime.UI.EmojitText") ~= nil)
            assert(go:AddComponent("EToggle") ~= nil)
            local ok, err = pcall(function() return go:AddComponent(Engine.Material) end)
            assert(not ok and err:find("Material is not a component type that can be added", 1, true), err)
            ok, err = pcall(function() return go:AddComponent("NoSuchThing") end)
            assert(not ok and err:find("no type named NoSuchThing", 1, true), err)
            ok, err = pcall(function() return go:AddComponent(Engine.Vector3) end)
            assert(not ok and err:find("AddComponent: the table given is not a class table", 1, true), err)
            os.exit(0)
            """));
        Assert.True(r.ExitCode == 0, r.StdErr);
    }
}
