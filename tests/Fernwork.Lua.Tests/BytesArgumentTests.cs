namespace Fernwork.Lua.Tests;

public sealed class BytesArgumentTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_span_arrives_as_a_string_of_exactly_its_length()
    {
        _lua.DoString("function got(k, id, s) seen = { k = k, id = id, len = #s, b2 = s:byte(2), last = s:byte(#s) } end");
        using var got = _lua.GetFunction("got")!;
        byte[] buffer = [7, 0, 0, 9, 255, 1, 2, 3];

        got.CallWithBytes(2, 513, buffer.AsSpan(0, 5));

        using var seen = _lua.GetGlobal<LuaTable>("seen");
        Assert.Equal(2, seen.Get<int>("k"));
        Assert.Equal(513, seen.Get<int>("id"));
        Assert.Equal(5, seen.Get<int>("len"));
        Assert.Equal(0, seen.Get<int>("b2"));
        Assert.Equal(255, seen.Get<int>("last"));
    }

    [Fact]
    public void An_empty_span_is_an_empty_string_and_errors_carry_the_lua_message()
    {
        _lua.DoString("function f(a, b, s) if #s ~= 0 then error('not empty') end error('empty ok') end");
        using var f = _lua.GetFunction("f")!;
        var e = Assert.Throws<LuaScriptException>(() => f.CallWithBytes(1, 2, ReadOnlySpan<byte>.Empty));
        Assert.Contains("empty ok", e.LuaMessage);
    }
}

/// <summary>A payload delivered in one native call against the managed pushes and pcall: the same in every respect.</summary>
public sealed class PayloadDeliveryTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Payloads_and_failures_arrive_alike_and_leave_the_stack_as_it_was(bool trampoline, bool limited)
    {
        using var lua = new LuaState(null, trampoline);
        if (limited) lua.MemoryLimit = 64L * 1024 * 1024;
        Assert.Equal(trampoline && Native.BridgeNative.IsAvailable, lua.UsesTrampoline);
        lua.DoString("""
            got = {}
            function onNet(kind, id, payload)
                if #payload == 3 then error('short payload ' .. kind .. '/' .. id) end
                got[#got + 1] = kind .. ':' .. id .. ':' .. payload
            end
            """, "handler");
        using var onNet = lua.GetFunction("onNet")!;
        var top = Native.LuaNative.lua_gettop(lua.Handle);
        var payload = new byte[200];
        new Random(3).NextBytes(payload);
        payload[0] = 0;

        onNet.CallWithBytes(2, 65535, payload);
        onNet.CallWithBytes(2, 7, ReadOnlySpan<byte>.Empty);
        for (var i = 0; i < 100; i++)
        {
            var e = Assert.Throws<LuaScriptException>(() => onNet.CallWithBytes(2, 9, "abc"u8));
            Assert.Equal("handler:3: short payload 2/9", e.LuaMessage);
            Assert.Contains("handler:3: in function", e.LuaTraceback);
        }

        Assert.Equal(top, Native.LuaNative.lua_gettop(lua.Handle));
        Assert.Equal(2, lua.DoString<int>("return #got"));
        Assert.Equal("2:65535:", lua.DoString<string>("return got[1]:sub(1, 8)"));
        Assert.Equal(payload.Length, lua.DoString<int>("return #got[1] - 8"));
        Assert.Equal("2:7:", lua.DoString<string>("return got[2]"));
        Assert.Equal(payload[1], lua.DoString<int>("return got[1]:byte(10)"));
        Assert.Equal(payload[199], lua.DoString<int>("return got[1]:byte(-1)"));
        Assert.Equal(0, lua.DoString<int>("return got[1]:byte(9)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_a_memory_limit_the_handler_is_limited_and_the_delivery_is_not(bool trampoline)
    {
        const long limit = 64L * 1024 * 1024;
        using var lua = new LuaState(null, trampoline) { MemoryLimit = limit };
        lua.DoString("""
            last = 0
            function onNet(kind, id, payload)
                if id == 1 then local t = {} for i = 1, 1e9 do t[i] = payload:rep(1000) .. i end end
                last = #payload
            end
            """, "handler");
        using var onNet = lua.GetFunction("onNet")!;
        var payload = new byte[200];

        var e = Assert.Throws<LuaScriptException>(() => onNet.CallWithBytes(2, 1, payload));
        Assert.Equal("not enough memory", e.LuaMessage);
        lua.Collect();

        // Filled to the limit by the scripts, to within less than a payload: the payload still arrives (its
        // string is made outside the limit, where a failure would be outside the protected call).
        lua.DoString("""
            hold = {}
            pcall(function() for i = 1, 1e9 do hold[i] = string.rep('h', 65536) .. i end end)
            pcall(function() for i = 1, 1e9 do hold = { hold, string.rep('s', 60) .. i } end end)
            """);
        onNet.CallWithBytes(2, 2, payload);
        Assert.Equal(200, lua.GetGlobal<int>("last"));
        lua.DoString("hold = nil");
        lua.Collect();
        Assert.InRange(lua.MemoryKb * 1024L, 0, limit / 4);
        Assert.Equal(3, lua.DoString<int>("return #string.rep('k', 3)"));
    }

    [Fact]
    public void A_released_function_is_not_called()
    {
        using var lua = new LuaState();
        lua.DoString("calls = 0 function f() calls = calls + 1 end");
        var f = lua.GetFunction("f")!;
        f.CallWithBytes(1, 2, "x"u8);
        f.Dispose();
        f.CallWithBytes(1, 2, "x"u8);
        Assert.Equal(1, lua.GetGlobal<int>("calls"));
    }
}
