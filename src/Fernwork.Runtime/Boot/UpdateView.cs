namespace Fernwork.Runtime.Boot;

/// <summary>The update screen: progress text and bar, version lines, the forced-update dialog.</summary>
public sealed class UpdateView : Behaviour
{
    public static UpdateView? Instance;

    public string m_UpdateUrl = string.Empty;

    public string TipText { get; private set; } = string.Empty;

    public float Progress { get; private set; }

    public bool DialogShown { get; private set; }

    public string DialogText { get; private set; } = string.Empty;

    protected override void Awake() => Instance = this;

    public void SetProgress(string desc, float progress)
    {
        TipText = desc;
        Progress = progress;
    }

    public void ShowDialog(string content, string url)
    {
        DialogShown = true;
        if (!string.IsNullOrEmpty(content)) DialogText = content;
        m_UpdateUrl = url;
    }

    public void ResetContent()
    {
    }

    public bool IsWaiting() => false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
