/*
 * Checks the conversions made when values pass between Lua and C#, both the accepted forms and the
 * error texts for refused ones. Most tests evaluate a Lua expression through the fixture and
 * compare the result, while those that need several steps first leave globals behind with Run. The
 * resource manager is added because the byte test saves and loads user data through it.
 */
namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>How values cross between scripts and the runtime: bytes, path lists, random numbers, colours.</summary>
public sealed class ScriptValueTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(ResourceManager));

    public void Dispose() => _s.Dispose();

    // Byte arrays are Lua strings both ways; the two helpers are the identity, nil included.
    [Fact]
    public void Byte_arrays_are_lua_strings_and_the_helpers_are_the_identity()
    {
        _s.Run("""
            local H, rm = Game.LuaHelper, Game.ResourceManager.Instance
            local bytes = 'a\0b\255\1'
            rm:SaveUserData('b/bytes.bin', H.Buffer2Bytes(bytes))
            loaded = rm:LoadUserData('b/bytes.bin')
            kind, len = type(loaded), #loaded
            same = H.Bytes2Buffer(loaded) == bytes and H.Buffer2Bytes(bytes) == bytes
            missing = H.Bytes2Buffer(rm:LoadUserData('never.bin'))
            empty = H.Bytes2Buffer('')
            """);
        Assert.Equal("string", _s.Lua.GetGlobal<string>("kind"));
        // The literal is five bytes: a, zero, b, 255 and 1. A count of 5 shows that neither the
        // zero byte nor the one above 127 was dropped or widened on the way through the file.
        Assert.Equal(5, _s.Lua.GetGlobal<int>("len"));
        Assert.True(_s.Lua.GetGlobal<bool>("same"));
        // The comparison is done in Lua because the point is that the script sees a real nil for a
        // missing file, as distinct from the empty string checked next.
        Assert.True(_s.Eval<bool>("missing == nil"));
        Assert.Equal("", _s.Lua.GetGlobal<string>("empty"));
        Assert.Contains("string expected, got table", _s.ErrorOf("Game.LuaHelper.Bytes2Buffer({})"));
    }

    /// <summary>
    /// Four backslashes in the C# literal become two in the Lua source and so one in the path,
    /// which the result shows as a forward slash. A part that starts with a slash discards what
    /// came before it, so 'a' and '/b' give "/b", and an empty list gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Game.Util.PathCombine('a', 'b\\\\c', 'd')", "a/b/c/d")]
    [InlineData("Game.Util.PathCombine({ 'a', 'b\\\\c', 'd' })", "a/b/c/d")]
    [InlineData("Game.Util.PathCombine({ 'a', '/b' })", "/b")]
    [InlineData("Game.Util.PathCombine({ 'only' })", "only")]
    [InlineData("Game.Util.PathCombine({})", "")]
    public void Path_combine_takes_parts_or_one_list(string call, string expected) =>
        Assert.Equal(expected, _s.Eval<string>(call));

    /// <summary>
    /// Float keeps two decimals, and the halfway case 0.125 goes to 0.12, not 0.13. Each hex pair
    /// is divided by 255: 80 is 128 / 255, and 33 is 51 / 255, exactly 0.2. The comparisons are
    /// exact and run in Lua, so a value with single-precision noise would fail.
    /// </summary>
    [Theory]
    [InlineData("Game.Util.Float(3.14159) == 3.14")]
    [InlineData("Game.Util.Float('0.125') == 0.12")]
    [InlineData("Game.Util.Float(2) == 2")]
    [InlineData("Game.Util.HexToColor('FF000080') == Engine.Color.New(1, 0, 0, 128 / 255)")]
    [InlineData("Game.Util.HexToColor('33CC0000').r == 0.2")]
    public void Float_and_hex_colours_reach_scripts_as_the_numbers_they_stand_for(string check) => Assert.True(_s.Eval<bool>(check));

    /// <summary>
    /// The part number in the message counts from 1, as Lua does. The number 5 is refused, although
    /// Lua itself would accept it in a string concatenation.
    /// </summary>
    [Theory]
    [InlineData("Game.Util.PathCombine({ 'a', 5 })", "part 2 of the list is not a string")]
    [InlineData("Game.Util.PathCombine('a', nil)", "part 2 is nil")]
    public void Path_combine_refuses_parts_that_are_not_strings(string call, string expected) =>
        Assert.Contains(expected, _s.ErrorOf("return " + call));

    [Fact]
    public void Random_picks_the_form_by_value()
    {
        // Whole-number bounds give whole numbers and fractional bounds give fractions. The loop is
        // long enough that both 1 and 2 are practically certain to turn up.
        _s.Run("""
            ints, floats, hitLow, fraction = {}, true, false, false
            for i = 1, 2000 do
                local n = Game.Util.Random(1, 3)
                ints[n] = true
                local f = Game.Util.Random(0.5, 1.5)
                if f < 0.5 or f > 1.5 then floats = false end
                if f ~= math.floor(f) then fraction = true end
            end
            """);
        // For whole numbers the upper bound is excluded: Random(1, 3) gives 1 or 2 and never 3.
        Assert.True(_s.Eval<bool>("ints[1] and ints[2] and not ints[3] and not ints[0]"));
        Assert.True(_s.Eval<bool>("floats and fraction"));
        // Equal bounds are allowed in both forms and return the bound itself, even though the
        // whole-number range would otherwise be empty.
        Assert.Equal(4, _s.Eval<int>("Game.Util.Random(4, 4)"));
        Assert.Equal(0.25, _s.Eval<double>("Game.Util.Random(0.25, 0.25)"));
        Assert.Contains("must fit in a 32-bit integer", _s.ErrorOf("Game.Util.Random(0, 2^40)"));
    }

    /// <summary>
    /// A channel is scaled by 255 and rounded to a byte: 0.5 gives 127.5 and becomes 128, 0.2 gives
    /// 51, and 0.25 gives 63.75 and becomes 64.
    /// </summary>
    [Theory]
    [InlineData("Engine.Color.New(1, 0, 0, 1)", 255, 0, 0, 255)]
    [InlineData("Engine.Color.New(0.5, 0.2, 1, 0.25)", 128, 51, 255, 64)]
    [InlineData("Engine.Color.New(0, 0, 0, 0)", 0, 0, 0, 0)]
    public void Colour_records_take_channels_from_0_to_1(string colour, int r, int g, int b, int a)
    {
        _s.Run($"info = Game.ColorInfo.New(); info.m_Key = '#R'; info.m_Color = {colour}");
        var info = _s.Lua.GetGlobal<ColorInfo>("info");
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), info.m_Color);
        // Scripts read the stored byte back as a fraction, so 0.5 returns as 128 / 255, about
        // 0.502. The expected value is therefore computed from the byte and not from the number
        // the script wrote.
        Assert.Equal(r / 255.0, _s.Eval<double>("info.m_Color.r"), 3);
    }

    // A script fills a thread event's parameters from a list table, and builds a click record for a listener itself.
    [Fact]
    public void Event_records_are_filled_from_scripts()
    {
        _s.Run("""
            ev = Game.ThreadEvent.New()
            ev.evParams = { 'http://host/a', 'a.bin' }
            go = Engine.GameObject.New('pressed')
            e = Engine.PointerEventData.New()
            e.position = Engine.Vector2.New(3, 4)
            e.pressPosition = e.position
            e.pointerPress = go
            """);
        // The Lua list becomes an object array in the same order, with its strings as .NET
        // strings.
        Assert.Equal(new object?[] { "http://host/a", "a.bin" }, _s.Lua.GetGlobal<Fernwork.Runtime.Lua.ThreadEvent>("ev").evParams);
        Assert.True(_s.Eval<bool>("e.pointerPress == go and e.pressPosition.y == 4"));
        Assert.Contains("a list table", _s.ErrorOf("ev.evParams = 5"));
    }
}
