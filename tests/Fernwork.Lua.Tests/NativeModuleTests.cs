using Fernwork.Lua.Modules;

namespace Fernwork.Lua.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly LuaState _lua;

    public NativeModuleTests()
    {
        _lua = new LuaState(_log.Add);
        _lua.OpenNativeModules();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AllModulesOpenWithoutComplaint()
    {
        Assert.Empty(_log);
        Assert.Equal("table table table table table table",
            _lua.DoString<string>("""
                local names = { 'protobuf.c', 'pb', 'struct', 'lpeg', 'cjson', 'cjson.safe' }
                local out = {}
                for i, n in ipairs(names) do out[i] = type(require(n)) end
                return table.concat(out, ' ')
                """));
        // LuaSocket waits in package.preload until required.
        Assert.Equal("function function", _lua.DoString<string>("return type(package.preload['socket.core']) .. ' ' .. type(package.preload['mime.core'])"));
        Assert.Equal("nil", _lua.DoString<string>("return type(package.loaded['socket.core'])"));
    }

    [Fact]
    public void CJsonRoundTripsAndSafeVariantReturnsErrors()
    {
        Assert.Equal("天 3 true", _lua.DoString<string>("""
            local cjson = require 'cjson'
            local t = cjson.decode(cjson.encode({ name = '天', n = 3, list = { true } }))
            return t.name .. ' ' .. t.n .. ' ' .. tostring(t.list[1])
            """));
        Assert.Equal("nil string", _lua.DoString<string>("""
            local v, err = require('cjson.safe').decode('{bad')
            return tostring(v) .. ' ' .. type(err)
            """));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("require('cjson').decode('{bad')"));
    }

    [Fact]
    public void LpegMatches()
    {
        Assert.Equal(12, _lua.DoString<int>("""
            local lpeg = require 'lpeg'
            local word = lpeg.R('az') ^ 1
            return lpeg.match(word * lpeg.P(' ') * word, 'hello world')
            """));
    }

    [Fact]
    public void SocketCoreAndMimeCore()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var t = _lua.DoString<double>("return require('socket.core').gettime()");
        Assert.InRange(t, now - 60, now + 60);
        Assert.Equal("aGVsbG8=", _lua.DoString<string>("return (require('mime.core').b64('hello'))"));
    }

    [Theory]
    [InlineData("<i4", "1", "01 00 00 00")]
    [InlineData(">i4", "1", "00 00 00 01")]
    [InlineData("<h", "-2", "FE FF")]
    [InlineData(">I2", "65535", "FF FF")]
    [InlineData("<bB", "-1, 200", "FF C8")]
    [InlineData("<d", "1.5", "00 00 00 00 00 00 F8 3F")]
    [InlineData(">f", "1", "3F 80 00 00")]
    [InlineData("s", "'ab'", "61 62 00")]
    [InlineData("c3", "'abcdef'", "61 62 63")]
    [InlineData("<bxh", "1, 2", "01 00 02 00")]
    [InlineData("!<bi4", "1, 2", "01 00 00 00 02 00 00 00")]
    [InlineData("<l", "-1", "FF FF FF FF FF FF FF FF")]
    public void StructPacksAndUnpacksBack(string format, string values, string hex)
    {
        var packed = _lua.DoString<byte[]>($"return require('struct').pack('{format}', {values})");
        Assert.Equal(hex, Convert.ToHexString(packed).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
        var again = _lua.DoString<string>($$"""
            local struct = require 'struct'
            local data = struct.pack('{{format}}', {{values}})
            local r = { struct.unpack('{{format}}', data) }
            assert(r[#r] == #data + 1, 'next position')
            r[#r] = nil
            for i = 1, #r do r[i] = tostring(r[i]) end
            return table.concat(r, ', ')
            """);
        var expected = values.Replace("'abcdef'", "'abc'").Replace("'", "").Replace("1.5", "1.5");
        Assert.Equal(expected, again);
    }

    [Fact]
    public void StructSizeAndBadInputs()
    {
        Assert.Equal(8, _lua.DoString<int>("return require('struct').size('!<bi4')"));
        Assert.Contains("invalid format option 'q'", Assert.Throws<LuaScriptException>(() => _lua.DoString("require('struct').pack('q', 1)")).LuaMessage);
        Assert.Contains("data string too short", Assert.Throws<LuaScriptException>(() => _lua.DoString("require('struct').unpack('<i4', 'ab')")).LuaMessage);
    }

    [Theory]
    // c0 consumes the length read just before it: the string takes its place, then the next position.
    [InlineData("local v, p = s.unpack('<Bc0', s.pack('<Bc0', 2, 'hi')) return v .. ',' .. p", "hi,4")]
    [InlineData("local v, p = s.unpack('<Hc0', '\\3\\0abcZ') return v .. ',' .. p", "abc,6")]
    [InlineData("local a, v, b, p = s.unpack('>BHc0B', '\\7\\0\\2xy\\9') return a .. v .. b .. ',' .. p", "7xy9,7")]
    [InlineData("local v, w, p = s.unpack('<Bc0Bc0', '\\1a\\2bc') return v .. w .. ',' .. p", "abc,6")]
    [InlineData("local v, p = s.unpack('<Hc0', '\\0\\0') return '[' .. v .. '],' .. p", "[],3")]
    public void StructC0ConsumesTheLength(string body, string expected) =>
        Assert.Equal(expected, _lua.DoString<string>("local s = require('struct') " + body));

    [Theory]
    [InlineData("require('struct').unpack('c0', 'ab')", "no previous length")]
    [InlineData("require('struct').unpack('sc0', 'a\\0b')", "no previous length")]
    [InlineData("require('struct').unpack('<Bc0', '\\5ab')", "data string too short")]
    public void StructC0WithoutAUsableLengthFails(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString(code)).LuaMessage);

    [Fact]
    public void StructIsAGlobalAsWellAsAModule() =>
        Assert.True(_lua.DoString<bool>("return rawequal(struct, require('struct')) and type(struct.pack) == 'function'"));

    [Fact]
    public void MissingLibraryIsReportedOnceAndTheRestStillOpens()
    {
        var log = new List<string>();
        using var lua = new LuaState(log.Add);
        var missing = new CModule("liblua5.1-nothing.so.9", "lua-nothing", "luaopen_nothing", "nothing", CModuleStore.Loaded);
        lua.OpenNativeModules(true, true, missing, [missing, missing], CModules.CJson);
        var line = Assert.Single(log);
        Assert.Contains("liblua5.1-nothing.so.9", line);
        Assert.Contains("lua-nothing", line);
        Assert.Equal("table", lua.DoString<string>("return type(require('cjson'))"));
        Assert.Equal("table", lua.DoString<string>("return type(require('pb'))"));
    }
}
