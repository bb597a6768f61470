using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Platform;

/// <summary>
/// The scripts' entry to the platform SDK. On phones it forwards to the <see cref="SdkBridge"/> on
/// its child object "SdkSubHandle"; elsewhere there is no SDK and every call answers a fixed default.
/// </summary>
public sealed class SdkManager : Behaviour
{
    public const string SubHandleName = "SdkSubHandle";

    /// <summary>The first argument of every SDK message handed to the scripts.</summary>
    public const string SdkMsg = "SdkMsg";

    public static SdkManager? Instance { get; private set; }

    /// <summary>
    /// The scripts' standing SDK handler, called with ("SdkMsg", the JSON text). The script layer
    /// assigns a delegate over its function reference and keeps the reference until it assigns another.
    /// </summary>
    public Action<string, string>? m_LuaCallback;

    public SdkInterface? m_Sdk;

    private Func<string>? _channelSource;

    protected override void Awake()
    {
        Instance = this;
        var sub = new GameObject(SubHandleName);
        sub.transform.SetParent(transform, false);
        if (Application.isMobilePlatform) m_Sdk = sub.AddComponent<SdkBridge>();
        _channelSource = GetChannel;
        GameManager.ChannelSource = _channelSource;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(GameManager.ChannelSource, _channelSource)) GameManager.ChannelSource = null;
    }

    public void InitSdk() => m_Sdk?.InitSdk();

    public bool IsIniting() => m_Sdk?.IsIniting() ?? false;

    public bool HasInited() => m_Sdk?.HasInited() ?? true;

    public string GetSdkName() => m_Sdk?.GetSdkName() ?? "debug";

    public string GetChannel() => m_Sdk?.GetChannel() ?? string.Empty;

    public void GameCall(string gameMsg, string data) => m_Sdk?.GameCall(gameMsg, data);

    public bool GameCallBool(string gameMsg, string data) => m_Sdk?.GameCallBool(gameMsg, data) ?? false;

    public int GameCallInt(string gameMsg, string data) => m_Sdk?.GameCallInt(gameMsg, data) ?? 0;

    public string GameCallData(string gameMsg, string data) => m_Sdk?.GameCallData(gameMsg, data) ?? string.Empty;

    /// <summary>Hands an SDK message to the scripts' handler, untouched; without a handler it is dropped.</summary>
    public void OnSdkCallBack(string jsonData) => m_LuaCallback?.Invoke(SdkMsg, jsonData);
}
