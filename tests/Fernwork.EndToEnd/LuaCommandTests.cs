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
    // os.exit ends the process where it is called, as Lua's own does: pcall, coroutines and Update do not catch it.
    [InlineData("pcall(os.exit, 5) print('after')", 5, "")]
    [InlineData("print(pcall(function() os.exit(4) end)) print('after')", 4, "")]
    [InlineData("coroutine.wrap(function() pcall(os.exit, 6) end)() print('after')", 6, "")]
    [InlineData("function Update() pcall(os.exit, 2) print('after') end", 2, "")]
    [InlineData("xpcall(function() os.exit(true) end, print) print('after')", 0, "")]
    // What was written before it still comes out.
    [InlineData("io.write('kept') print(' too') os.exit(9)", 9, "kept too")]
    public void Os_exit_ends_the_run_even_inside_pcall(string code, int exit, string stdout)
    {
        var r = FernworkCli.Run(Timeout, "lua", Script(code));
        Assert.Equal(exit, r.ExitCode);
        Assert.Equal(stdout, r.StdOut.Trim());
    }

    [Fact]
    public void Print_writes_the_bytes_given_in_order_with_io_write()
    {
        var dir = Directory.CreateTempSubdirectory("fernwork-lua-bytes-").FullName;
        File.WriteAllText(Path.Combine(dir, "bytes.lua"), """
            io.write('a') print('b', 1, nil) io.write('c\n') print('\255\0z\192') io.stdout:write('d') print()
            os.exit(0)
            """);
        var r = FernworkCli.RunBytes(dir, Timeout, "lua", "bytes.lua");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("ab\t1\tnil\nc\n\u00ff\u0000z\u00c0\nd\n", r.StdOut);
    }

    [Fact]
    public void Print_and_os_exit_are_standard_functions()
    {
        // C functions (as Lua's own are), and print converts through the global tostring as the standard one does.
        var r = FernworkCli.Run(Timeout, "lua", Script("""
            print(debug.getinfo(print).what, debug.getinfo(os.exit).what, rawequal(print, _G.print))
            local real = tostring
            tostring = function(v) return '<' .. real(v) .. '>' end
            print(1, 'x')
            tostring = real
            os.exit(0)
            """));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("C\tC\ttrue\n<1>\t<x>", r.StdOut.Trim().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_main_chunk_gets_its_arguments_and_its_path_as_given()
    {
        var dir = Directory.CreateTempSubdirectory("fernwork-lua-args-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", "args.lua"), """
            local a, b, c = ...
            print(a, b, c, select('#', ...), arg[0], arg[1], arg[3], type(arg[-1]) == 'string' and arg[-1]:find('lua', 1, true) ~= nil)
            print(debug.getinfo(1, 'S').source)
            local ok, err = pcall(error, 'boom', 1)
            print((select(2, pcall(function() error('here') end))))
            os.exit(0)
            """);
        // Options after the script's name are the script's, even ones fernwork lua has itself.
        var r = FernworkCli.RunIn(dir, Timeout, new Dictionary<string, string?>(), "lua", "--frames", "50", "sub/args.lua", "--help", "-x", "--frames");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("--help\t-x\t--frames\t3\tsub/args.lua\t--help\t--frames\ttrue\n@sub/args.lua\nsub/args.lua:5: here", r.StdOut.Trim().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("samples/protobuf.lua", "protobuf ok")]
    [InlineData("samples/data_roundtrip.lua", "data round trips ok")]
    public void Native_module_samples_run(string sample, string says)
    {
        var r = FernworkCli.Run(Timeout, "lua", sample);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains(says, r.StdOut);
    }

    [Theory]
    [InlineData("samples/tweens.lua", "tweens ok")]
    [InlineData("samples/buttons.lua", "buttons ok")]
    [InlineData("samples/network_clock.lua", "network clock ok")]
    [InlineData("samples/masks.lua", "masks ok")]
    [InlineData("samples/gamepad.lua", "gamepad ok")]
    [InlineData("samples/locale.lua", "locale ok")]
    public void Script_samples_run(string sample, string says)
    {
        var r = FernworkCli.Run(Timeout, "lua", sample);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains(says, r.StdOut);
    }

    [Fact]
    public void Native_modules_in_the_forms_scripts_use()
    {
        // struct as a global and through require, c0 consuming its length; pb.io writing bytes to standard
        // output in order with print; protobuf.c's entry points over a schema pb itself encoded.
        var dir = Directory.CreateTempSubdirectory("fernwork-lua-modules-").FullName;
        File.WriteAllText(Path.Combine(dir, "modules.lua"), """
            local s = require 'struct'
            assert(rawequal(s, struct))
            local v, pos = struct.unpack('<Hc0', struct.pack('<H', 3) .. 'abcZ')
            print(v, pos)
            require('pb.io').write('\0\1x')
            print('')
            local pb = require 'pb'
            local buffer = require 'pb.buffer'
            local function sd(tag, text) return buffer.new():pack('vs', tag, text):result() end
            local field = sd(18, sd(10, 'n') .. buffer.new():pack('vvvvvv', 24, 1, 32, 1, 40, 5):result())
            local set = sd(10, sd(10, 'm.proto') .. sd(18, 'm') .. sd(34, sd(10, 'M') .. field))
            local c = require 'protobuf.c'
            local env = c._env_new()
            assert(c._env_register(env, set))
            local w = c._wmessage_new(env, 'm.M')
            c._wmessage_integer(w, 'n', 42)
            local r = c._rmessage_new(env, 'm.M', c._wmessage_buffer_string(w))
            print(c._rmessage_integer(r, 'n', 0), select(2, pcall(c._rmessage_integer, r, 'none', 0)):match('has no field') ~= nil)
            os.exit(0)
            """);
        var r = FernworkCli.RunBytes(dir, Timeout, "lua", "modules.lua");
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("abc\t6\n\u0000\u0001x\n42\ttrue\n", r.StdOut);
    }

    [Fact]
    public void An_error_without_a_value_exits_1_and_prints_nothing()
    {
        // As luajit: busted and other runners end a failed run with error() on Lua 5.1.
        var r = FernworkCli.Run(Timeout, "lua", Script("io.write('out') error()"));
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("out", r.StdOut);
        Assert.Equal("", r.StdErr.Trim());
    }

    [Fact]
    public void Runner_options_before_the_script_still_apply()
    {
        var r = FernworkCli.Run(Timeout, "lua", "--frames", "2", Script("function Update() end"), "--frames", "900");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("within 2 frames", r.StdErr);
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
