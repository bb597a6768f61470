using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Net;
using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

public sealed class CallbackTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(NetworkManager), typeof(SdkManager));

    public void Dispose() => _s.Dispose();

    private LuaFunction Fn(string code) => _s.Lua.DoString<LuaFunction>("return " + code, "test");

    [Fact]
    public void One_shot_calls_once_with_results_then_user_and_releases_both()
    {
        _s.Run("calls = {} function onDone(result, user) calls[#calls + 1] = { result, user.tag } end");
        var fn = _s.Lua.GetFunction("onDone")!;
        var user = _s.Lua.DoString<LuaTable>("return { tag = 'mine' }");
        var once = LuaCallbacks.Once<string>(fn, "Test.Once callback")!;

        once("first", user);
        once("second", user);

        Assert.Equal(1, _s.Eval<int>("#calls"));
        Assert.Equal("first", _s.Eval<string>("calls[1][1]"));
        Assert.Equal("mine", _s.Eval<string>("calls[1][2]"));
        Assert.False(fn.IsAlive);
        Assert.False(user.IsAlive);
        Assert.Null(LuaCallbacks.Once<string>(null, "Test.Once callback"));
    }

    [Fact]
    public void Standing_is_held_until_replaced_and_released_when_its_owner_dies()
    {
        var sdk = SdkManager.Instance!;
        _s.Run("got = {} Game.SdkManager.Instance.m_LuaCallback = function(msg, json) got[#got + 1] = msg .. ':' .. json end");
        var first = LuaCallbacks.FunctionOf(sdk.m_LuaCallback)!;
        sdk.OnSdkCallBack("{}");
        sdk.OnSdkCallBack("{\"a\":1}");
        Assert.Equal(2, _s.Eval<int>("#got"));
        Assert.Equal("SdkMsg:{\"a\":1}", _s.Eval<string>("got[2]"));
        Assert.True(_s.Eval<bool>("type(Game.SdkManager.Instance.m_LuaCallback) == 'function'"));

        _s.Run("Game.SdkManager.Instance.m_LuaCallback = function() replaced = true end");
        Assert.False(first.IsAlive);
        sdk.OnSdkCallBack("{}");
        Assert.True(_s.Lua.GetGlobal<bool>("replaced"));

        var second = LuaCallbacks.FunctionOf(sdk.m_LuaCallback)!;
        var call = sdk.m_LuaCallback!;
        EngineObject.DestroyImmediate(sdk);
        _s.Run("replaced = false");
        call("SdkMsg", "{}");
        Assert.False(_s.Lua.GetGlobal<bool>("replaced"));
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Absent_or_released_references_are_skipped_silently()
    {
        var fn = Fn("function() called = true end");
        fn.Dispose();
        LuaCallbacks.Call(fn, "Test callback");
        LuaCallbacks.Call<int>(null, "Test callback", 1);
        LuaCallbacks.Once<int>(fn, "Test callback")!(1, null);
        Assert.False(_s.Lua.GetGlobal<bool>("called"));
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_failing_callback_is_reported_with_where_and_the_frame_goes_on()
    {
        _s.Run("""
            frames = 0
            function Update() frames = frames + 1 end
            btn = Engine.GameObject.New('b'):AddComponent(Engine.Button)
            btn.onClick:AddListener(function() error('listener broke') end)
            btn.onClick:AddListener(function() second = true end)
            """);
        _s.Manager.luaupdate = _s.Lua.GetFunction("Update");
        var button = GameObject.Find("b")!.GetComponent<Button>()!;

        button.onClick.Invoke();
        _s.Host.Engine.Step(3);

        Assert.True(_s.Lua.GetGlobal<bool>("second"));
        Assert.Equal(3.0, _s.Lua.GetGlobal<double>("frames"));
        var error = Assert.Single(_s.Errors);
        Assert.Contains("listener broke", error);
        Assert.Contains(_s.Host.Engine.Logs, l => l.Text.StartsWith("UIEvent.AddListener callback: ", StringComparison.Ordinal) && l.Type == LogType.Error);

        _s.Run("btn.onClick:RemoveAllListeners()");
        Assert.Equal(0, button.onClick.GetRuntimeEventCount());
    }

    [Fact]
    public void Network_handler_gets_kind_and_id_or_the_payload_as_a_string_of_exact_length()
    {
        _s.Run("""
            seen = {}
            Game.NetworkManager.Instance:RegisterLuaFunction(function(kind, id, payload)
                seen[#seen + 1] = { kind = kind, id = id, payload = payload }
            end)
            """);
        var handler = NetworkManager.Instance!.m_LuaCb!;
        byte[] buffer = [1, 0, 2, 0, 0, 99, 99];
        handler.OnNetEvent(NetEvent.Connect, 0, ReadOnlySpan<byte>.Empty, false);
        handler.OnNetEvent(NetEvent.Read, 0x1234, buffer.AsSpan(0, 5), true);

        Assert.Equal(2, _s.Eval<int>("#seen"));
        Assert.True(_s.Eval<bool>("seen[1].kind == 0 and seen[1].payload == nil"));
        Assert.Equal(2, _s.Eval<int>("seen[2].kind"));
        Assert.Equal(0x1234, _s.Eval<int>("seen[2].id"));
        Assert.Equal("\u0001\0\u0002\0\0", _s.Eval<string>("seen[2].payload"));
        Assert.Equal(5, _s.Eval<int>("#seen[2].payload"));

        var fn = ((LuaNetHandler)handler).Function!;
        _s.Run("Game.NetworkManager.Instance:RegisterLuaFunction(nil)");
        Assert.Null(NetworkManager.Instance!.m_LuaCb);
        Assert.False(fn.IsAlive);
    }
}
