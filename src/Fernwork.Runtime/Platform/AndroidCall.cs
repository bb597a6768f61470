using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Platform;

/// <summary>
/// The photo channel to the application's Android utility class, on the root object "AndroidCall".
/// The utility shows the gallery picker and sends the chosen file's path back as "OnSelPhoto".
/// </summary>
public sealed class AndroidCall : Behaviour, ISceneMessageReceiver
{
    public const string ObjectName = "AndroidCall";
    public const string UtilityClass = "com.tova.Utility";
    public const string SelPhotoMethod = "OnSelPhoto";

    public static AndroidCall? Instance { get; private set; }

    /// <summary>The application's current activity when this component was created.</summary>
    public INativeObject? m_JoPlayer;

    /// <summary>The utility singleton.</summary>
    public INativeObject? m_JoUtility;

    /// <summary>The pending photo request: called once with (path, user).</summary>
    public Action<string, object?>? m_ShowPhotoAction;

    public object? m_ShowPhotoUser;

    /// <summary>Creates the "AndroidCall" object on phones; elsewhere there is nothing to talk to.</summary>
    public static void CreateOnPhones()
    {
        if (Application.isMobilePlatform) new GameObject(ObjectName).AddComponent<AndroidCall>();
    }

    protected override void Awake()
    {
        Instance = this;
        var native = NativeSide.Current;
        if (native is null)
        {
            Log.Warning("AndroidCall: no Android side");
            return;
        }
        try
        {
            m_JoPlayer = native.CurrentActivity();
            m_JoUtility = native.CallStaticObject(UtilityClass, "Instance");
        }
        catch (Exception e)
        {
            Log.Error($"AndroidCall: {UtilityClass} unavailable: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Opens the picker. A request still pending is replaced and its action never called.</summary>
    public void ShowPhoto(Action<string, object?>? action, object? user)
    {
        m_ShowPhotoAction = action;
        m_ShowPhotoUser = user;
        if (m_JoUtility is null)
        {
            // No picker: nothing would ever answer, so nothing stays pending.
            Log.Warning("AndroidCall ShowPhoto: no utility object");
            ClearRequest();
            return;
        }
        try
        {
            m_JoUtility.Call("ShowPhoto", m_JoPlayer, ObjectName, SelPhotoMethod);
        }
        catch (Exception e)
        {
            Log.Error($"AndroidCall ShowPhoto failed: {e.Message}");
            ClearRequest();
        }
    }

    /// <summary>The picker's answer: handed to the pending request, if there is one, which is then over.</summary>
    public void OnSelPhoto(string path)
    {
        var action = m_ShowPhotoAction;
        if (action is null) return;
        var user = m_ShowPhotoUser;
        ClearRequest();
        action(path, user);
    }

    public bool ReceiveMessage(string method, string text)
    {
        if (method != SelPhotoMethod) return false;
        OnSelPhoto(text);
        return true;
    }

    private void ClearRequest()
    {
        m_ShowPhotoAction = null;
        m_ShowPhotoUser = null;
    }
}
