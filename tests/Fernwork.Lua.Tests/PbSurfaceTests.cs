namespace Fernwork.Lua.Tests;

/// <summary>The rest of pb's surface as scripts call it: options, defaults, hooks, merging, type information, states and the wire sub-modules.</summary>
public sealed class PbSurfaceTests : IClassFixture<PbReference>, IDisposable
{
    private readonly LuaState _lua = new();

    public PbSurfaceTests(PbReference reference)
    {
        _lua.OpenNativeModules(openLuaSocket: false, openLuaCJson: false);
        _lua.SetGlobal("set_path", reference.DescriptorSet);
        _lua.DoString("""
            pb = require 'pb'
            assert(pb.loadfile(set_path))
            function all(...)
              local t = {}
              for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
              return table.concat(t, ' ')
            end
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    private string Run(string body) => _lua.DoString<string>(body);

    [Theory]
    // A sub-message that arrives twice is merged; repeated fields in it are appended.
    [InlineData("""
        local a = pb.encode('rt2.All', { req = 1, inner = { a = 1, r = { 1 } } })
        local b = pb.encode('rt2.All', { req = 1, inner = { s = 'x', r = { 2 } } })
        local t = pb.decode('rt2.All', a .. b)
        return t.inner.a .. t.inner.s .. #t.inner.r
        """, "1x2")]
    // Of a oneof, the member that arrives last wins.
    [InlineData("""
        local a = pb.encode('rt3.Msg', { p_int = 5 })
        local b = pb.encode('rt3.Msg', { p_str = 'late' })
        local t = pb.decode('rt3.Msg', a .. b)
        local u = pb.decode('rt3.Msg', b .. a)
        return tostring(t.p_int) .. ' ' .. t.p_str .. ' ' .. u.p_int .. ' ' .. tostring(u.p_str)
        """, "nil late 5 nil")]
    // Decoding into a given table keeps its other keys and returns that table.
    [InlineData("""
        local target = { keep = 'me', i32 = 9 }
        local r = pb.decode('rt3.Msg', pb.encode('rt3.Msg', { str = 'x' }), target)
        return tostring(rawequal(r, target)) .. ' ' .. r.keep .. ' ' .. r.str .. ' ' .. r.i32
        """, "true me x 9")]
    // Enum values as numbers, and 64-bit values as exact strings.
    [InlineData("""
        local data = pb.encode('rt3.Msg', { color = 'BLUE', i64 = '#-9007199254740993', u64 = 5 })
        pb.option 'enum_as_value'
        pb.option 'int64_as_string'
        local t = pb.decode('rt3.Msg', data)
        pb.option 'int64_as_hexstring'
        local h = pb.decode('rt3.Msg', data)
        pb.option 'enum_as_name'
        pb.option 'int64_as_number'
        return t.color .. ' ' .. t.i64 .. ' ' .. t.u64 .. ' ' .. h.i64
        """, "2 #-9007199254740993 5 #-0x20000000000001")]
    // no_default_values leaves proto3 zero fields out; decode_default_array gives empty lists.
    [InlineData("""
        pb.option 'no_default_values'
        local t = pb.decode('rt3.Msg', '')
        pb.option 'decode_default_array'
        local u = pb.decode('rt3.Msg', '')
        pb.option 'no_decode_default_array'
        pb.option 'auto_default_values'
        return tostring(t.i32) .. ' ' .. tostring(t.ri) .. ' ' .. type(u.ri)
        """, "nil nil table")]
    // use_default_values copies proto2 [default = …] values; use_default_metatable serves them by __index.
    [InlineData("""
        pb.option 'use_default_values'
        local t = pb.decode('rt2.All', pb.encode('rt2.All', { req = 1 }))
        pb.option 'use_default_metatable'
        local m = pb.decode('rt2.All', pb.encode('rt2.All', { req = 1 }))
        pb.option 'auto_default_values'
        return t.d_int .. t.d_str .. t.d_kind .. tostring(t.d_bool) .. ' ' .. tostring(rawget(m, 'd_int')) .. ' ' .. m.d_int .. m.d_db
        """, "777fooKIND_Btrue nil 7770.125")]
    // decode_default_message gives absent sub-messages as (empty) tables.
    [InlineData("""
        pb.option 'decode_default_message'
        local t = pb.decode('rt3.Msg', '')
        pb.option 'no_decode_default_message'
        return type(t.pt) .. ' ' .. t.pt.x .. ' ' .. tostring(t.p_pt)
        """, "table 0 nil")]
    // encode_default_values writes zero values of implicit fields.
    [InlineData("""
        pb.option 'encode_default_values'
        local a = pb.encode('rt3.Msg', { i32 = 0 })
        pb.option 'no_encode_default_values'
        return hex(a) .. '|' .. hex(pb.encode('rt3.Msg', { i32 = 0 }))
        """, "0800|")]
    public void DecodingAndEncodingOptions(string body, string expected) => Assert.Equal(expected, Run(body));

    [Theory]
    [InlineData("""
        local d = pb.defaults 'rt2.All'
        return d.d_int .. d.d_str .. d.d_kind .. tostring(d.d_bool) .. d.d_db .. ' ' .. tostring(d.i32)
        """, "777fooKIND_Btrue0.125 nil")]
    [InlineData("""
        local d = pb.defaults 'rt3.Msg'
        return d.i32 .. '[' .. d.str .. ']' .. d.color .. tostring(d.b) .. ' ' .. tostring(d.o_i32) .. tostring(d.p_int)
        """, "0[]REDfalse nilnil")]
    // A script's own default table, and "*array" as the metatable of decoded lists.
    [InlineData("""
        local old = pb.defaults('rt3.Point', { x = 42 })
        local arr = {}
        pb.defaults('*array', arr)
        local t = pb.decode('rt3.Msg', pb.encode('rt3.Msg', { pt = { y = 1 }, ri = { 1 } }))
        pb.defaults('rt3.Point', nil)
        pb.defaults('*array', nil)
        local u = pb.decode('rt3.Msg', pb.encode('rt3.Msg', { pt = { y = 1 } }))
        return old.x .. ' ' .. t.pt.x .. ' ' .. tostring(getmetatable(t.ri) == arr) .. ' ' .. u.pt.x .. ' ' .. tostring(getmetatable(u.ri))
        """, "0 42 true 0 nil")]
    public void DefaultTables(string body, string expected) => Assert.Equal(expected, Run(body));

    [Theory]
    // Decode hooks run after a message is decoded, innermost first; their result replaces the table.
    [InlineData("""
        local seen = {}
        pb.hook('rt3.Point', function(t) seen[#seen + 1] = 'p' .. t.x; return { x = t.x * 10 } end)
        pb.hook('rt3.Msg', function(t) seen[#seen + 1] = 'm' end)
        local data = pb.encode('rt3.Msg', { pt = { x = 1 }, rp = { { x = 2 } } })
        local plain = pb.decode('rt3.Msg', data)
        pb.option 'enable_hooks'
        local t = pb.decode('rt3.Msg', data)
        pb.option 'disable_hooks'
        local old = pb.hook('rt3.Point', nil)
        return plain.pt.x .. ' ' .. t.pt.x .. ' ' .. t.rp[1].x .. ' ' .. table.concat(seen, ',') .. ' ' .. type(old) .. ' ' .. tostring(pb.hook('rt3.Point'))
        """, "1 10 20 p1,p2,m function nil")]
    // Encode hooks run before a message or enum value is encoded; returning nothing keeps the value.
    [InlineData("""
        pb.encode_hook('rt3.Point', function(t) return { x = t.x + 1, y = t.y } end)
        pb.encode_hook('rt3.Color', function(v) if v == 'sky' then return 'BLUE' end end)
        pb.option 'enable_enchooks'
        local t = pb.decode('rt3.Msg', pb.encode('rt3.Msg', { pt = { x = 1, y = 0 }, color = 'sky', rc = { 'RED' } }))
        pb.option 'disable_enchooks'
        return t.pt.x .. ' ' .. t.color .. ' ' .. t.rc[1]
        """, "2 BLUE RED")]
    // A failing hook is a script error that names the hook.
    [InlineData("""
        pb.hook('rt3.Point', function() error('boom') end)
        pb.option 'enable_hooks'
        local ok, err = pcall(pb.decode, 'rt3.Msg', pb.encode('rt3.Msg', { pt = { x = 1 } }))
        pb.option 'disable_hooks'
        return tostring(ok) .. ' ' .. tostring(err:find('pb hook failed', 1, true) ~= nil and err:find('boom', 1, true) ~= nil)
        """, "false true")]
    public void Hooks(string body, string expected) => Assert.Equal(expected, Run(body));

    [Theory]
    [InlineData("return table.concat({ pb.type 'rt3.Msg' }, ' ') .. ' ' .. table.concat({ pb.type '.rt3.Color' }, ' ')", ".rt3.Msg Msg message .rt3.Color Color enum")]
    [InlineData("local n = 0 for name, base, kind in pb.types() do if kind == 'map' then n = n + 1 end end return n", "3")]
    [InlineData("local t = {} for name in pb.types() do t[#t + 1] = name end return t[1] .. ' ' .. #t", ".rt2.Inner 10")]
    [InlineData("return all(pb.field('rt2.All', 'd_int'))", "d_int 30 int32 777 optional")]
    [InlineData("return all(pb.field('rt2.All', 'rp'))", "rp 19 int32 nil packed")]
    [InlineData("return all(pb.field('rt2.All', 'ri'))", "ri 18 int32 nil repeated")]
    [InlineData("return all(pb.field('rt2.All', 'nope'))", "nil")]
    [InlineData("return all(pb.field('rt3.Msg', 'ri'))", "ri 13 int32 nil packed")]
    [InlineData("local n, num, t, d, l, o, i = pb.field('rt3.Msg', 32) return n .. num .. t .. tostring(d) .. l .. o .. i", "p_pt32.rt3.Pointniloptionalpick0")]
    [InlineData("local t = {} for name, number in pb.fields 'rt3.Point' do t[#t + 1] = name .. number end return table.concat(t, ',')", "x1,y2")]
    [InlineData("return pb.enum('rt2.Kind', 'KIND_NEG') .. pb.enum('rt2.Kind', 2) .. tostring(pb.enum('rt2.Kind', 9))", "-3KIND_Bnil")]
    [InlineData("return pb.typefmt 'sint64' .. pb.typefmt 'double' .. pb.typefmt 'J' .. pb.typefmt 'rt3.Color'", "JFsint64v")]
    [InlineData("return pb.tohex '\\1\\255'", "01 FF")]
    // pack/unpack: the fields in number order as arguments and results.
    [InlineData("local d = pb.pack('rt3.Point', 3, 4) local x, y = pb.unpack(d, 'rt3.Point') local yy = pb.unpack(d, 'rt3.Point', 'y') return x .. y .. yy", "344")]
    public void TypeInformationAndFlatFields(string body, string expected) => Assert.Equal(expected, Run(body));

    [Theory]
    // clear(type) forgets one type; clear() all of them.
    [InlineData("""
        pb.clear 'rt3.Point'
        local ok = pcall(pb.encode, 'rt3.Point', {})
        local still = pb.type 'rt3.Msg'
        pb.clear()
        return tostring(ok) .. ' ' .. still .. ' ' .. tostring(pb.type 'rt3.Msg') .. ' ' .. tostring((pb.loadfile(set_path)))
        """, "false .rt3.Msg nil true")]
    // A fresh state knows no types; the old one comes back with its types and options.
    [InlineData("""
        pb.option 'enum_as_value'
        local old = pb.state(nil)
        local fresh = pb.type 'rt3.Msg'
        local color = nil
        pb.state(old)
        color = pb.decode('rt3.Msg', pb.encode('rt3.Msg', { color = 'GREEN' })).color
        pb.option 'enum_as_name'
        return tostring(fresh) .. ' ' .. color .. ' ' .. tostring(old):match('^pb.State') .. ' ' .. tostring(pcall(pb.state, {}))
        """, "nil 1 pb.State false")]
    public void ClearAndStates(string body, string expected) => Assert.Equal(expected, Run(body));

    [Theory]
    [InlineData("""
        local slice = require 'pb.slice'
        local s = slice.new(pb.encode('rt3.Msg', { i32 = 150, pt = { x = 1 }, str = 'hi' }))
        local tag, v = s:unpack 'vv'
        local out = { tag, v }
        while #s > 0 do
          local t = s:unpack 'v'
          if t % 8 == 2 then
            if t == 98 then s:enter(); out[#out + 1] = 'pt' .. s:unpack('v') .. s:unpack('v'); s:leave()
            else out[#out + 1] = s:unpack 's' end
          end
        end
        return table.concat(out, ',') .. ' ' .. tostring(s:unpack('v'))
        """, "8,150,hi,pt81 nil")]
    [InlineData("""
        local s = require('pb.slice').new('\1\2\3\4\5')
        local a, p, b = s:unpack('v@v')
        local c = s:unpack('*v', 1)
        local d = s:unpack('+v', 2)
        s:enter(2, 3)
        local lv = s:level()
        local inner = s:result()
        s:leave()
        return a .. p .. b .. c .. d .. ' ' .. lv .. ' ' .. #inner .. ' ' .. #s:result()
        """, "12214 2 2 1")]
    [InlineData("""
        local buffer = require 'pb.buffer'
        local b = buffer.new()
        b:pack('v(vs)', 8, 1, 'xy')
        b:pack('iIjJ', -1, '#-2', -3, 4)
        b:pack('fFbdq', 0.5, 0.25, true, 1, 2)
        local t = pb.decode('rt3.Msg', buffer.new():pack('vv', 8, 7):result())
        return b:tohex(1, 6) .. ' ' .. #b .. ' ' .. t.i32 .. ' ' .. pb.decode('rt3.Msg', buffer.new(pb.encode('rt3.Msg', { i32 = 3 }))).i32
        """, "08 04 01 02 78 79 53 7 3")]
    // pb.encode appends to a buffer; pb.decode and pb.load read slices and buffers too.
    [InlineData("""
        local b = require('pb.buffer').new()
        local r = pb.encode('rt3.Point', { x = 1 }, b)
        pb.encode('rt3.Point', { y = 2 }, b)
        local t = pb.decode('rt3.Point', b)
        local s = require('pb.slice').new(b:result())
        return tostring(rawequal(r, b)) .. ' ' .. t.x .. t.y .. ' ' .. pb.decode('rt3.Point', s).y .. ' ' .. tostring(b)
        """, "true 12 2 pb.Buffer: 4 bytes")]
    [InlineData("""
        local conv = require 'pb.conv'
        return table.concat({ conv.encode_sint32(-1), conv.decode_sint32(1), conv.encode_uint32(-1), conv.decode_int32(4294967295),
          conv.encode_sint64(-2), conv.decode_sint64(3), conv.decode_float(conv.encode_float(0.5)), conv.encode_int32(-1),
          conv.decode_double(conv.encode_double(-2.5)) }, ' ')
        """, "1 -1 4294967295 -1 3 -2 0.5 #18446744073709551615 -2.5")]
    public void WireModules(string body, string expected) => Assert.Equal(expected, Run(body));

    [Fact]
    public void PbIoWritesAndReadsWholeBinaryFiles()
    {
        var path = Path.Combine(Path.GetTempPath(), "fernwork-pbio-" + Guid.NewGuid().ToString("N"));
        try
        {
            _lua.SetGlobal("io_path", path);
            Assert.Equal("true 4 nil true", Run("""
                local pio = require 'pb.io'
                local ok = pio.dump(io_path, '\0\1', '\2\255')
                local data = pio.read(io_path)
                local missing, err = pio.read(io_path .. '.none')
                return tostring(ok) .. ' ' .. #data .. ' ' .. tostring(missing) .. ' ' .. tostring(type(err) == 'string')
                """));
            Assert.Equal([0, 1, 2, 255], File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("pb.encode('rt3.Msg', { i32 = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('rt3.Msg', { i64 = '#12x' })", "expects number, got string")]
    [InlineData("pb.encode('rt3.Msg', { u64 = 1e20 })", "out of the 64-bit range")]
    [InlineData("pb.encode('rt3.Msg', { pt = 5 })", "field 'rt3.Msg.pt' expects table, got number")]
    [InlineData("pb.encode('rt3.Msg', { i64 = require('ffi').new('int*') })", "cdata is not an int64_t")]
    [InlineData("pb.decode('rt3.Msg', '\\8')", "invalid rt3.Msg data")]
    [InlineData("pb.decode('rt3.Msg', '\\10\\1')", "type mismatch for field 'rt3.Msg.i32'")]
    [InlineData("pb.option 'no_such_option'", "unknown option 'no_such_option'")]
    [InlineData("pb.hook('rt3.Nope', print)", "unknown message type 'rt3.Nope'")]
    [InlineData("require('pb.slice').new('\\255\\255'):unpack('v')", "varint runs past the end")]
    [InlineData("require('pb.buffer').new():pack('(v', 1)", "unbalanced '('")]
    public void BadInputIsAClearError(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => _lua.DoString(code)).LuaMessage);

    [Fact]
    public void DamagedBytesAreErrorsOrTablesNeverACrash()
    {
        // Every byte of valid messages flipped, cut at every length, and random bytes: each decode either
        // gives a table or raises a clear error; the state stays usable.
        Assert.Equal("ok", Run("""
            local good = {
              pb.encode('rt3.Msg', { i32 = 1, str = 'abc', pt = { x = 1 }, rp = { { y = 2 } }, m_si = { k = 3 }, ri = { 1, 2, 300 }, p_str = 'x' }),
              pb.encode('rt2.All', { req = 1, inner = { a = 1, r = { 1, 2 } }, rs = { 'a' }, kind = 'KIND_B', d_str = 'q' }),
            }
            local seed = 12345
            local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            local tables, errors = 0, 0
            local function try(name, data)
              local ok, r = pcall(pb.decode, name, data)
              if ok then assert(type(r) == 'table') tables = tables + 1
              else assert(type(r) == 'string' and r:find('pb.decode', 1, true), tostring(r)) errors = errors + 1 end
              local ok2, r2 = pcall(function() local s = require('pb.slice').new(data) while #s > 0 do s:unpack('v') end end)
              assert(ok2 or type(r2) == 'string')
            end
            for _, name in ipairs({ 'rt3.Msg', 'rt2.All' }) do
              for _, g in ipairs(good) do
                for i = 1, #g do
                  try(name, g:sub(1, i - 1) .. string.char((g:byte(i) + 1 + rnd(255)) % 256) .. g:sub(i + 1))
                  try(name, g:sub(1, i))
                end
              end
              for _ = 1, 300 do
                local t = {}
                for i = 1, rnd(40) do t[i] = string.char(rnd(256)) end
                try(name, table.concat(t))
              end
            end
            assert(tables > 0 and errors > 0)
            assert(pb.decode('rt3.Point', pb.encode('rt3.Point', { x = 5 })).x == 5)
            return 'ok'
            """));
    }

    [Fact]
    public void HostileNestingIsBounded()
    {
        // 200 levels of next { next { … } } are refused, not followed to a native stack overflow;
        // a table that holds itself is refused the same way when encoded.
        _lua.DoString("""
            local buffer = require 'pb.buffer'
            local data = ''
            for _ = 1, 200 do data = buffer.new():pack('vs', 10, data):result() end
            deep = data
            loop = { v = 1 }
            loop.next = loop
            """);
        Assert.Contains("deeper than 100 levels", Assert.Throws<LuaScriptException>(() => _lua.DoString("pb.decode('rt3.Node', deep)")).LuaMessage);
        Assert.Contains("deeper than 100 levels", Assert.Throws<LuaScriptException>(() => _lua.DoString("pb.encode('rt3.Node', loop)")).LuaMessage);
        Assert.Equal(50, _lua.DoString<int>("""
            local t = { v = 0 }
            for i = 1, 49 do t = { v = i, next = t } end
            local d = pb.decode('rt3.Node', pb.encode('rt3.Node', t))
            local n = 0
            while d do n = n + 1; d = d.next end
            return n
            """));
    }
}
