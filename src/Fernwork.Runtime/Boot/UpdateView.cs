using System.Numerics;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;
using TweenLib = Fernwork.Engine.Tweening.Tween;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The update screen: a timed splash, the progress bar and its text, the version lines, the
/// environment label, the forced-update dialog, a two-button message box and the repair button.
/// Its layout comes from the template "UpdateView" of the packaged bundle "update".
/// </summary>
public sealed class UpdateView : Behaviour
{
    public const float SplashHold = 1.2f;
    public const float SplashFade = 1f;
    public const float SplashTail = 0.2f;

    public Image? m_ProgressBar;
    public Image? m_Bar2;
    public Text? m_Tip;
    public Image? m_Bg;
    public Button? m_ClearBtn;
    public GameObject? m_DialogGo;
    public Button? m_DialogBtn;
    public Text? m_DialogText;
    public Text? m_VersionText;
    public Text? m_DebugText;
    public RectTransform? m_SplashBlackBg;
    public CanvasGroup? m_SplashWhiteBg;
    public Text? m_HealthText;
    public static UpdateView? Instance;
    public string m_UpdateUrl = string.Empty;
    public RectTransform? m_MessageBox;
    public Text? m_MsgTitle;
    public EmojitText? m_MsgContent;
    public Button? m_OkBtn;
    public Text? m_OkText;
    public Button? m_CancelBtn;
    public Text? m_CancelText;

    private string _tip = string.Empty;
    private float _progress;
    private string _dialogText = string.Empty;
    private bool _splashStarted;

    /// <summary>The progress text shown.</summary>
    public string TipText => m_Tip?.text ?? _tip;

    public float Progress => _progress;

    public bool DialogShown => m_DialogGo is not null ? m_DialogGo.activeSelf : _dialogText.Length > 0 || m_UpdateUrl.Length > 0;

    public string DialogText => m_DialogText?.text ?? _dialogText;

    protected override void Awake()
    {
        Instance = this;
        ApplyCoverScale(Screen.width, Screen.height);
        m_MessageBox?.gameObject.SetActive(false);
        m_DialogGo?.SetActive(false);
        m_DialogBtn?.onClick.AddListener(OnClickDialogBtn);
        m_ClearBtn?.onClick.AddListener(OnClickClearBtn);
        ResetVersion();
        if (m_DebugText is not null) m_DebugText.text = EnvironmentLabel(GameConst.NET_ENV);
    }

    public static string EnvironmentLabel(int env) => env switch
    {
        1 => Locale.Text(RuntimeText.EnvironmentInternal),
        2 => Locale.Text(RuntimeText.EnvironmentExternal),
        _ => string.Empty,
    };

    /// <summary>Scales the background so a 16:9 picture covers the whole screen.</summary>
    public void ApplyCoverScale(int width, int height)
    {
        if (m_Bg is null || height <= 0) return;
        var factor = CoverFactor(width, height);
        m_Bg.transform.localScale = new Vector3(factor, factor, 1f);
    }

    public static float CoverFactor(int width, int height)
    {
        const float wide = 16f / 9f;
        var aspect = (float)width / height;
        return MathF.Max(aspect / wide, wide / aspect);
    }

    protected override void OnEnable()
    {
        if (_splashStarted) return;
        _splashStarted = true;
        if (m_SplashBlackBg is null) return;
        m_SplashBlackBg.gameObject.SetActive(true);
        if (m_SplashWhiteBg is not null) m_SplashWhiteBg.alpha = 1f;
        m_HealthText?.gameObject.SetActive(true);
        var black = m_SplashBlackBg;
        var sequence = TweenLib.Sequence();
        sequence.AppendInterval(SplashHold);
        if (m_SplashWhiteBg is not null) sequence.Append(TweenLib.Fade(m_SplashWhiteBg, 0f, SplashFade));
        else sequence.AppendInterval(SplashFade);
        sequence.AppendInterval(SplashTail);
        sequence.AppendCallback(() =>
        {
            if (EngineObject.IsLive(black)) black.gameObject.SetActive(false);
            StartupTrace.Mark("update screen: splash ended");
        });
        sequence.SetTarget(this);
    }

    public void SetProgress(string desc, float progress)
    {
        _tip = desc;
        _progress = progress;
        if (m_Tip is not null) m_Tip.text = desc;
        if (m_ProgressBar is not null) m_ProgressBar.transform.localScale = new Vector3(progress, 1f, 1f);
    }

    public void ShowDialog(string content, string url)
    {
        m_DialogGo?.SetActive(true);
        if (!string.IsNullOrEmpty(content))
        {
            _dialogText = content;
            if (m_DialogText is not null) m_DialogText.text = content;
        }
        m_UpdateUrl = url ?? string.Empty;
    }

    public void ShowMsgBox(string title, string content, string okText, Action? ok, string cancelText, Action? cancel)
    {
        m_MessageBox?.gameObject.SetActive(true);
        if (m_MsgTitle is not null) m_MsgTitle.text = title;
        if (m_MsgContent is not null) m_MsgContent.text = content;
        WireButton(m_OkBtn, m_OkText, okText, ok);
        WireButton(m_CancelBtn, m_CancelText, cancelText, cancel);
    }

    private void WireButton(Button? button, Text? label, string text, Action? action)
    {
        if (button is null) return;
        button.gameObject.SetActive(action is not null);
        if (action is null) return;
        if (label is not null) label.text = text;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            HideMegBox();
            action();
        });
    }

    public void HideMegBox() => m_MessageBox?.gameObject.SetActive(false);

    public void ResetVersion()
    {
        if (m_VersionText is null) return;
        m_VersionText.text = VersionLines(GameManager.Instance);
    }

    /// <summary>"当前版本：1.e.r " and, with a server record, "\n最新版本：1.e.r ".</summary>
    public static string VersionLines(GameManager? gm)
    {
        var current = gm?.m_DataVersion ?? gm?.m_PackageVersion;
        if (current is null) return string.Empty;
        var text = Locale.Format(RuntimeText.CurrentVersion, current.enginever, current.resver);
        if (gm!.m_RemoteVersion is { } newest) text += Locale.Format(RuntimeText.NewestVersion, newest.enginever, newest.resver);
        return text;
    }

    public void ResetContent() => ResetVersion();

    /// <summary>Every text under the button, inactive ones included, shows <paramref name="text"/> (unless it is empty).</summary>
    public void SetBtnText(GameObject button, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var t in button.GetComponentsInChildren<Text>(includeInactive: true)) t.text = text;
    }

    public bool IsSplashing() => m_SplashBlackBg is not null && m_SplashBlackBg.gameObject.activeSelf;

    public bool IsShowMsgBox() => m_MessageBox is not null && m_MessageBox.gameObject.activeSelf;

    public bool IsWaiting() => IsSplashing() || IsShowMsgBox();

    public void OnClickDialogBtn() => UrlOpener.Open(m_UpdateUrl);

    public void OnClickClearBtn() =>
        ShowMsgBox(Locale.Text(RuntimeText.RepairTitle), Locale.Text(RuntimeText.RepairQuestion), Locale.Text(RuntimeText.Ok), ClearClient, Locale.Text(RuntimeText.Cancel), HideMegBox);

    public void ClearClient()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.ClearAll();
        gm.StartInit(true);
    }

    protected override void OnDestroy()
    {
        TweenLib.Kill(this);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
