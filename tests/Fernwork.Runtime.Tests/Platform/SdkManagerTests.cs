using Fernwork.Engine.Platform;
using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Platform;

public sealed class SdkManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host;
    private readonly StandInAndroid _android = new();
    private readonly List<(string Msg, string Json)> _delivered = new();

    public SdkManagerTests()
    {
        _host = new RuntimeTestHost();
        NativeSide.Current = null;
        GameManager.ChannelSource = null;
    }

    public void Dispose()
    {
        NativeSide.Current = null;
        GameManager.ChannelSource = null;
        _host.Dispose();
    }

    private SdkManager Create(bool android, bool booted = false)
    {
        Application.isMobilePlatform = android;
        if (android) NativeSide.Current = _android;
        GameManager.Instance = new GameManager { m_Init = booted };
        var sdk = new GameObject("Main").AddComponent<SdkManager>();
        sdk.m_LuaCallback = (msg, json) => _delivered.Add((msg, json));
        return sdk;
    }

    private List<string> Logged(LogType type) => _host.Engine.Logs.Where(l => l.Type == type).Select(l => l.Text).ToList();

    [Fact]
    public void Desktop_has_no_sdk_and_answers_the_fixed_defaults()
    {
        var sdk = Create(android: false);

        Assert.Same(sdk, SdkManager.Instance);
        Assert.Null(sdk.m_Sdk);
        var sub = sdk.transform.Find("SdkSubHandle");
        Assert.NotNull(sub);
        Assert.Null(sub!.gameObject.GetComponent<SdkBridge>());
        Assert.True(sdk.HasInited());
        Assert.False(sdk.IsIniting());
        Assert.Equal("debug", sdk.GetSdkName());
        Assert.Equal("", sdk.GetChannel());
        Assert.Equal("", new GameManager().GetChannelId());
        foreach (var (msg, data) in new[] { ("Login", "{}"), ("", ""), ("Pay", "{\"amount\":6}") })
        {
            sdk.GameCall(msg, data);
            Assert.False(sdk.GameCallBool(msg, data));
            Assert.Equal(0, sdk.GameCallInt(msg, data));
            Assert.Equal("", sdk.GameCallData(msg, data));
        }
        sdk.InitSdk();
        Assert.Empty(_android.Activity.Calls);
    }

    public static TheoryData<Func<SdkManager, object?>, string, object?[], object?, object?> Forwarded => new()
    {
        // call, Java method, Java arguments, what the activity answers, what the scripts get
        { s => s.HasInited(), "HasInited", [], true, true },
        { s => s.HasInited(), "HasInited", [], false, false },
        { s => s.GetSdkName(), "GetSdkName", [], "huawei", "huawei" },
        { s => s.GetChannel(), "GetSdkName", [], "huawei", "huawei" },
        { s => s.GetSdkName(), "GetSdkName", [], null, "" },
        { s => s.GameCallBool("IsLogin", "x"), "GameCallBool", ["IsLogin", "x"], true, true },
        { s => s.GameCallInt("Battery", ""), "GameCallInt", ["Battery", ""], -42, -42 },
        { s => s.GameCallData("Device", "{\"a\":1}"), "GameCallData", ["Device", "{\"a\":1}"], "  中文 \n", "  中文 \n" },
        { s => s.GameCallData("Device", ""), "GameCallData", ["Device", ""], "", "" },
        { s => { s.GameCall("Login", "{\"server\":3}"); return null; }, "GameCall", ["Login", "{\"server\":3}"], null, null },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Android_calls_go_to_the_activity_by_name_and_answers_come_back_unchanged(
        Func<SdkManager, object?> call, string javaMethod, object?[] javaArgs, object? answer, object? expected)
    {
        var sdk = Create(android: true);
        _android.Activity.Answers[javaMethod] = answer;

        Assert.Equal(expected, call(sdk));
        var (method, args) = Assert.Single(_android.Activity.Calls);
        Assert.Equal(javaMethod, method);
        Assert.Equal(javaArgs, args);
    }

    [Fact]
    public void Each_call_finds_the_current_activity_afresh_and_channel_feeds_the_boot()
    {
        var sdk = Create(android: true);
        Assert.IsType<SdkBridge>(sdk.m_Sdk);
        _android.Activity.Answers["GetSdkName"] = "first";
        Assert.Equal("first", sdk.GetChannel());

        _android.Activity = new StandInActivity { Answers = { ["GetSdkName"] = "second" } };
        Assert.Equal("second", sdk.GetSdkName());
        Assert.Equal("second", new GameManager().GetChannelId());
    }

    [Fact]
    public void A_failing_or_missing_native_side_answers_the_default_and_logs()
    {
        var sdk = Create(android: true);
        _android.Activity.Failure = new InvalidOperationException("java.lang.NoSuchMethodError");
        Assert.False(sdk.HasInited());
        Assert.Equal(0, sdk.GameCallInt("a", "b"));
        Assert.Equal("", sdk.GameCallData("a", "b"));
        sdk.GameCall("a", "b");
        Assert.Contains("SdkBridge GameCallData failed: java.lang.NoSuchMethodError", Logged(LogType.Error));

        NativeSide.Current = null;
        Assert.Equal("", sdk.GetChannel());
        Assert.Contains("SdkBridge GetSdkName: no Android activity", Logged(LogType.Warning));
    }

    [Theory]
    // message, boot done, reaches the scripts, initialisation over
    [InlineData("{\"sdkMsg\":\"InitSuccess\"}", false, false, true)]
    [InlineData("{\"sdkMsg\":\"InitFail\",\"code\":7}", false, false, true)]
    [InlineData("{\"sdkMsg\":\"InitSuccess\"}", true, true, true)]
    [InlineData("{\"sdkMsg\":\"InitFail\"}", true, true, true)]
    [InlineData("{\"sdkMsg\":\"LoginSuccess\",\"token\":\"abc\"}", true, true, false)]
    [InlineData("{\"sdkMsg\":\"LoginSuccess\"}", false, false, false)]
    [InlineData("{\"token\":\"abc\"}", true, false, false)]
    [InlineData("{\"sdkMsg\":null}", true, false, false)]
    [InlineData("{ \"sdkMsg\" : 5 , \"x\" : [1] }", true, true, false)]
    public void Sdk_messages_end_initialisation_and_reach_the_scripts_only_after_boot(string json, bool booted, bool delivered, bool initOver)
    {
        var sdk = Create(android: true, booted);
        var bridge = (SdkBridge)sdk.m_Sdk!;
        Assert.True(bridge.IsIniting());

        Assert.True(StandInActivity.Reply(json));

        Assert.Equal(!initOver, bridge.m_Initing);
        if (delivered) Assert.Equal(("SdkMsg", json), Assert.Single(_delivered));
        else Assert.Empty(_delivered);
        Assert.DoesNotContain("SDKCallback Error!", Logged(LogType.Error));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[{\"sdkMsg\":\"InitSuccess\"}]")]
    [InlineData("\"InitSuccess\"")]
    [InlineData("{\"sdkMsg\":\"InitSuccess\"")]
    [InlineData("{\"sdkMsg\":\"InitSuccess\",\"sdkMsg\":\"InitFail\"}")]
    public void A_message_that_is_not_a_json_object_is_an_error_and_reaches_nobody(string text)
    {
        var sdk = Create(android: true, booted: true);

        StandInActivity.Reply(text);

        Assert.Equal(["SDKCallback Error!"], Logged(LogType.Error));
        Assert.Empty(_delivered);
        Assert.True(((SdkBridge)sdk.m_Sdk!).m_Initing);
    }

    [Fact]
    public void Only_the_message_name_is_logged_never_the_reply_body()
    {
        Create(android: true, booted: true);

        StandInActivity.Reply("{\"sdkMsg\":\"LoginSuccess\",\"token\":\"s3cr3t-token\"}");

        Assert.Contains("SdkBridge SdkCallback: LoginSuccess", Logged(LogType.Log));
        Assert.DoesNotContain(_host.Engine.Logs, l => l.Text.Contains("s3cr3t-token"));
    }

    [Fact]
    public void Without_a_handler_messages_are_dropped_and_a_failing_handler_is_logged_not_thrown()
    {
        var sdk = Create(android: true, booted: true);
        sdk.m_LuaCallback = null;
        Assert.True(StandInActivity.Reply("{\"sdkMsg\":\"A\"}"));

        sdk.m_LuaCallback = (_, _) => throw new InvalidOperationException("script error");
        Assert.True(StandInActivity.Reply("{\"sdkMsg\":\"B\"}"));
        Assert.Contains("InvalidOperationException: script error", Logged(LogType.Exception));

        // OnSdkCallBack is the scripts' entry too, and passes the text untouched.
        sdk.m_LuaCallback = (msg, json) => _delivered.Add((msg, json));
        sdk.OnSdkCallBack("not even json");
        Assert.Equal(("SdkMsg", "not even json"), Assert.Single(_delivered));
    }

    [Fact]
    public void A_reply_sent_from_a_native_thread_is_delivered_on_the_main_thread_at_frame_end()
    {
        var sdk = Create(android: true, booted: true);
        var mainThread = Environment.CurrentManagedThreadId;
        var seenOn = -1;
        sdk.m_LuaCallback = (msg, json) =>
        {
            seenOn = Environment.CurrentManagedThreadId;
            _delivered.Add((msg, json));
        };

        var native = new Thread(() =>
        {
            StandInActivity.Reply("{\"sdkMsg\":\"Pay\",\"n\":1}");
            StandInActivity.Reply("{\"sdkMsg\":\"Pay\",\"n\":2}");
        });
        native.Start();
        Assert.True(native.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(_delivered);

        _host.Engine.Step();

        Assert.Equal(["{\"sdkMsg\":\"Pay\",\"n\":1}", "{\"sdkMsg\":\"Pay\",\"n\":2}"], _delivered.Select(d => d.Json));
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void A_message_for_an_unknown_object_or_method_is_refused_with_a_warning()
    {
        Create(android: true, booted: true);

        Assert.False(SceneMessages.Send("Nobody", "SdkCallback", "{}"));
        Assert.False(SceneMessages.Send("SdkSubHandle", "Other", "{}"));

        Assert.Contains("SendMessage SdkCallback: no active object named \"Nobody\"", Logged(LogType.Warning));
        Assert.Contains("SendMessage Other has no receiver on \"SdkSubHandle\"", Logged(LogType.Warning));
        Assert.Empty(_delivered);
    }

    [Fact]
    public void Destroying_the_manager_clears_its_instance_and_the_channel_source()
    {
        var sdk = Create(android: false);
        Assert.NotNull(GameManager.ChannelSource);

        EngineObject.DestroyImmediate(sdk.gameObject);

        Assert.Null(SdkManager.Instance);
        Assert.Null(GameManager.ChannelSource);
    }
}
