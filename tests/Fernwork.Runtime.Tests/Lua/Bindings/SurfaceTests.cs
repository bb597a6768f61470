/*
 * Checks the general rules of the surface that scripts see: class paths, read-only members, error
 * texts, indexing from zero, object identity and access to destroyed objects. The four services
 * are added before the script host, so that scripts can reach them through their Instance members.
 * Error cases are rows of code and expected text run through ErrorOf, and the match is on part of
 * the message only. The remaining tests build objects in Lua and look at them from both sides.
 */
using Fernwork.Runtime.Net;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

public sealed class SurfaceTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(WebManager), typeof(NetworkManager), typeof(ResourceManager), typeof(LogManager));

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Entry_script_runs_with_the_surface_registered()
    {
        // The fixture's entry file sets this global when the script host starts, so it is true
        // only if that file was run.
        Assert.True(_s.Lua.GetGlobal<bool>("entry_ran"));
        // Turning a class table into a string gives its full path, including the nested
        // Game.EmojitData part.
        Assert.Equal("Engine.GameObject Game.EmojitData.EmojitInfo", _s.Eval<string>("tostring(Engine.GameObject) .. ' ' .. tostring(Game.EmojitData.EmojitInfo)"));
    }

    [Fact]
    public void Game_const_paths_are_read_only_and_net_env_is_assignable()
    {
        Assert.Equal(GameConst.DataPath, _s.Eval<string>("Game.GameConst.DataPath"));
        Assert.Contains("Game.GameConst.DataPath is read-only", _s.ErrorOf("Game.GameConst.DataPath = '/tmp/elsewhere'"));
        // The refused write must also leave the C# value alone, so raising an error after
        // assigning would not pass.
        Assert.NotEqual("/tmp/elsewhere", GameConst.DataPath);

        _s.Run("Game.GameConst.NET_ENV = 3");
        // The value is read from C# and again from Lua, to show that the script wrote the C#
        // member and not a field of its own class table.
        Assert.Equal(3, GameConst.NET_ENV);
        Assert.Equal(3, _s.Eval<int>("Game.GameConst.NET_ENV"));
    }

    /// <summary>
    /// Calls that match no overload get the general "invalid arguments" text, while a single wrong
    /// argument is named by position. In a colon call the object itself is argument 1, so the port
    /// in ConnectServer('h', 'not a port') is reported as #3. Exceptions thrown by the C# method
    /// appear with their type name after the member path.
    /// </summary>
    [Theory]
    [InlineData("Game.Util.Child(1, 2)", "invalid arguments to method: Game.Util.Child")]
    [InlineData("Game.Util.Peer('a', 'b')", "invalid arguments to method: Game.Util.Peer")]
    [InlineData("Game.Util.GetWebData('http://x')", "invalid arguments to method: Game.Util.GetWebData")]
    [InlineData("Game.WebManager.Instance:UploadPast('u', 'b', 5, 1, nil)", "invalid arguments to method: Game.WebManager.UploadPast")]
    [InlineData("Game.WebManager.Instance:UploadPast('u', 'b', 'text/plain')", "invalid arguments to method: Game.WebManager.UploadPast")]
    [InlineData("Game.LuaManager.Instance:OpenZbsDebugger(1, 2)", "invalid arguments to method: Game.LuaManager.OpenZbsDebugger")]
    [InlineData("Game.Util.md5({})", "bad argument #1 to 'Game.Util.md5' (string expected, got table)")]
    [InlineData("Game.Util.Child(Engine.GameObject.New('r'), nil)", "Game.Util.Child: ArgumentNullException: Value cannot be null. (Parameter 'subnode')")]
    [InlineData("Game.Util.ChgAllLayer(nil, 3, true)", "Game.Util.ChgAllLayer: ArgumentNullException")]
    [InlineData("Game.Util.Uid(nil)", "Game.Util.Uid: ArgumentNullException")]
    [InlineData("Game.Util.GetSignUrl('u', { 'x', 'y' }, 'k')", "a list has no names")]
    [InlineData("Game.NetworkManager.Instance:ConnectServer('h', 'not a port')", "bad argument #3 to 'Game.NetworkManager.ConnectServer' (number expected, got string)")]
    [InlineData("Game.NetworkManager.Instance.Nope = 1", "does not exist in Game.NetworkManager")]
    public void Wrong_arguments_name_the_class_path_and_member(string code, string expected) =>
        Assert.Contains(expected, _s.ErrorOf(code));

    // Arrays and lists from the runtime index from 0 as in C#; reading past the end says so instead of nil.
    [Theory]
    [InlineData("local l = Game.LuaHelper.StringArrayToList({'a', 'b', 'c'}) return l[0] .. l[2] .. l:Get(1) .. #l .. l.Count", "acb33")]
    [InlineData("local c = Engine.GameObject.New('c'):AddComponent(Game.ColorIndex) c.m_List = { Engine.Color.New(1, 0, 0, 1), Engine.Color.New(0, 1, 0, 1) } return c.m_List[1].g .. #c.m_List .. c.m_List.Length", "122")]
    public void Arrays_and_lists_index_from_zero_and_count(string code, string expected) =>
        Assert.Equal(expected, _s.Lua.DoString<string>(code));

    /// <summary>
    /// A list with one element has 0 as its only index, so l[1], the usual first entry of a Lua
    /// table, must fail with a hint about the base. A fractional index is refused rather than
    /// rounded, and # works on collections only.
    /// </summary>
    [Theory]
    [InlineData("local l = Game.LuaHelper.StringArrayToList({'a'}) return l[1]", "Engine.List: index 1 is out of range (Count 1; the first element is 0)")]
    [InlineData("local l = Game.LuaHelper.StringArrayToList({'a'}) return l[0.5]", "Engine.List: index 0.5 is not a whole number")]
    [InlineData("return #Engine.GameObject.New('g')", "attempt to get length of Engine.GameObject (not a collection)")]
    public void Indexing_past_a_collection_or_a_non_collection_fails_clearly(string code, string expected) =>
        Assert.Contains(expected, _s.ErrorOf(code));

    [Fact]
    public void Destroyed_components_are_nil_when_pushed_again_and_old_references_fail_clearly()
    {
        _s.Run("""
            go = Engine.GameObject.New('holder')
            idx = go:AddComponent(Game.ObjectIndex)
            target = Engine.GameObject.New('target')
            idx.m_List = { target }
            img = target:AddComponent('Image')
            """);
        // Before the object is destroyed, the list entry must equal the script's own reference.
        // Without this the nil check further down could pass for the wrong reason.
        Assert.True(_s.Eval<bool>("idx.m_List:Get(0) == target"));
        var target = GameObject.Find("target")!;
        // The immediate form is used because no frame is stepped before the checks that follow.
        EngineObject.DestroyImmediate(target);

        // The list is not edited; its entry still exists, but a destroyed object is turned into
        // nil when it is pushed to Lua again.
        Assert.True(_s.Eval<bool>("idx.m_List:Get(0) == nil"));
        // References that Lua already held do not become nil, so scripts need IsNull to test them.
        // The image is destroyed along with its object, while the holder stays alive.
        Assert.True(_s.Eval<bool>("Engine.Object.IsNull(img) and Engine.Object.IsNull(target) and not Engine.Object.IsNull(go)"));
        Assert.Equal("null (destroyed)", _s.Eval<string>("tostring(img)"));
        // The message names Engine.Graphic although the variable holds an Image, because the
        // colour member is reached through that base class.
        Assert.Contains("attempt to access Engine.Graphic.color through a destroyed object", _s.ErrorOf("local c = img.color"));
        Assert.Contains("attempt to access Engine.GameObject.SetActive through a destroyed object", _s.ErrorOf("target:SetActive(false)"));
    }

    [Fact]
    public void Same_object_is_one_reference_and_components_reach_base_members()
    {
        _s.Run("""
            local go = Engine.GameObject.New('a')
            local t = go:AddComponent(Engine.Text)
            same = go:GetComponent('Text') == t and t.gameObject == go and go:GetComponent(Game.EmojitText) == nil
            t.text = 'hello'; t.fontSize = 20
            t.color = Engine.Color.New(1, 0, 0, 1)
            text = t.text; size = t.fontSize; red = t.color.r; enabled = t.enabled
            name = t.name
            """);
        // Equality in Lua depends on the same object coming back as the same reference, whether
        // from AddComponent, GetComponent or gameObject. Asking for an EmojitText on an object
        // with a plain Text gives nil.
        Assert.True(_s.Lua.GetGlobal<bool>("same"));
        Assert.Equal("hello", _s.Lua.GetGlobal<string>("text"));
        Assert.Equal(20, _s.Lua.GetGlobal<int>("size"));
        Assert.Equal(1.0, _s.Lua.GetGlobal<double>("red"));
        Assert.True(_s.Lua.GetGlobal<bool>("enabled"));
        // The component was given no name of its own; it reports the name of its game object, "a".
        Assert.Equal("a", _s.Lua.GetGlobal<string>("name"));
    }
}
