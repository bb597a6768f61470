using Fernwork.Engine.Assets;
using Fernwork.Engine.Web;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// One bundle that is loading, loaded or failed: it waits for its dependencies, fetches its file with a web
/// request, then serves its queued asset loads one at a time.
/// </summary>
public sealed class AssetBundleInfo
{
    public Queue<LoadAssetRequest> m_Request = new();
    public AssetBundle? m_AssetBundle;
    public string m_AbName;
    public float m_UnloadTime = -1f;
    public bool m_IsPermanent;
    public WebRequest? www;
    public bool m_IsError;
    public int m_DepCnt;

    private readonly ResourceManager _owner;

    public AssetBundleInfo(string abName, ResourceManager owner)
    {
        m_AbName = abName ?? string.Empty;
        _owner = owner;
        m_IsPermanent = owner.IsPermanent(m_AbName);
        m_IsError = m_AbName.Length == 0;
    }

    private bool Loaded => m_AssetBundle is not null && EngineObject.IsLive(m_AssetBundle);

    public bool m_IsDone => (m_IsError || Loaded) && m_Request.Count == 0;

    /// <summary>One frame of work; once everything is done the idle clock starts.</summary>
    public void Update()
    {
        if (UpdateAb() && UpdateRequest()) m_UnloadTime = Time.unscaledTime + _owner.m_AbCycle;
    }

    /// <summary>True when the bundle is available or failed.</summary>
    public bool UpdateAb()
    {
        if (m_IsError || Loaded) return true;
        if (m_DepCnt > 0) return false;
        if (www is null)
        {
            var url = _owner.AbName2WwwAbPath(m_AbName);
            // A local bundle is opened in place: only its header and table are read now, entries on demand.
            if (LocalBundlePath(url) is { } local)
            {
                Opened(AssetBundle.LoadFromFile(local, out var openError), openError);
                return false;
            }
            www = WebRequest.Get(url);
            www.SendWebRequest();
            return false;
        }
        if (!www.isDone) return false;

        var bundle = www.error is null && www.downloadHandler?.data is { Length: > 0 } body
            ? AssetBundle.LoadFromMemory(body, out _, www.url)
            : null;
        var error = www.error ?? string.Empty;
        www.Dispose();
        www = null;
        Opened(bundle, error);
        return false;
    }

    private static string? LocalBundlePath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? url["file://".Length..] : null;

    private void Opened(AssetBundle? bundle, string error)
    {
        if (bundle is not null)
        {
            m_AssetBundle = bundle;
        }
        else
        {
            Log.Error($"OnLoadAssetBundle Error:> {m_AbName}, {error}");
            m_IsError = true;
        }
        if (_owner.m_Dependents.TryGetValue(m_AbName, out var dependents))
        {
            foreach (var name in dependents)
                if (_owner.m_AssetBundleInfos.TryGetValue(name, out var dependent)) dependent.m_DepCnt--;
        }
    }

    /// <summary>True when no asset load is pending. Each start and each completion takes its own frame.</summary>
    public bool UpdateRequest()
    {
        if (m_IsError)
        {
            while (m_Request.Count > 0) m_Request.Dequeue().Call();
            return true;
        }
        if (m_Request.Count > 0)
        {
            var head = m_Request.Peek();
            if (head.abr is null)
            {
                head.abr = m_AssetBundle!.LoadAssetAsync(head.assetName, head.type);
            }
            else if (head.abr.isDone)
            {
                // The engine only warns; a caller handed no asset must find the reason in a release build's log.
                if (head.abr.error is { } error) Log.Error($"OnLoadAsset Error:> {m_AbName}, {error}");
                m_Request.Dequeue();
                head.Call();
            }
        }
        return m_Request.Count == 0;
    }

    internal void Abort()
    {
        www?.Dispose();
        www = null;
        m_Request.Clear();
    }
}
