using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Platform;

/// <summary>
/// The Android SDK behind <see cref="SdkInterface"/>: every call goes to the application's current
/// activity by method name; the activity replies with "SdkCallback" messages to this object
/// ("SdkSubHandle") carrying a JSON object whose "sdkMsg" names the message.
/// </summary>
public sealed class SdkBridge : Behaviour, SdkInterface, ISceneMessageReceiver
{
    public const string CallbackMethod = "SdkCallback";

    /// <summary>True until the SDK reports its initialisation result.</summary>
    public bool m_Initing = true;

    public void InitSdk()
    {
    }

    public bool IsIniting() => m_Initing;

    public bool HasInited() => Ask("HasInited", false, static (a, m) => a.CallBool(m));

    public string GetSdkName() => Ask("GetSdkName", null, static (a, m) => a.CallString(m)) ?? string.Empty;

    // The SDK's name is its channel.
    public string GetChannel() => GetSdkName();

    public void GameCall(string gameMsg, string data) =>
        Ask("GameCall", false, (a, m) =>
        {
            a.Call(m, gameMsg, data);
            return true;
        });

    public bool GameCallBool(string gameMsg, string data) => Ask("GameCallBool", false, (a, m) => a.CallBool(m, gameMsg, data));

    public int GameCallInt(string gameMsg, string data) => Ask("GameCallInt", 0, (a, m) => a.CallInt(m, gameMsg, data));

    public string GameCallData(string gameMsg, string data) => Ask("GameCallData", null, (a, m) => a.CallString(m, gameMsg, data)) ?? string.Empty;

    /// <summary>
    /// An SDK message from the native side. Only its "sdkMsg" name is logged: replies can carry login
    /// tokens. Messages that arrive before the boot completed end the SDK's initialisation wait at most;
    /// the scripts only see those that arrive afterwards.
    /// </summary>
    public void SdkCallback(string jsonStr)
    {
        JsonObject? obj;
        try
        {
            obj = Fernwork.Engine.Platform.StrictJson.Parse(jsonStr ?? string.Empty) as JsonObject;
        }
        catch (JsonException)
        {
            obj = null;
        }
        if (obj is null)
        {
            Log.Error("SDKCallback Error!");
            return;
        }
        var sdkMsg = MessageName(obj);
        Log.Info("SdkBridge SdkCallback: " + (sdkMsg ?? "(no sdkMsg)"));
        if (sdkMsg is null) return;
        if (sdkMsg == SdkDefine.InitSuccess || sdkMsg == SdkDefine.InitFail) m_Initing = false;
        if (GameManager.Instance is not { m_Init: true }) return;
        SdkManager.Instance?.OnSdkCallBack(jsonStr!);
    }

    public bool ReceiveMessage(string method, string text)
    {
        if (method != CallbackMethod) return false;
        SdkCallback(text);
        return true;
    }

    /// <summary>"sdkMsg" as text: a string as it is, a number or boolean as written; anything else counts as missing.</summary>
    private static string? MessageName(JsonObject obj)
    {
        if (!obj.TryGetPropertyValue("sdkMsg", out var node) || node is not JsonValue value) return null;
        return value.TryGetValue<string>(out var s) ? s : value.ToJsonString();
    }

    /// <summary>One call on the current activity; a missing native side or a native failure is logged and answers the default.</summary>
    private static T Ask<T>(string method, T fallback, Func<INativeObject, string, T> call)
    {
        var activity = NativeSide.Current?.CurrentActivity();
        if (activity is null)
        {
            Log.Warning($"SdkBridge {method}: no Android activity");
            return fallback;
        }
        try
        {
            return call(activity, method);
        }
        catch (Exception e)
        {
            Log.Error($"SdkBridge {method} failed: {e.Message}");
            return fallback;
        }
    }
}
