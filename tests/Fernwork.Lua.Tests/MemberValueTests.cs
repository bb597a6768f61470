using System.Numerics;

namespace Fernwork.Lua.Tests;

/// <summary>
/// Instance members whose values cross in the trampoline (self as its slot, numbers, a struct read from or
/// built as a table) against the same members on the Lua-wrapper path, where the managed readers do all of
/// it: whatever a script passes, both must give the same values and the same error texts.
/// </summary>
public sealed class MemberValueTests : IDisposable
{
    private sealed class Body : ILuaLifetime
    {
        public double Speed = 1;
        public bool Flying;
        public Vector3 Position;
        public Body? Partner;
        public bool Dead;
        public bool IsAlive => !Dead;
    }

    private sealed class Other;

    private readonly LuaState _native = Make(true);
    private readonly LuaState _wrapped = Make(false);

    public void Dispose()
    {
        _native.Dispose();
        _wrapped.Dispose();
    }

    private static LuaState Make(bool trampoline)
    {
        var lua = new LuaState(null, trampoline);
        lua.RegisterStruct("Vector3", ["x", "y", "z"],
            (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        var game = lua.Module("Game");
        game.Class<Body>("Body")
            .New(() => new Body())
            .Variable("speed", b => b.Speed, (b, v) => b.Speed = v)
            .Variable("level", b => (int)b.Speed, (b, v) => b.Speed = v)
            .Variable("flying", b => b.Flying, (b, v) => b.Flying = v)
            .Variable("position", b => b.Position, (b, v) => b.Position = v)
            .Variable("partner", b => b.Partner, (b, v) => b.Partner = v)
            .ReadOnly("half", b => b.Speed / 2)
            .Method<double, double>("Step", (b, dt) => b.Speed * dt)
            .Method<double, double, Vector3>("Move", (b, dx, dz) => b.Position += new Vector3((float)dx, 0, (float)dz))
            .Method<double, Vector3, Vector3>("Toward", (b, t, p) => Vector3.Lerp(b.Position, p, (float)t))
            .Method("Kill", b => b.Dead = true)
            .Method("Self", b => b)
            .Method<bool>("IsFlying", b => b.Flying)
            .End();
        game.Class<Other>("Other").New(() => new Other()).End();
        lua.DoString("b = Game.Body.New() o = Game.Other.New()");
        return lua;
    }

    private static bool Shipped => File.Exists(Path.Combine(AppContext.BaseDirectory, Native.BridgeNative.FileName));

    [Fact]
    public void The_native_state_uses_the_trampoline_when_it_is_shipped()
    {
        Assert.Equal(Shipped, _native.UsesTrampoline);
        Assert.False(_wrapped.UsesTrampoline);
    }

    [Theory]
    [InlineData("b.speed = 2.5 return b.speed", "number:2.5")]
    [InlineData("b.speed = '3' return b.speed", "number:3")]
    [InlineData("b.level = 7.9 return b.level", "number:7")]
    [InlineData("return b.half", "number:0.5")]
    [InlineData("b.flying = true return b.flying", "boolean:true")]
    [InlineData("b.flying = true return b:IsFlying()", "boolean:true")]
    [InlineData("return b.flying", "boolean:false")]
    [InlineData("b.position = { x = 1, y = 2, z = 3 } local p = b.position return p.x + p.y * 10 + p.z * 100", "number:321")]
    [InlineData("b.position = { x = '4' } local p = b.position return p.x + p.y + p.z", "number:4")]
    [InlineData("b.position = setmetatable({ y = 5 }, { __index = function() return 9 end }) local p = b.position return p.x + p.y + p.z", "number:5")]
    [InlineData("local p = b.position return getmetatable(p) == debug.getregistry().Vector3", "boolean:true")]
    [InlineData("return rawequal(b.position, b.position)", "boolean:false")]
    [InlineData("local p = b.position p.x = 9 return b.position.x", "number:0")]
    [InlineData("b.speed = 4 return b:Step(0.5)", "number:2")]
    [InlineData("b:Move(1, 2) b:Move(1, 2) local p = b.position return p.x * 10 + p.z", "number:24")]
    [InlineData("b.position = { x = 2, y = 0, z = 0 } local p = b:Toward(0.5, { x = 4, y = 2, z = 0 }) return p.x * 10 + p.y", "number:31")]
    [InlineData("return rawequal(b:Self(), b)", "boolean:true")]
    [InlineData("b.partner = b return rawequal(b.partner, b)", "boolean:true")]
    [InlineData("b.partner = nil return b.partner == nil", "boolean:true")]
    [InlineData("return b:Step(2, 'extra')", "number:2")]
    public void Members_give_the_same_values_on_both_paths(string code, string expected)
    {
        foreach (var limit in new[] { long.MaxValue, 64L * 1024 * 1024 })
        {
            foreach (var lua in new[] { _native, _wrapped })
            {
                lua.MemoryLimit = limit;
                lua.DoString("b = Game.Body.New()");
                Assert.Equal(expected, lua.DoString<string>($"local v = (function() {code} end)() return type(v) .. ':' .. tostring(v)", "script"));
            }
        }
    }

    [Theory]
    [InlineData("b.position = 5", "script:1: bad argument #2 to 'Game.Body.position' (Vector3 expected, got number)")]
    [InlineData("b.position = nil", "script:1: bad argument #2 to 'Game.Body.position' (Vector3 expected, got nil)")]
    [InlineData("b.speed = {}", "script:1: bad argument #2 to 'Game.Body.speed' (number expected, got table)")]
    [InlineData("b.speed = nil", "script:1: bad argument #2 to 'Game.Body.speed' (number expected, got nil)")]
    [InlineData("b:Step('x')", "script:1: bad argument #2 to 'Game.Body.Step' (number expected, got string)")]
    [InlineData("b:Toward(1, 2)", "script:1: bad argument #3 to 'Game.Body.Toward' (Vector3 expected, got number)")]
    [InlineData("local step = b.Step step(5, 1)", "script:1: bad argument #1 to 'Game.Body.Step' (object expected, got number)")]
    [InlineData("local step = b.Step step(o, 1)", "script:1: bad argument #1 to 'Game.Body.Step' (Game.Body expected, got Game.Other)")]
    [InlineData("local step = b.Step step({}, 1)", "script:1: bad argument #1 to 'Game.Body.Step' (object expected, got table)")]
    [InlineData("b.half = 1", "script:1: field or property Game.Body.half is read-only")]
    [InlineData("b:Kill() return b.speed", "script:1: attempt to access Game.Body.speed through a destroyed object")]
    [InlineData("b:Kill() b.position = { x = 1 }", "script:1: attempt to access Game.Body.position through a destroyed object")]
    [InlineData("b:Kill() b:Step(1)", "script:1: attempt to access Game.Body.Step through a destroyed object")]
    [InlineData("b:Kill() b:Move(1, 1)", "script:1: attempt to access Game.Body.Move through a destroyed object")]
    public void Bad_values_fail_with_the_same_text_on_both_paths(string code, string expected)
    {
        foreach (var lua in new[] { _native, _wrapped })
        {
            lua.DoString("b = Game.Body.New()");
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code, "script"));
            Assert.Equal(expected, e.LuaMessage);
        }
    }

    [Fact]
    public void Many_member_uses_and_failures_leave_the_stack_and_objects_sound()
    {
        foreach (var lua in new[] { _native, _wrapped })
        {
            lua.DoString("""
                b = Game.Body.New()
                for i = 1, 20000 do
                  local p = b.position
                  b.position = p
                  b.speed = b.speed + 1
                  pcall(function() b.position = i end)
                end
                """);
            Assert.Equal(20001, lua.DoString<double>("return b.speed"));
            Assert.Equal(0, lua.DoString<double>("return b.position.x"));
        }
    }

    // Lookups are cached per class, misses too: whatever is registered later must still be found.
    [Fact]
    public void Members_and_bases_registered_after_a_lookup_are_found()
    {
        foreach (var lua in new[] { _native, _wrapped })
        {
            lua.DoString("b = Game.Body.New() assert(b.late == nil and b.Later == nil and Game.Body.Count == nil and o.speed == nil)");
            lua.Module("Game").Class<Body>("Body")
                .ReadOnly("late", _ => 7.0)
                .Method("Later", _ => 8.0)
                .StaticVariable("Count", () => 9.0)
                .End();
            Assert.Equal(24, lua.DoString<double>("return b.late + b:Later() + Game.Body.Count"));
            // A base given afterwards: its members reach objects already pushed.
            lua.Module("Game").Class<Other>("Other", baseClass: "Mixin").End();
            lua.Module("Game").StaticClass("Mixin").Method("Hello", (object _) => "hi").End();
            Assert.Equal("hi", lua.DoString<string>("return o:Hello()"));
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString("b.late = 1", "script"));
            Assert.Equal("script:1: field or property Game.Body.late is read-only", e.LuaMessage);
        }
    }
}
