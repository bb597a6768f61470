namespace Fernwork.Lua.Tests;

/// <summary>protobuf.c's C entry points, called as its Lua wrapper calls them, judged by Google's Python protobuf.</summary>
public sealed class PbcEntryPointTests : IClassFixture<PbReference>, IDisposable
{
    private readonly PbReference _ref;
    private readonly LuaState _lua = new();

    public PbcEntryPointTests(PbReference reference)
    {
        _ref = reference;
        _lua.OpenNativeModules(openLuaSocket: false, openLuaCJson: false);
        _lua.SetGlobal("set_bytes", File.ReadAllBytes(reference.DescriptorSet));
        _lua.DoString("""
            c = require 'protobuf.c'
            env = c._env_new()
            assert(c._env_register(env, set_bytes))
            function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            function hex(s) return (s:gsub('.', function(ch) return string.format('%02x', ch:byte()) end)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void WrittenMessagesAreTheOnesGoogleReads()
    {
        var hex = _lua.DoString<string>("""
            local m = c._wmessage_new(env, 'rt2.All')
            c._wmessage_integer(m, 'req', 3)
            c._wmessage_integer(m, 'i32', -1)
            c._wmessage_int64(m, 'u64', '#18446744073709551615')
            c._wmessage_integer(m, 'b', true)
            c._wmessage_real(m, 'db', 0.5)
            c._wmessage_string(m, 'str', '名字')
            c._wmessage_string(m, 'kind', 'KIND_NEG')
            c._wmessage_integer(m, 'ri', 1)
            c._wmessage_integer(m, 'ri', 2)
            c._wmessage_integer(m, 'rp', 7)
            c._wmessage_integer(m, 'rp', 8)
            local inner = c._wmessage_message(m, 'inner')
            c._wmessage_integer(inner, 'a', 5)
            c._wmessage_string(inner, 's', 'x')
            c._wmessage_message(m, 'rm')
            local second = c._wmessage_message(m, 'rm')
            c._wmessage_integer(second, 'a', 9)
            local s, n = c._wmessage_buffer(m)
            assert(#s == n and s == c._wmessage_buffer_string(m))
            return hex(s)
            """);
        var judged = _ref.Judge([("rt2.All", "req: 3 i32: -1 u64: 18446744073709551615 b: true db: 0.5 str: '名字' kind: KIND_NEG ri: [1, 2] rp: [7, 8] inner { a: 5 s: 'x' } rm { } rm { a: 9 }", hex)])[0];
        Assert.True(judged.Same, judged.LuaText);
        Assert.Equal(judged.Hex, hex);
    }

    [Fact]
    public void ReadMessagesGiveValuesAndDefaults()
    {
        // Two messages one after the other are one merged message: the second inner merges into the first.
        var google = _ref.Judge([
            ("rt2.All", "req: 4 i64: -9007199254740993 str: 'hi' kind: KIND_A fl: 1.5 ri: [3, 4] rm { a: 1 } rm { s: 'two' } inner { a: 1 }", null),
            ("rt2.All", "req: 4 inner { s: 'merged' }", null),
        ]);
        _lua.SetGlobal("data", google[0].Hex + google[1].Hex);
        Assert.Equal("4 #-9007199254740993 hi KIND_A 1 1.5 2 3 4 0 2 1 two 1 merged 777 foo KIND_B 2 true 0.125 0 0 nil", _lua.DoString<string>("""
            local m = assert(c._rmessage_new(env, 'rt2.All', unhex(data)))
            local out = {
              c._rmessage_integer(m, 'req', 0), c._rmessage_int64(m, 'i64', 0), c._rmessage_string(m, 'str', 0),
              c._rmessage_string(m, 'kind', 0), c._rmessage_integer(m, 'kind', 0), c._rmessage_real(m, 'fl', 0),
              c._rmessage_size(m, 'ri'), c._rmessage_integer(m, 'ri', 0), c._rmessage_integer(m, 'ri', 1),
              c._rmessage_integer(m, 'ri', 2),
              c._rmessage_size(m, 'rm'), c._rmessage_integer(c._rmessage_message(m, 'rm', 0), 'a', 0),
              c._rmessage_string(c._rmessage_message(m, 'rm', 1), 's', 0),
            }
            local inner = c._rmessage_message(m, 'inner', 0)
            out[#out + 1] = c._rmessage_integer(inner, 'a', 0)
            out[#out + 1] = c._rmessage_string(inner, 's', 0)
            -- Absent fields read as their [default = …] values, or zero.
            out[#out + 1] = c._rmessage_integer(m, 'd_int', 0)
            out[#out + 1] = c._rmessage_string(m, 'd_str', 0)
            out[#out + 1] = c._rmessage_string(m, 'd_kind', 0)
            out[#out + 1] = c._rmessage_integer(m, 'd_kind', 0)
            out[#out + 1] = tostring(c._rmessage_integer(m, 'd_bool', 0) == 1)
            out[#out + 1] = c._rmessage_real(m, 'd_db', 0)
            out[#out + 1] = c._rmessage_integer(m, 'i32', 0)
            out[#out + 1] = c._rmessage_size(m, 'rs')
            c._rmessage_delete(m)
            out[#out + 1] = tostring(c._env_enum_id(env, 'rt2.Kind', 'NOPE'))
            return table.concat(out, ' ')
            """));
    }

    [Fact]
    public void SchemaQueriesAndFailures()
    {
        Assert.Equal("true true false int32 true nil message rt2.Inner -3", _lua.DoString<string>("""
            local kind, rep, name = c._env_type(env, 'rt2.All', 'ri')
            local k2, r2, n2 = c._env_type(env, 'rt2.All', 'inner')
            return table.concat({ tostring(c._env_type(env, 'rt2.All')), tostring(c._env_type(env, 'rt2.Kind')),
              tostring(c._env_type(env, 'rt2.Nope')), kind, tostring(rep), tostring(name), k2, n2,
              c._env_enum_id(env, 'rt2.Kind', 'KIND_NEG') }, ' ')
            """));
        Assert.Equal("nil true true false true", _lua.DoString<string>("""
            local m, err = c._rmessage_new(env, 'rt2.All', '\8')
            local other = c._env_new()
            local ok, why = c._env_register(other, 'garbage')
            return table.concat({ tostring(m), tostring(err:find('invalid rt2.All data', 1, true) ~= nil),
              tostring(c._last_error(env) == err), tostring(ok), tostring(c._last_error(other) == why) }, ' ')
            """));
        foreach (var (code, message) in new[]
        {
            ("c._wmessage_integer(c._wmessage_new(env, 'rt2.All'), 'nope', 1)", "rt2.All has no field 'nope'"),
            ("c._wmessage_string(c._wmessage_new(env, 'rt2.All'), 'kind', 'NOPE')", "'NOPE' is not a value of enum rt2.Kind"),
            ("c._wmessage_integer(c._wmessage_new(env, 'rt2.All'), 'str', 1)", "is not an integer"),
            ("c._wmessage_new(env, 'rt2.Nope')", "unknown message type 'rt2.Nope'"),
            ("c._rmessage_integer({}, 'a', 0)", "protobuf.c.rmessage expected"),
        })
            Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString(code)).LuaMessage);
    }
}
