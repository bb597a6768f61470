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
