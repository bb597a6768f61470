using System.Numerics;

namespace Fernwork.Lua.Tests;

public class Thing : ILuaLifetime
{
    public string Name { get; set; } = "";
    public bool Destroyed { get; set; }
    public bool IsAlive => !Destroyed;
    public override string ToString() => $"Thing({Name})";
}

public sealed class Walker : Thing
{
    public double Speed { get; set; } = 1;
    public Vector3 Position { get; set; }
    public static Walker? Instance { get; set; }
    public string Last { get; set; } = "";
    public void Move(double dx) => Position += new Vector3((float)dx, 0, 0);
}

public static class Settings
{
    public static string DataPath => "/data";
    public static int NetEnv { get; set; } = 1;
}

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly List<string> _log = [];

    public BindingTests()
    {
        _lua = new LuaState(_log.Add);
        _lua.RegisterStruct("Vector3", ["x", "y", "z"],
            (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        _lua.Bind(lua =>
        {
            var game = lua.Module("Game");
            // Derived first: the base is linked by name whenever it arrives.
            game.Class<Walker>("Walker", baseClass: "Thing")
                .Variable("m_MoveSpeed", w => w.Speed, (w, v) => w.Speed = v)
                .Variable("position", w => w.Position, (w, v) => w.Position = v)
                .Method("Move", (Walker w, double dx) => w.Move(dx))
                .Method("Pick", (Walker w, double n) => w.Last = "number")
                .Method("Pick", (Walker w, string s) => w.Last = "string " + s)
                .Method("Pick", (Walker w, string s, bool b) => w.Last = $"string+bool {s} {b}")
                .Instance(() => Walker.Instance)
                .New(() => new Walker())
                .New((string name) => new Walker { Name = name });
            game.Class<Thing>("Thing")
                .Variable("name", t => t.Name, (t, v) => t.Name = v)
                .ReadOnly("alive", t => t.IsAlive)
                .Function("Find", (string n) => n == "none" ? null : new Thing { Name = n })
                .Method("Destroy", (Thing t) => t.Destroyed = true);
            game.StaticClass("GameConst")
                .StaticVariable("DataPath", () => Settings.DataPath)
                .StaticVariable("NET_ENV", () => Settings.NetEnv, v => Settings.NetEnv = v);
            game.StaticClass("Util")
                .Function("Add", (double a, double b) => a + b)
                .Function("Lerp", (Vector3 a, Vector3 b, double t) => Vector3.Lerp(a, b, (float)t))
                .Function("Echo", (int n) => n)
                .Function("Echo", (string s) => "s:" + s);
            game.StaticClass("EmojitData.EmojitInfo").New(() => new Thing { Name = "info" });
        });
    }

    public void Dispose() => _lua.Dispose();

    private string Error(string code)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "script"));
        return ex.LuaMessage;
    }

    [Fact]
    public void RegistrationTimeIsLogged()
    {
        Assert.Single(_log, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void StaticFunctionsVariablesAndStructs()
    {
        Assert.Equal(5.0, _lua.DoString<double>("return Game.Util.Add(2, 3)"));
        Assert.Equal("/data", _lua.DoString<string>("return Game.GameConst.DataPath"));
        _lua.DoString("Game.GameConst.NET_ENV = 3");
        Assert.Equal(3, Settings.NetEnv);
        Assert.Equal(new Vector3(5, 0, 0), _lua.DoString<Vector3>("return Game.Util.Lerp({x=0,y=0,z=0}, {x=10,y=0,z=0}, 0.5)"));
    }

    [Fact]
    public void ReadOnlyVariableAssignmentIsNamedError()
    {
        Assert.Equal("script:1: field or property Game.GameConst.DataPath is read-only", Error("Game.GameConst.DataPath = 'x'"));
        Assert.Contains("Game.Thing.alive is read-only", Error("local w = Game.Walker.New() w.alive = false"));
    }

    [Fact]
    public void InstancesWalkTheBaseChainAndKeepIdentity()
    {
        var w = new Walker { Name = "hero" };
        Walker.Instance = w;
        _lua.DoString("""
            local w = Game.Walker.Instance
            w.m_MoveSpeed = 2.5
            w:Move(3)
            w.name = w.name .. '!'
            same = rawequal(w, Game.Walker.Instance)
            text = tostring(w)
            """);
        Assert.Equal(2.5, w.Speed);
        Assert.Equal(new Vector3(3, 0, 0), w.Position);
        Assert.Equal("hero!", w.Name);
        Assert.True(_lua.GetGlobal<bool>("same"));
        Assert.Equal("Thing(hero!)", _lua.GetGlobal<string>("text"));
        Assert.Equal(1, _lua.ObjectCount);
    }

    [Fact]
    public void ConstructorsAndNestedClasses()
    {
        Assert.Equal("made", _lua.DoString<string>("return Game.Walker.New('made').name"));
        Assert.Equal("", _lua.DoString<string>("return Game.Walker.New().name"));
        Assert.Equal("info", _lua.DoString<string>("return Game.EmojitData.EmojitInfo.New().name"));
        // Base statics are reachable through the derived class.
        Assert.Equal("x", _lua.DoString<string>("return Game.Walker.Find('x').name"));
        Assert.True(_lua.DoString<bool>("return Game.Thing.Find('none') == nil"));
    }

    [Theory]
    [InlineData("w:Pick(1)", "number")]
    [InlineData("w:Pick('a')", "string a")]
    [InlineData("w:Pick('a', true)", "string+bool a True")]
    public void OverloadChosenByCountAndTypes(string call, string expected)
    {
        var w = new Walker();
        _lua.SetGlobal("w", w);
        _lua.DoString(call);
        Assert.Equal(expected, w.Last);
    }

    [Theory]
    [InlineData("w:Pick(true)", "invalid arguments to method: Game.Walker.Pick")]
    [InlineData("w:Pick('a', 1)", "invalid arguments to method: Game.Walker.Pick")]
    [InlineData("Game.Util.Echo({})", "invalid arguments to method: Game.Util.Echo")]
    [InlineData("Game.Util.Add('x', 1)", "bad argument #1 to 'Game.Util.Add' (number expected, got string)")]
    [InlineData("local f = w.Move f(nil, 1)", "bad argument #1 to 'Game.Walker.Move' (Game.Walker expected, got nil)")]
    [InlineData("w.nothing = 1", "field or property nothing does not exist in Game.Walker")]
    public void BadCallsAreScriptErrorsWithExactText(string code, string message)
    {
        _lua.SetGlobal("w", new Walker());
        Assert.Equal("script:1: " + message, Error(code));
    }

    [Fact]
    public void OverloadsWithDifferentResultCountsReturnTheirOwnResults()
    {
        Assert.Equal("s:a", _lua.DoString<string>("return Game.Util.Echo('a')"));
        Assert.Equal(4, _lua.DoString<int>("return Game.Util.Echo(4)"));
    }

    [Fact]
    public void DeadObjectIsPushedAsNilAndOldReferenceFailsNamingMember()
    {
        var w = new Walker { Name = "ghost" };
        _lua.SetGlobal("w", w);
        w.Destroyed = true;
        _lua.SetGlobal("again", w);
        Assert.True(_lua.DoString<bool>("return again == nil"));
        Assert.Equal("script:1: attempt to access Game.Walker.Move through a destroyed object", Error("w:Move(1)"));
        Assert.Equal("script:1: attempt to access Game.Thing.name through a destroyed object", Error("return w.name"));
        Assert.Equal("script:1: attempt to access Game.Walker.m_MoveSpeed through a destroyed object", Error("w.m_MoveSpeed = 1"));
    }

    [Fact]
    public void EqualityMeansSameLiveObject()
    {
        var a = new Walker();
        _lua.SetGlobal("a", a);
        _lua.SetGlobal("b", a);
        _lua.SetGlobal("c", new Walker());
        Assert.True(_lua.DoString<bool>("return a == b"));
        Assert.False(_lua.DoString<bool>("return a == c"));
    }

    [Fact]
    public void CollectedUserdataReleasesTheManagedObject()
    {
        _lua.DoString("for i = 1, 50 do Game.Walker.New() end");
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(0, _lua.ObjectCount);
        // Slots are reused and identity still holds for new pushes.
        var w = new Walker();
        _lua.SetGlobal("x", w);
        _lua.SetGlobal("y", w);
        Assert.True(_lua.DoString<bool>("return rawequal(x, y)"));
    }

    [Fact]
    public void ObjectsReadBackAsTheSameManagedInstance()
    {
        var w = new Walker { Name = "me" };
        _lua.SetGlobal("w", w);
        Assert.Same(w, _lua.GetGlobal<Walker>("w"));
        Assert.Same(w, _lua.GetGlobal<Thing>("w"));
        Assert.Throws<LuaException>(() => _lua.GetGlobal<string>("Game"));
    }
}
