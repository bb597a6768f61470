namespace Fernwork.Lua.Tests;

/// <summary>pb against Google's own encoder: bytes from Python protobuf decode and encode back unchanged, and Lua tables encode to the message Google reads.</summary>
public sealed class PbRoundTripTests : IClassFixture<PbReference>, IDisposable
{
    private readonly PbReference _ref;
    private readonly LuaState _lua = new();

    public PbRoundTripTests(PbReference reference)
    {
        _ref = reference;
        _lua.OpenNativeModules(openLuaSocket: false, openLuaCJson: false);
        _lua.SetGlobal("set_path", reference.DescriptorSet);
        _lua.DoString("""
            pb = require 'pb'
            assert(pb.loadfile(set_path))
            function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    // Text-format messages: every field kind, explicit zeros and defaults on fields with presence,
    // 64-bit extremes, nested and repeated messages, maps, oneofs.
    private static readonly (string Type, string Text)[] s_messages =
    [
        ("rt2.All", "req: 1"),
        ("rt2.All", "req: 0 i32: 0 str: '' b: false by: '' fl: 0 kind: KIND_A"),
        ("rt2.All", "req: 7 i32: -1 i64: -9007199254740993 u32: 4294967295 u64: 18446744073709551615 s32: -5 s64: -9223372036854775808 f32: 4294967295 f64: 18446744073709551615 sf32: -2 sf64: -3 fl: 1.5 db: -2.25 b: true str: '名字' by: '\\000\\377' kind: KIND_NEG"),
        ("rt2.All", "req: 1 inner { a: 1 s: 'x' r: [1, 2] } ri: [1, 2, 3] rp: [4, 5] rs: ['a', ''] rm { a: 1 } rm { }"),
        ("rt2.All", "req: 1 d_int: 777 d_str: 'foo' d_kind: KIND_B d_bool: true d_db: 0.125"),
        ("rt2.All", "req: 1 d_int: 0 d_str: '' d_bool: false"),
        ("rt2.All", "req: 1 o_str: 'hi'"),
        ("rt2.All", "req: 1 o_msg { a: 0 }"),
        ("rt2.All", "req: 1 o_int: 0"),
        ("rt2.All", "req: 1 inner { }"),
        ("rt3.Msg", ""),
        ("rt3.Msg", "i32: 1 i64: -1 u64: 18446744073709551615 s64: -9223372036854775807 f64: 9007199254740993 db: 0.1 fl: 0.5 b: true str: 'x' by: '\\001' color: BLUE"),
        ("rt3.Msg", "o_i32: 0 o_str: '' o_color: RED o_b: false"),
        ("rt3.Msg", "o_i32: -7 o_str: 'set' o_color: GREEN o_b: true"),
        ("rt3.Msg", "pt { }"),
        ("rt3.Msg", "pt { x: 1 } rp { x: 1 y: 2 } rp { } ri: [1, -1] rc: [RED, BLUE, GREEN]"),
        ("rt3.Msg", "m_si { key: 'a' value: 1 } m_si { key: 'b' value: 0 } m_si { key: '' value: 3 }"),
        ("rt3.Msg", "m_ip { key: 1 value { x: 2 } } m_ip { key: -2 value { } }"),
        ("rt3.Msg", "m_ls { key: -5 value: 'neg' } m_ls { key: 9007199254740993 value: 'big' } m_ls { key: 0 value: '' }"),
        ("rt3.Msg", "p_pt { x: 0 }"),
        ("rt3.Msg", "p_str: ''"),
        ("rt3.Msg", "p_int: 0"),
        ("rt3.Msg", "rd: [1.5, -0.0, 1e300] ru: [0, 18446744073709551615]"),
        ("rt3.Msg", "i64: 9223372036854775807 u64: 9007199254740992 s64: -1 f64: 1"),
    ];

    [Fact]
    public void GoogleBytesDecodeAndEncodeBackUnchanged()
    {
        var google = _ref.Judge(s_messages.Select(m => (m.Type, m.Text, (string?)null)));
        var failures = new List<string>();
        for (var i = 0; i < s_messages.Length; i++)
        {
            var (type, text) = s_messages[i];
            _lua.SetGlobal("case_type", type);
            _lua.SetGlobal("case_hex", google[i].Hex);
            var again = _lua.DoString<string>("return hex(pb.encode(case_type, pb.decode(case_type, unhex(case_hex))))");
            if (again != google[i].Hex) failures.Add($"{type} {{ {text} }}: Google {google[i].Hex}, pb {again}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Lua tables as scripts write them, and the message Google must read from their encoding.
    private static readonly (string Type, string Lua, string Text)[] s_tables =
    [
        ("rt3.Msg", "{}", ""),
        ("rt3.Msg", "{ i32 = 0, str = '', b = false, color = 'RED', db = 0 }", ""),
        ("rt3.Msg", "{ i64 = '#-9223372036854775808', u64 = '#18446744073709551615', f64 = '#0xffffffffffffffff', s64 = '-42' }",
            "i64: -9223372036854775808 u64: 18446744073709551615 f64: 18446744073709551615 s64: -42"),
        ("rt3.Msg", "{ i64 = -9223372036854775807LL - 1, u64 = 18446744073709551615ULL, s64 = 5LL }",
            "i64: -9223372036854775808 u64: 18446744073709551615 s64: 5"),
        ("rt3.Msg", "{ u64 = 9007199254740992, i64 = -1, color = 2, rc = { 'BLUE', 1 } }", "u64: 9007199254740992 i64: -1 color: BLUE rc: [BLUE, GREEN]"),
        ("rt3.Msg", "{ o_i32 = 0, o_str = '', o_b = false, o_color = 'RED' }", "o_i32: 0 o_str: '' o_b: false o_color: RED"),
        ("rt3.Msg", "{ m_si = { a = 1, b = 2 }, m_ip = { [3] = { x = 1 } }, m_ls = { ['#9007199254740993'] = 'big' } }",
            "m_si { key: 'a' value: 1 } m_si { key: 'b' value: 2 } m_ip { key: 3 value { x: 1 } } m_ls { key: 9007199254740993 value: 'big' }"),
        ("rt3.Msg", "{ pt = {}, rp = { {}, { y = 3 } } }", "pt { } rp { } rp { y: 3 }"),
        ("rt3.Msg", "{ p_str = 'x' }", "p_str: 'x'"),
        ("rt2.All", "{ req = 1, i32 = 0, d_int = 777, kind = 'KIND_NEG', sf64 = '#-3' }", "req: 1 i32: 0 d_int: 777 kind: KIND_NEG sf64: -3"),
        ("rt2.All", "{ req = 2, rp = { 1, 2, 3 }, ri = { 4 }, rs = { 'a', 'b' }, rm = { { a = 1 }, {} } }", "req: 2 rp: [1, 2, 3] ri: [4] rs: ['a', 'b'] rm { a: 1 } rm { }"),
    ];

    [Fact]
    public void LuaTablesEncodeToTheMessageGoogleReads()
    {
        var cases = s_tables.Select(t =>
        {
            _lua.SetGlobal("case_type", t.Type);
            return (t.Type, t.Text, (string?)_lua.DoString<string>($"return hex(pb.encode(case_type, {t.Lua}))"));
        }).ToList();
        var judged = _ref.Judge(cases);
        var failures = judged.Select((j, i) => (j, i)).Where(x => x.j.Same != true)
            .Select(x => $"{s_tables[x.i].Lua}: Google read {{ {x.j.LuaText} }}, expected {{ {s_tables[x.i].Text} }}").ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Fields without presence at their zero value are not written at all, as Google writes them.
        Assert.Equal("", cases[1].Item3);
    }

    [Theory]
    // Absent fields with presence stay absent (nil); implicit proto3 fields read as their zero value.
    [InlineData("rt3.Msg", "", "i32=0 str= color=RED o_i32=nil o_str=nil pt=nil #ri=0 p_int=nil")]
    [InlineData("rt3.Msg", "o_i32: 0 p_int: 0", "i32=0 str= color=RED o_i32=0 o_str=nil pt=nil #ri=0 p_int=0")]
    [InlineData("rt2.All", "req: 1", "i32=nil str=nil kind=nil d_int=nil inner=nil ri=nil req=1")]
    [InlineData("rt2.All", "req: 1 i32: 0 d_int: 777", "i32=0 str=nil kind=nil d_int=777 inner=nil ri=nil req=1")]
    public void AbsentFieldsFollowThePresenceRules(string type, string text, string expected)
    {
        var hex = _ref.Judge([(type, text, null)])[0].Hex;
        _lua.SetGlobal("case_type", type);
        _lua.SetGlobal("case_hex", hex);
        var fields = type == "rt3.Msg"
            ? "{ 'i32', 'str', 'color', 'o_i32', 'o_str', 'pt', '#ri', 'p_int' }"
            : "{ 'i32', 'str', 'kind', 'd_int', 'inner', 'ri', 'req' }";
        Assert.Equal(expected, _lua.DoString<string>($$"""
            local t = pb.decode(case_type, unhex(case_hex))
            local out = {}
            for _, k in ipairs({{fields}}) do
              if k:sub(1, 1) == '#' then out[#out + 1] = k .. '=' .. #t[k:sub(2)]
              else out[#out + 1] = k .. '=' .. tostring(t[k]) end
            end
            return table.concat(out, ' ')
            """));
    }
}
